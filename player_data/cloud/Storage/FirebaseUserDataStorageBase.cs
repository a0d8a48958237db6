using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Game;

/// <summary>
/// The common part of the cloud-backed storages: the rule that picks the local or the cloud copy at load under the
/// save counter, the force-write flag, and the cloud write that goes only when the cloud cannot hold a newer copy.
/// </summary>
public abstract class FirebaseUserDataStorageBase
{
    public const string DataCounterPrefName = "firebaseDataCounter_raDazE";

    private FirebaseDatabaseService? m_FirebaseDatabaseService;
    private FirebaseProfileService? m_FirebaseProfile;
    private CloudWrite? m_Held;
    private bool m_Unverified;
    private bool m_Verifying;
    private bool m_Blocked;
    private long m_LoadedCounter;

    // What a load without a local save counts as: below every cloud copy, so any copy there wins or blocks writes.
    private const long NoLocalSave = -1;

    protected FirebaseUserDataStorageBase(FirebaseDatabaseService databaseService, FirebaseProfileService profile, ILogger? logger)
    {
        m_FirebaseDatabaseService = databaseService ?? throw new ArgumentNullException(nameof(databaseService));
        m_FirebaseProfile = profile ?? throw new ArgumentNullException(nameof(profile));
        Logger = logger ?? new DefaultLogger();
    }

    /// <summary>
    /// While set, the next save serialises every module, sends past the throttle and (for the whole-text layout)
    /// removes the node's module children.
    /// </summary>
    public bool ForceWrite { get; protected set; }

    /// <summary>No cloud write goes this run: the cloud holds a newer copy than this device could read at load.</summary>
    public bool CloudWritesBlocked => m_Blocked;

    /// <summary>The cloud's counter could not be read at load: writes wait for a read that answers.</summary>
    public bool CloudUnverified => m_Unverified;

    protected ILogger Logger { get; }

    protected FirebaseDatabaseService? Database => m_FirebaseDatabaseService;

    protected FirebaseProfileService? Profiles => m_FirebaseProfile;

    protected FirebaseProfile? ActiveProfile => m_FirebaseProfile?.ActiveProfile;

    /// <summary>This storage's local counter file.</summary>
    private protected abstract SaveCounterFile Counter { get; }

    /// <summary>The local save counter; a value set here is on disk when the setter returns.</summary>
    public long LocalDataCounter
    {
        get => Counter.Read();
        set => Counter.WriteNow(value);
    }

    /// <summary>Completes once the latest save's counter is on disk (it is written off the main thread).</summary>
    public Task CounterWritten => Counter.Written;

    /// <summary>
    /// The counter of the next save after <paramref name="current"/>. A load that found no local save (a new profile,
    /// nothing there, an unknown counter) never outcounts a cloud copy it could not read: while the cloud is unverified
    /// or ahead, its saves keep counter 0, so the next start takes the cloud's copy rather than writing over it.
    /// </summary>
    protected long NextCounter(long current) =>
        m_LoadedCounter == NoLocalSave && (m_Unverified || m_Blocked) ? 0 : current + 1;

    /// <summary>The counter of a save whose text was just written: it follows the text off the main thread.</summary>
    protected void CountSave(long counter) => Counter.WriteSoon(counter);

    /// <summary>The layout version a node of the other storage carries; such a node is rewritten whole by the next save.</summary>
    protected abstract int ForeignVersion { get; }

    /// <summary>The counter the loaded copy came with; what the cloud's counter is checked against before the first write.</summary>
    public long LoadedCounter => m_LoadedCounter;

    /// <summary>
    /// The recovery order and the local-versus-cloud rule. The local copy loads first (the file, else its backup, else
    /// a new profile, every failed file kept aside); then the higher counter wins, the local copy on a tie. A loaded
    /// backup counts one save less than the file it stands in for; a new profile, no local save or an unknown counter
    /// counts below every cloud copy. A cloud copy that is adopted is written to the local files at once, then the
    /// counter. When the cloud could not be read, the local copy stays and the cloud is checked again before the
    /// first write, against the counter loaded here.
    /// </summary>
    protected async Task LoadByCounter(IUserDataSave userDataSave, Func<LocalLoad> loadLocal, Func<FirebaseProfileData, bool> adoptCloud)
    {
        var database = m_FirebaseDatabaseService!;
        var profile = ActiveProfile;
        var local = loadLocal();
        var known = Counter.IsKnown;
        var fileCounter = Counter.Read();
        var localCounter = (local.Source, known) switch
        {
            (LocalSource.File, true) => fileCounter,
            (LocalSource.Backup, true) => local.FileFailed ? Math.Max(0, fileCounter - 1) : fileCounter,
            _ => NoLocalSave,
        };
        m_LoadedCounter = localCounter;

        var metadata = await database.LoadLoadProfileMetaData(profile);
        if (metadata is null)
        {
            Logger.Log($"FirebaseStorage.Load LOCAL storage, local c: {localCounter}, server not existing", LogType.Info);
            m_Unverified = true;
            TellIfNothingReadable(userDataSave, local);
            return;
        }

        var exists = metadata.TryGetProfileData<ProfileDataCounter>(out var counter) && counter!.Exists;
        var server = exists ? counter!.Value : 0;
        int? version = metadata.TryGetProfileData<ProfileVersion>(out var v) && v!.Exists ? v.Value : null;
        if (!exists || localCounter >= server)
        {
            Logger.Log($"FirebaseStorage.Load, LOCAL storage, local c: {localCounter} >= server c:  {server}", LogType.Info);
            ForceWrite = version == ForeignVersion;
            if (local.Source == LocalSource.Backup && localCounter != fileCounter)
            {
                // The backup's own count: never one that the lost save had raised.
                LocalDataCounter = localCounter;
            }

            TellIfNothingReadable(userDataSave, local);
            return;
        }

        var full = await database.LoadProfileAsync(profile);
        Logger.Log($"FirebaseStorage.Load FIREBASE, , local c: {localCounter} < server c:  {server}", LogType.Info);
        if (full is null)
        {
            // The newer copy could not be read: nothing may overwrite it blindly.
            m_Unverified = true;
            TellIfNothingReadable(userDataSave, local);
            return;
        }

        if (adoptCloud(full))
        {
            LocalDataCounter = server;
            m_LoadedCounter = server;
            if (local.Source == LocalSource.Unreadable || local.KeptAside.Count > 0)
            {
                var text = $"The local copy of the player data could not be loaded ({local.Describe()}); the cloud copy (c: {server}) was loaded instead.";
                Logger.Log(text, LogType.Waring);
                Log.Warning(text);
            }

            return;
        }

        // A node with metadata only: the local copy stays and the next save rewrites the node whole.
        LocalDataCounter = server;
        m_LoadedCounter = server;
        ForceWrite = true;
        TellIfNothingReadable(userDataSave, local);
    }

    /// <summary>Starts the cloud write of a save; it waits while the cloud's counter is unknown and never goes when blocked.</summary>
    protected void WriteToCloud(bool force, string? dataAggregate, long counter, FirebaseProfilePartData[] parts)
    {
        var write = new CloudWrite(force, dataAggregate, counter, parts);
        if (m_Blocked)
        {
            return;
        }

        if (m_Unverified)
        {
            m_Held = m_Held is null ? write : m_Held.Then(write);
            if (!m_Verifying)
            {
                Flows.Run("cloud copy check", Verify);
            }

            return;
        }

        Send(write);
    }

    // A new profile made because nothing local was readable is told to the parent only when no cloud copy stood in.
    private static void TellIfNothingReadable(IUserDataSave userDataSave, LocalLoad local)
    {
        if (local.Source == LocalSource.Unreadable)
        {
            userDataSave.OnLoadTrouble(local.NothingReadable());
        }
    }

    protected void DropServices()
    {
        m_FirebaseDatabaseService = null;
        m_FirebaseProfile = null;
    }

    private void Send(CloudWrite write)
    {
        var database = m_FirebaseDatabaseService;
        if (database is null)
        {
            return;
        }

        Logger.Log("FirebaseDatabase.Save for dataId  " + LogIds.Digest(ActiveProfile?.ProfileDataId), LogType.Info);
        database.WriteDataToProfileAsync(write.Force, ActiveProfile, write.DataAggregate, write.Counter, write.Parts).Forget("cloud write");
    }

    // One metadata read at a time; a read that does not answer leaves the check to the next save.
    private async Task Verify()
    {
        m_Verifying = true;
        try
        {
            var database = m_FirebaseDatabaseService;
            var metadata = database is null ? null : await database.LoadLoadProfileMetaData(ActiveProfile);
            if (metadata is null || m_Held is not { } held)
            {
                return;
            }

            // Checked against the counter loaded at start-up: this run's own saves raised the held one, and a copy that
            // another device wrote meanwhile may be ahead of what was loaded by fewer saves than that.
            var exists = metadata.TryGetProfileData<ProfileDataCounter>(out var counter) && counter!.Exists;
            if (exists && counter!.Value > m_LoadedCounter)
            {
                m_Blocked = true;
                m_Held = null;
                var text = $"The cloud copy of {ActiveProfile?.ProfileDataId} (c: {counter.Value}) is newer than the copy this device loaded (c: {m_LoadedCounter}): nothing is sent to the cloud this run.";
                Logger.Log(text, LogType.Waring);
                Log.Warning(text);
                return;
            }

            m_Unverified = false;
            m_Held = null;
            Send(held);
        }
        finally
        {
            m_Verifying = false;
        }
    }

    /// <summary>The latest save waiting for the cloud, with every part and the force of the saves it stands for.</summary>
    private sealed record CloudWrite(bool Force, string? DataAggregate, long Counter, FirebaseProfilePartData[] Parts)
    {
        public CloudWrite Then(CloudWrite later) =>
            later with { Force = Force || later.Force, Parts = [.. Parts.Where(p => later.Parts.All(l => l.Key != p.Key)), .. later.Parts] };
    }
}
