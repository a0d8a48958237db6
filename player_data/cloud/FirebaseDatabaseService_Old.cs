/*
 * Stores a profile's whole save text as one JSON record in a cloud database node, and reads it
 * back, reads its counter alone or clears it. A sign-in has to succeed first: it binds the auth
 * client and database and then sets Initialized, without which writes and loads return at once. A
 * write passes a time gate, is built into a record and sent under a bounded wait; a load waits
 * likewise and is parsed into FirebaseUserData. Database calls that fail or run late give 0, null
 * or a silent return instead of an exception.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.SignIn;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Firebase;

/// <summary>
/// The earlier whole-profile store: the complete save text as one record per profile node, replaced at every write.
/// Kept beside the current service for profiles written by earlier builds.
/// </summary>
#pragma warning disable CA1707 // The store's established name.
public class FirebaseDatabaseService_Old : FirebaseBaseService, IInitializeWithContext<IContext>
#pragma warning restore CA1707
{
    public const int PROFILE_VERSION = 2;
    /// <summary>
    /// In minutes, unlike the wait limits below, which are in seconds.
    /// </summary>
    public const int SAVE_INTERVAL = 2;

    private const double WriteWaitSeconds = 40;
    private const double ReadWaitSeconds = 45;
    private const double ClearWaitSeconds = 15;

    private readonly ILogger m_Logger;
    private readonly ICloudPlatform m_Platform;
    private ICloudAuthClient? m_FirebaseAuth;
    private ICloudDatabase? m_Database;
    /// <summary>
    /// The minimum date lets the first unforced write through the interval check.
    /// </summary>
    private DateTime m_LastWriteTime = DateTime.MinValue;
    private ITimeService? m_TimeService;

    public FirebaseDatabaseService_Old(ILogger? logger, ICloudPlatform platform)
    {
        m_Logger = logger ?? new DefaultLogger();
        m_Platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    public bool Initialized { get; private set; }

    /// <summary>
    /// Follows the auth client, not Initialized: after Clear a user can still be signed in while
    /// reads and writes are refused.
    /// </summary>
    public bool LoggedIn => m_FirebaseAuth?.CurrentUser is not null;

    public CloudUser? FirebaseUser => m_FirebaseAuth?.CurrentUser;

    /// <summary>Signs in with the credential, or anonymously without one; the data id is not read.</summary>
    public async Task<bool> InitAsync(string? signInDataId, CloudCredential? credential)
    {
        _ = signInDataId;
        // Dropped before the await, so reads and writes that arrive during the sign-in return
        // early, and a failed sign-in leaves the store closed.
        Initialized = false;
        Log("FirebaseDatabase logging with " + (credential is null ? "Anonymously" : "FB_Credential"));
        var user = await CloudCall.WithinLimit(
            () => credential is null ? m_Platform.Auth.SignInAnonymouslyAsync() : m_Platform.Auth.SignInWithCredentialAsync(credential),
            null,
            "Legacy store sign-in");
        var success = user is not null;
        Log("FirebaseDatabase login result " + (success ? "Successful" : "NotComplete") + " "
            + (user is null ? "NO_USER" : " user " + LogIds.Digest(user.UserId)));
        if (success)
        {
            // Binding comes before Initialized is set, because the read and write methods take
            // that flag as proof that m_Database is not null.
            Bind();
            Initialized = true;
        }

        return success;
    }

    public async Task<bool> SignInAnonymouslyAsync()
    {
        Initialized = false;
        var user = await CloudCall.WithinLimit(m_Platform.Auth.SignInAnonymouslyAsync, null, "Legacy store anonymous sign-in");
        if (user is null)
        {
            Log("FirebaseDatabase: Sign in Anonymously unsuccessful");
            return false;
        }

        Log("FirebaseDatabase: Signed in Anonymously");
        Bind();
        Initialized = true;
        return true;
    }

    public async Task<bool> SignInWithCredentialAsync(CloudCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        Initialized = false;
        var user = await CloudCall.WithinLimit(() => m_Platform.Auth.SignInWithCredentialAsync(credential), null, "Legacy store credential sign-in");
        // An anonymous user counts as failure here, whereas InitAsync accepts whatever user comes
        // back.
        if (user is null || user.IsAnonymous)
        {
            Log("FirebaseDatabase: Sign in with credential " + credential.Provider + " unsuccessful");
            return false;
        }

        Log("FirebaseDatabase: Signed in, user " + LogIds.Digest(user.UserId));
        Bind();
        Initialized = true;
        return true;
    }

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // Supplies only the clock for the save interval; it neither signs in nor opens the store.
        m_TimeService = context.Services?.Get<ITimeService>();
    }

    public virtual void DeInitialize()
    {
        // Sign-out needs the client, so it precedes dropping the reference. m_LastWriteTime is
        // kept, so the save interval still runs after a new sign-in.
        m_FirebaseAuth?.SignOut();
        m_FirebaseAuth = null;
        m_Database = null;
        m_TimeService = null;
        Initialized = false;
    }

    public Task WriteToServerAsync(bool force, FirebaseProfile? activeProfile, string? data, long counter) =>
        WriteProfileAsync(force, activeProfile, data, counter);

    public async Task WriteProfileAsync(bool force, FirebaseProfile? activeProfile, string? data, long counter)
    {
        // Empty save text is refused, since a write replaces the whole record and would wipe the
        // stored progress.
        if (!Initialized || string.IsNullOrEmpty(activeProfile?.ProfileDataId) || string.IsNullOrEmpty(data))
        {
            return;
        }

        if (!IsTimeToSaveToServer(force))
        {
            return;
        }

        // Stamped before the write is sent, so a failed or late write also uses up the interval,
        // and a second unforced call during the wait is turned away.
        m_LastWriteTime = UtcNow;
        m_Database!.PurgeOutstandingWrites();
        var record = BuildRecord(activeProfile, data, counter);
        var database = m_Database;
        var write = Start(() => database.SetRawJsonValueAsync(activeProfile.ProfileDataId, record));
        // Success shows only in the log; the caller gets the same completed task after a failure
        // or timeout.
        if (await Within(write, WriteWaitSeconds) && write.IsCompletedSuccessfully)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "FirebaseDatabase data written to dataId: {0}, c: {1}", LogIds.Digest(activeProfile.ProfileDataId), counter));
        }
    }

    /// <summary>The stored counter; 0 when unread, absent or not a whole number.</summary>
    public async Task<long> LoadDataCounterAsync(string? dataId)
    {
        if (!Initialized || string.IsNullOrEmpty(dataId))
        {
            return 0;
        }

        // Reads just the "c" child, which spares fetching the full save text to compare counters.
        var read = Start(() => m_Database!.GetValueAsync(dataId + "/c"));
        // The order matters: Result is touched only once the task has completed successfully, as
        // it would otherwise block or throw.
        if (!await Within(read, ReadWaitSeconds) || !read.IsCompletedSuccessfully || !read.Result.Exists)
        {
            return 0;
        }

        return read.Result.Value is long counter ? counter : 0;
    }

    /// <summary>The stored record with its save text decoded; none when unread, absent or undecodable.</summary>
    public async Task<FirebaseUserData?> LoadProfileAsync(string? dataId)
    {
        if (!Initialized || string.IsNullOrEmpty(dataId))
        {
            return null;
        }

        var read = Start(() => m_Database!.GetValueAsync(dataId));
        if (!await Within(read, ReadWaitSeconds) || !read.IsCompletedSuccessfully || !read.Result.Exists)
        {
            return null;
        }

        return FirebaseUserData.FromRecord(read.Result.GetRawJsonValue()!);
    }

    public async Task Clear(string? dataId)
    {
        // The marker is written, or its wait ends, before the store closes. An empty id writes
        // nothing but still closes it, and a new sign-in is then needed.
        await ClearProfile(dataId);
        Initialized = false;
    }

    public async Task ClearProfile(string? profileId)
    {
        // Tests the database binding, not Initialized, so clearing still works after a later
        // sign-in has failed.
        if (string.IsNullOrEmpty(profileId) || m_Database is null)
        {
            return;
        }

        // The node is replaced, not removed: a later LoadProfileAsync returns a record with null
        // data and counter 0 instead of null.
        var marker = new JsonBuilder().AddString("id", profileId).AddString("clr", "1").GetString();
        await Within(Start(() => m_Database.SetRawJsonValueAsync(profileId, marker)), ClearWaitSeconds);
    }

    public Task LinkWithSignInService(ISignInService signInService, string userId) => Task.CompletedTask;

    public Task UnLinkFromSignInService()
    {
        m_Database?.PurgeOutstandingWrites();
        return Task.CompletedTask;
    }

    /// <summary>
    /// With a last write at 12:00:00, an unforced save is refused at 12:01:59 and allowed from
    /// 12:02:00.
    /// </summary>
    public bool IsTimeToSaveToServer(bool force) => force || (UtcNow - m_LastWriteTime).TotalMinutes >= SAVE_INTERVAL;

    public static bool CheckTaskCompletion(Task? task, string operation)
    {
        _ = operation;
        return task is { IsCompleted: true, IsCanceled: false, IsFaulted: false };
    }

    /// <summary>The record: "c", "id", "qid", "d", "t", "sn", "v" in this order; empty texts and a kind of None left out.</summary>
    internal static string BuildRecord(FirebaseProfile profile, string data, long counter)
    {
        // "t" comes from the system clock, while the save interval uses the time service when
        // there is one.
        var builder = new JsonBuilder()
            .AddNumber("c", counter)
            .AddString("id", profile.ProfileDataId)
            .AddString("qid", profile.QuilId)
            .AddString("d", string.IsNullOrEmpty(data) ? null : FirebaseUtils.Encode(data))
            .AddNumber("t", FirebaseUtils.GetUnixTime(DateTime.UtcNow));
        if (profile.AuthenticationType != SignInServiceType.None)
        {
            builder.AddNumber("sn", (int)profile.AuthenticationType);
        }

        return builder.AddNumber("v", PROFILE_VERSION).GetString();
    }

    private DateTime UtcNow => m_TimeService?.UtcNow ?? DateTime.UtcNow;

    private void Bind()
    {
        m_FirebaseAuth = m_Platform.Auth;
        m_Database = m_Platform.Database.GetDefault(m_FirebaseAuth);
        // Purges writes still outstanding from before this sign-in, so they are not left to follow
        // it.
        m_Database.PurgeOutstandingWrites();
    }

    private void Log(string text) => m_Logger.Log(text, LogType.Info);

    // A wait on the real clock; what outlives it goes on uncancelled and its late failure stays observed.
    private static Task<bool> Within(Task task, double seconds) => task.CompletesWithin(seconds, TimeKind.Real);

    /// <summary>
    /// Turns an exception thrown before a task exists into a faulted task, so callers handle both
    /// kinds of failure through the same completion checks.
    /// </summary>
    private static Task<T> Start<T>(Func<Task<T>> call)
    {
        try
        {
            return call();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Task.FromException<T>(ex);
        }
    }

    private static Task Start(Func<Task> call)
    {
        try
        {
            return call();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Task.FromException(ex);
        }
    }
}

/// <summary>A legacy profile record as read back.</summary>
public sealed class FirebaseUserData
{
    public long c;
    public string? d;
    public bool f;
    public string? a;
    public bool sn;
    public long snp;
    public string? snid;
    public string? gi;
    public string? qid;
    public long v = 2;
    /// <summary>
    /// FromRecord leaves this empty; the single-record layout carries its save text in "d".
    /// </summary>
    public List<FirebaseProfilePartData> ProfileParts = [];

    public long Counter => c;

    public string? Data => d;

    public bool Force => f;

    public string? AdditionalData => a;

    public bool SignIn => sn;

    public string? PreviouslySignInProfileId => snid;

    public string? Info => gi;

    public string? QuilId => qid;

    public long Version => v;

    /// <summary>
    /// The record of a node's JSON text with "d" decoded; none when "d" is not Base64. A numeric "sn" reads true above
    /// 0, and a "c" that is no whole number reads 0.
    /// </summary>
    internal static FirebaseUserData? FromRecord(string json)
    {
        // JSON that is not an object, such as an array or a bare number, gives no record.
        if (DataSnapshot.Parse(json) is not JObject node)
        {
            return null;
        }

        // A field of the wrong type falls back alone without rejecting the record:
        // {"c":"7","sn":1} gives c 0, sn true and v 2.
        var record = new FirebaseUserData
        {
            c = node["c"] is JValue { Type: JTokenType.Integer } counter ? Whole(counter) : 0,
            d = Text(node["d"]),
            f = Flag(node["f"]),
            a = Text(node["a"]),
            sn = Flag(node["sn"]),
            snp = node["snp"] is JValue { Type: JTokenType.Integer } snp ? Whole(snp) : 0,
            snid = Text(node["snid"]),
            gi = Text(node["gi"]),
            qid = Text(node["qid"]),
            v = node["v"] is JValue { Type: JTokenType.Integer } version ? Whole(version) : 2,
        };
        // Missing or empty text skips decoding, so a cleared node still yields a record.
        if (!string.IsNullOrEmpty(record.d))
        {
            try
            {
                record.d = FirebaseUtils.Decode(record.d);
            }
            catch (FormatException)
            {
                return null;
            }
        }

        return record;
    }

    /// <summary>
    /// An integer too large for long is held as another type and gives 0. For "v" that means 0,
    /// while an absent version gives 2.
    /// </summary>
    private static long Whole(JValue value) => value.Value is long whole ? whole : value.Value is int small ? small : 0;

    /// <summary>
    /// Numbers and booleans become culture-independent text, so 12 reads as "12"; null, objects and
    /// arrays give null.
    /// </summary>
    private static string? Text(JToken? token) => token is JValue { Type: JTokenType.String } text ? (string?)text : token is JValue { Type: JTokenType.Integer or JTokenType.Float or JTokenType.Boolean } other ? other.ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// 1 and 0.5 read true, 0 and -1 false. The text "true" in any casing is true, but the text "1"
    /// is false because it does not parse as a boolean.
    /// </summary>
    private static bool Flag(JToken? token) => token switch
    {
        JValue { Type: JTokenType.Boolean } flag => (bool)flag,
        JValue { Type: JTokenType.Integer } number => Whole(number) > 0,
        JValue { Type: JTokenType.Float } real => (double)real > 0,
        JValue { Type: JTokenType.String } text => bool.TryParse((string?)text, out var parsed) && parsed,
        _ => false,
    };
}
