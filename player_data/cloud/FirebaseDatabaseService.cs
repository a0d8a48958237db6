using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase.Clients;

namespace Quillmar.Framework.Firebase;

/// <summary>
/// The one component that talks to the cloud's authentication and database for the player's data: sign-in, the
/// metadata and full reads of the profile node, throttled whole-profile writes, removals and the clear. Every
/// database call ends within its limit of real time and its failure is logged and turned into a none result.
/// A write the throttle or a failure held back stays pending with the latest save text: it goes once the interval
/// has passed, at once on pause, focus loss and quit, and again after a failure, waiting 5 s doubling to 120 s.
/// </summary>
public class FirebaseDatabaseService : IInitializeWithContext<IContext>, IApplicationState
{
    public const int SAVE_INTERVAL = 120;
    public const double FirstRetrySeconds = 5;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(45);
    public static readonly TimeSpan ClearTimeout = TimeSpan.FromSeconds(15);

    private readonly string m_CorruptedDataDatabaseURL;
    private readonly ILogger m_Logger;
    private readonly ICloudPlatform m_Platform;
    private readonly List<KeyValuePair<string, IFirebaseMetaData>> m_ExternalMetaFlags = [];
    private readonly List<FirebaseProfilePartData> m_WriteCache = [];
    private readonly List<string> m_Removals = [];
    private ICloudAuthClient? m_FirebaseAuth;
    private ICloudDatabase? m_Database;
    private ICloudDatabase? m_CorruptedDataDatabase;
    private double m_LastWriteTime = double.NegativeInfinity;
    private PendingWrite? m_Pending;
    private double m_NextAttempt;
    private double m_RetrySeconds = FirstRetrySeconds;
    private int m_Sends;
    private bool m_InFlight;
    private bool m_Pumping;
    private bool m_QuitHooked;

    public FirebaseDatabaseService(ILogger? logger, string corruptedDataDatabaseURL, ICloudPlatform platform)
    {
        m_Logger = logger ?? new DefaultLogger();
        m_CorruptedDataDatabaseURL = corruptedDataDatabaseURL ?? string.Empty;
        m_Platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    public bool Initialized { get; private set; }

    /// <summary>The start-up's budget of outside waits: the sign-in and the first reads never wait beyond it.</summary>
    public OutsideWaitBudget? WaitBudget { get; set; }

    public bool LoggedIn => m_FirebaseAuth?.CurrentUser is not null;

    /// <summary>Whether a save is waiting to reach the cloud.</summary>
    public bool HasPendingWrite => m_Pending is not null;

    private CloudUser? FirebaseUser => m_FirebaseAuth?.CurrentUser;

    private static double Now => FrameTime.RealSinceStartup;

    /// <summary>Signs in anonymously; a failing or silent sign-in answers false within its limit.</summary>
    public async Task<bool> SignInAnonymouslyAsync()
    {
        Initialized = false;
        var user = await CloudCall.WithinLimit(m_Platform.Auth.SignInAnonymouslyAsync, null, "Anonymous sign-in", budget: WaitBudget);
        if (user is null)
        {
            m_Logger.Log("FirebaseDatabase: Sign in Anonymously unsuccessful ", LogType.Info);
            return false;
        }

        m_Logger.Log("FirebaseDatabase: Signed in Anonymously " + LogIds.Digest(user.UserId), LogType.Info);
        SignedIn();
        Initialized = true;
        return true;
    }

    /// <summary>Signs in with the credential; no user, an anonymous one, a failure or silence answers false.</summary>
    public async Task<bool> SignInWithCredentialAsync(CloudCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        Initialized = false;
        var user = await CloudCall.WithinLimit(() => m_Platform.Auth.SignInWithCredentialAsync(credential), null, "Credential sign-in", budget: WaitBudget);
        if (user is null || user.IsAnonymous)
        {
            m_Logger.Log("FirebaseDatabase: Sign in with credential " + credential.Provider + " unsuccessful", LogType.Info);
            return false;
        }

        m_Logger.Log("FirebaseDatabase: Signed in, user " + LogIds.Digest(user.UserId), LogType.Info);
        SignedIn();
        Initialized = true;
        return true;
    }

    /// <summary>Hooks the quit, when what is pending goes out. The throttle runs on the real clock, so no clock is taken.</summary>
    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!m_QuitHooked)
        {
            Platform.Quitting += OnQuitting;
            m_QuitHooked = true;
        }
    }

    /// <summary>Sends what is pending once more, then signs out and drops the clients.</summary>
    public virtual void DeInitialize()
    {
        if (m_Pending is not null && Initialized)
        {
            SendPending().Forget("cloud write");
        }

        if (m_QuitHooked)
        {
            Platform.Quitting -= OnQuitting;
            m_QuitHooked = false;
        }

        m_FirebaseAuth?.SignOut();
        m_FirebaseAuth = null;
        m_Database = null;
        m_Pending = null;
        Initialized = false;
    }

    /// <summary>A metadata field every later write carries; a later field of the same key replaces it in its place.</summary>
    public void SetMetaFlag(IFirebaseMetaData flag)
    {
        ArgumentNullException.ThrowIfNull(flag);
        var index = m_ExternalMetaFlags.FindIndex(f => f.Key == flag.Key);
        if (index >= 0)
        {
            m_ExternalMetaFlags[index] = new(flag.Key, flag);
        }
        else
        {
            m_ExternalMetaFlags.Add(new(flag.Key, flag));
        }
    }

    /// <summary>The node's "v", "c" and "qid"; none when not signed in or when the read failed or ran out of time.</summary>
    public async Task<FirebaseProfileMetadata?> LoadLoadProfileMetaData(FirebaseProfile? activeProfile)
    {
        if (!Initialized || string.IsNullOrEmpty(activeProfile?.ProfileDataId))
        {
            return null;
        }

        var dataId = activeProfile.ProfileDataId;
        var metadata = new FirebaseProfileMetadata();
        metadata.AddFlag(new ProfileVersion(0));
        metadata.AddFlag(new ProfileDataCounter(0));
        metadata.AddFlag(new QuilId(null));
        var node = Node(dataId);
        var ok = await Guarded(
            () => Task.WhenAll(metadata.MetaData.Select(f => f.LoadAsync(node))),
            DefaultTimeout,
            "FirebaseDatabase: ServerDataCounter Load timeout dataId: ",
            "FirebaseDatabase: ServerDataCounter Load exception dataId: ",
            dataId);
        return ok ? metadata : null;
    }

    /// <summary>The whole node with its parts in the parts layout; none when absent, unread or unreadable.</summary>
    public async Task<FirebaseProfileData?> LoadProfileAsync(FirebaseProfile? activeProfile)
    {
        if (!Initialized || string.IsNullOrEmpty(activeProfile?.ProfileDataId))
        {
            return null;
        }

        var dataId = activeProfile.ProfileDataId;
        DataSnapshot? snapshot = null;
        var read = await Guarded(
            async () => snapshot = await Node(dataId).GetValueAsync(),
            DefaultTimeout,
            "FirebaseDatabase: ServerData Load timeout dataId: ",
            "FirebaseDatabase: ServerData Load exception dataId: ",
            dataId);
        if (!read || snapshot is null)
        {
            return null;
        }

        if (!snapshot.Exists)
        {
            m_Logger.Log("FirebaseDatabase: ServerData Load not existing dataId: " + LogIds.Digest(dataId), LogType.Info);
            return null;
        }

        try
        {
            return ReadProfile(snapshot);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException or InvalidCastException)
        {
            m_Logger.Log("FirebaseDatabase: ServerData Load exception dataId: " + LogIds.Digest(dataId) + ", e: " + ex.Message, LogType.Error);
            return null;
        }
    }

    /// <summary>
    /// Sends the profile with the save text, the counter and the parts in one update when forced or when the
    /// interval has passed; otherwise it stays pending and goes later. The parts wait in the cache until sent.
    /// </summary>
    public Task WriteDataToProfileAsync(bool force, FirebaseProfile? activeProfile, string? dataAggregate, long counter, FirebaseProfilePartData[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Initialized || string.IsNullOrEmpty(activeProfile?.ProfileDataId))
        {
            return Task.CompletedTask;
        }

        if (string.IsNullOrEmpty(dataAggregate) && data.Length == 0)
        {
            return Task.CompletedTask;
        }

        foreach (var part in data)
        {
            var index = m_WriteCache.FindIndex(p => p.Key == part.Key);
            if (index >= 0)
            {
                m_WriteCache[index] = part;
            }
            else
            {
                m_WriteCache.Add(part);
            }
        }

        var waiting = m_Pending is not null;
        m_Pending = new PendingWrite(activeProfile, dataAggregate, counter, data.Length);
        if (!IsTimeToSaveToServer(force))
        {
            // Sent by the pump once the interval has passed; a save that was already waiting (for the interval or
            // a retry) keeps its time.
            if (!waiting)
            {
                m_NextAttempt = m_LastWriteTime + SAVE_INTERVAL;
            }

            StartPump();
            return Task.CompletedTask;
        }

        return SendPending();
    }

    /// <summary>Removes the node's children named by <paramref name="keys"/>.</summary>
    public async Task DeleteDataFromProfileAsync(FirebaseProfile? activeProfile, string[]? keys)
    {
        if (!Initialized || string.IsNullOrEmpty(activeProfile?.ProfileDataId) || keys is null || keys.Length == 0)
        {
            return;
        }

        var dataId = activeProfile.ProfileDataId;

        // The next write purges these removals if they are still unacknowledged, so it carries them too.
        m_Removals.AddRange(keys.Where(k => !m_Removals.Contains(k)));
        m_Database!.PurgeOutstandingWrites();
        var node = Node(dataId);
        await Guarded(
            () => Task.WhenAll(keys.Select(k => node.Child(k).RemoveValueAsync())),
            DefaultTimeout,
            "FirebaseDatabase: ServerData Delete timeout dataId: ",
            "FirebaseDatabase: ServerData Delete exception dataId: ",
            dataId);
    }

    /// <summary>Keeps a profile's save text and a log in the corrupted-data database, when one is configured.</summary>
    public async Task WriteCorruptedDataAsync(FirebaseProfile? activeProfile, string? dataAggregate, string logs)
    {
        if (!Initialized || m_CorruptedDataDatabase is null || string.IsNullOrEmpty(activeProfile?.ProfileDataId) || string.IsNullOrEmpty(dataAggregate))
        {
            return;
        }

        var dataId = activeProfile.ProfileDataId;
        var database = m_CorruptedDataDatabase;
        database.PurgeOutstandingWrites();
        var node = new DatabaseReference(database, "CorruptedProfiles").Child(dataId);
        await Guarded(
            async () =>
            {
                await node.Child("Logs").SetValueAsync(logs ?? string.Empty);
                await node.Child("UserData").SetValueAsync(dataAggregate);
            },
            DefaultTimeout,
            "FirebaseDatabase: corrupted ServerData Write timeout dataId: ",
            "FirebaseDatabase: corrupted ServerData Write exception dataId: ",
            dataId);
    }

    /// <summary>Replaces the node by the clear marker; reads, writes and deletes then do nothing until a new sign-in.</summary>
    public async Task Clear(string? dataId)
    {
        m_Pending = null;
        m_WriteCache.Clear();
        m_Removals.Clear();
        await ClearProfile(dataId);
        Initialized = false;
    }

    public void ApplicationPause(bool pause)
    {
        if (pause)
        {
            Flush();
        }
    }

    public void ApplicationFocus(bool focus)
    {
        if (!focus)
        {
            Flush();
        }
    }

    /// <summary>Sends what is pending now, past the throttle.</summary>
    public void Flush()
    {
        if (m_Pending is null || !Initialized)
        {
            return;
        }

        // A write still in flight is purged by this one, which carries the whole profile again.
        SendPending().Forget("cloud write");
    }

    private async Task ClearProfile(string? profileId)
    {
        if (string.IsNullOrEmpty(profileId))
        {
            return;
        }

        m_Logger.Log("FirebaseDatabase: delete data " + profileId, LogType.Info);
        var marker = new JsonBuilder().AddString("id", profileId).AddString("clr", "1").GetString();
        var cleared = await Guarded(
            () => (m_Database ?? throw new InvalidOperationException("No database is bound.")).SetRawJsonValueAsync(profileId, marker),
            ClearTimeout,
            "FirebaseDatabase: ServerData Clear timeout dataId: ",
            "FirebaseDatabase: ServerData Clear exception dataId: ",
            profileId);
        if (cleared)
        {
            m_Logger.Log("FirebaseDatabase: data deleted from " + LogIds.Digest(profileId), LogType.Info);
        }
    }

    private void SignedIn()
    {
        m_FirebaseAuth = m_Platform.Auth;
        m_Database = m_Platform.Database.GetDefault(m_FirebaseAuth);
        if (!string.IsNullOrEmpty(m_CorruptedDataDatabaseURL))
        {
            m_CorruptedDataDatabase = m_Platform.Database.GetInstance(m_FirebaseAuth, m_CorruptedDataDatabaseURL);
        }

        m_Database.PurgeOutstandingWrites();
    }

    private bool IsTimeToSaveToServer(bool force) => force || Now - m_LastWriteTime >= SAVE_INTERVAL;

    private DatabaseReference Node(string dataId) => new(m_Database ?? throw new InvalidOperationException("No database is bound."), dataId);

    private async Task SendPending()
    {
        var pending = m_Pending!;
        var parts = m_WriteCache.ToArray();
        var removals = m_Removals.ToArray();
        var send = ++m_Sends;
        m_LastWriteTime = Now;
        m_InFlight = true;
        var dataId = pending.Profile.ProfileDataId;
        m_Logger.Log($"FirebaseDatabase: ServerData Write partial data to dataId: {LogIds.Digest(dataId)} parts: {pending.PartCount}", LogType.Info);
        bool sent;
        try
        {
            m_Database!.PurgeOutstandingWrites();
            var update = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var field in GetProfileMetaData(pending.Profile, pending.Counter, pending.DataAggregate))
            {
                update.Add(field.Key, field.GetRawValue());
            }

            foreach (var part in parts)
            {
                update.Add(part.Key, GetProfilePartData(part.Data ?? string.Empty, pending.Counter));
            }

            foreach (var key in removals)
            {
                update.TryAdd(key, null);
            }

            var node = Node(dataId);
            sent = await Guarded(
                () => node.UpdateChildrenAsync(update),
                DefaultTimeout,
                "FirebaseDatabase: ServerData Write timeout dataId: ",
                "FirebaseDatabase: ServerData Write exception dataId: ",
                dataId);
        }
        catch (ArgumentException ex)
        {
            // Two children of one name: the write cannot be built.
            m_Logger.Log("FirebaseDatabase: ServerData Write exception dataId: " + LogIds.Digest(dataId) + ", e: " + ex.Message, LogType.Error);
            sent = false;
        }

        if (send != m_Sends)
        {
            // A newer send carries everything again; this one's outcome no longer matters.
            return;
        }

        m_InFlight = false;
        if (sent)
        {
            m_RetrySeconds = FirstRetrySeconds;
            foreach (var part in parts)
            {
                m_WriteCache.Remove(part);
            }

            m_Removals.RemoveAll(removals.Contains);

            if (ReferenceEquals(m_Pending, pending))
            {
                m_Pending = null;
                return;
            }

            // Saved again, throttled, while the write was in flight: the newer text goes at the next interval.
            m_NextAttempt = m_LastWriteTime + SAVE_INTERVAL;
        }
        else
        {
            if (m_Pending is null || !Initialized)
            {
                return;
            }

            m_NextAttempt = Now + m_RetrySeconds;
            m_RetrySeconds = Math.Min(m_RetrySeconds * 2, SAVE_INTERVAL);
        }

        StartPump();
    }

    // One flow at a time waits for the next attempt of what is pending, on the real clock.
    private void StartPump()
    {
        if (m_Pumping)
        {
            return;
        }

        m_Pumping = true;
        Flows.Run("cloud write", Pump);
    }

    private async Task Pump()
    {
        try
        {
            while (m_Pending is not null && Initialized)
            {
                await Frame.WaitUntil(() => m_Pending is null || !Initialized || (!m_InFlight && Now >= m_NextAttempt));
                if (m_Pending is not null && Initialized && !m_InFlight)
                {
                    await SendPending();
                }
            }
        }
        finally
        {
            m_Pumping = false;
        }
    }

    private void OnQuitting() => Flush();

    private List<IFirebaseMetaData> GetProfileMetaData(FirebaseProfile activeProfile, long dataCounter, string? dataAggregate)
    {
        var list = new List<IFirebaseMetaData> { new DataId(activeProfile.ProfileDataId) };
        list.AddRange(m_ExternalMetaFlags.Select(f => f.Value));
        if (m_ExternalMetaFlags.All(f => f.Key != "v"))
        {
            list.Add(new ProfileVersion(3));
        }

        list.Add(new QuilId(string.IsNullOrEmpty(activeProfile.QuilId) ? null : activeProfile.QuilId));
        list.Add(new SignInIdType(activeProfile.AuthenticationType));
        list.Add(new ProfileDataCounter(dataCounter));
        list.Add(new ProfileDataAggregate(dataAggregate));
        list.Add(new LastUpdatedTime(DateTime.Now));
        return list;
    }

    private static Dictionary<string, object?> GetProfilePartData(string data, long counter) => new(StringComparer.Ordinal)
    {
        ["c"] = counter,
        ["d"] = FirebaseUtils.Encode(data),
        ["t"] = FirebaseUtils.GetUnixTime(DateTime.Now),
    };

    private static FirebaseProfileData ReadProfile(DataSnapshot snapshot)
    {
        var profile = new FirebaseProfileData();
        var version = new ProfileVersion(snapshot);
        profile.AddFlag(version);
        profile.AddFlag(new ProfileDataCounter(snapshot));
        profile.AddFlag(new LastUpdatedTime(snapshot));
        if (snapshot.HasChild("d"))
        {
            profile.AddFlag(new ProfileDataAggregate(snapshot));
        }

        if (version.Value != 3)
        {
            return profile;
        }

        foreach (var child in snapshot.Children)
        {
            if (!child.HasChildren)
            {
                continue;
            }

            var part = FirebaseProfilePartData.FromJson(child.GetRawJsonValue()!);
            if (part?.d is null)
            {
                continue;
            }

            part.d = FirebaseUtils.Decode(part.d);
            part.Key = child.Key;
            profile.ProfileParts.Add(part);
        }

        return profile;
    }

    // One database call within its limit of real time; its failure is logged in the operation's words.
    private async Task<bool> Guarded(Func<Task> call, TimeSpan limit, string timeoutText, string failureText, string dataId)
    {
        var budget = WaitBudget;
        using var wait = budget?.Begin();
        try
        {
            var task = call();
            if (!await task.CompletesWithin(budget?.Limit(limit.TotalSeconds) ?? limit.TotalSeconds, TimeKind.Real))
            {
                if (budget?.CutShort(timeoutText.TrimEnd(' ', ':')) != true)
                {
                    m_Logger.Log(timeoutText + LogIds.Digest(dataId), LogType.Error);
                }

                return false;
            }

            await task;
            return true;
        }
        catch (AggregateException ex)
        {
            m_Logger.Log(failureText + LogIds.Digest(dataId) + ", e: " + (ex.InnerException?.Message ?? string.Empty), LogType.Error);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            m_Logger.Log(failureText + LogIds.Digest(dataId) + ", e: " + ex.Message, LogType.Error);
        }

        return false;
    }

    private sealed record PendingWrite(FirebaseProfile Profile, string? DataAggregate, long Counter, int PartCount);
}
