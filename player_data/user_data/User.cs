using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Debug;

namespace Quillmar.Framework.UserData;

/// <summary>Saves the player's data at once, forced, without waiting for the next frame.</summary>
public interface IUserDataFlush
{
    void ForceSave();
}

/// <summary>
/// The persistent owner of the player's data for the whole run, on the object "User": it holds the data manager and
/// the storage, and saves once in the frame after a module reported a change, at once on pause, focus loss and quit
/// when changes are pending. A save whose write fails is retried, forced, with a growing pause of real time; it never
/// leaves the frame update.
/// </summary>
public class User : Component, IDataChangeListener, IUpdateable, IApplicationState, IUserDataFlush, IDebugCommandsProvider, IUserDataSave, IRepeatedLines
{
    public const string ObjectName = "User";
    public const string DebugGroup = "Account";
    public const string ClearButton = "CLEAR ME";

    /// <summary>The first pause after a failed save, in seconds of real time; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1;
    public const double MaxRetryDelay = 30;

    private DataManager? m_DataModules;
    private IUserDataStorage? m_UserDataStorage;
    private int m_SaveRequests;
    private bool m_Cleared;
    private bool m_Loaded;
    private double m_RetryDelay;
    private double m_NextRetryAt;
    private SaveTrouble? m_Trouble;
    private bool m_WriteTroubleTold;

    public IDataModuleProvider? DataModuleProvider => m_DataModules;

    /// <summary>The number of change reports since the last save.</summary>
    public int SaveRequests => m_SaveRequests;

    /// <summary>True after a failed save until a save succeeds.</summary>
    public bool IsRetryingSave => m_RetryDelay > 0;

    /// <summary>After "CLEAR ME" nothing is saved any more, so the quit that follows cannot write the data back.</summary>
    public bool IsCleared => m_Cleared;

    /// <summary>The latest problem a parent should hear of, until <see cref="TroubleSeen"/>; null while all is well.</summary>
    public SaveTrouble? Trouble => m_Trouble;

    /// <summary>Raised on the main thread when <see cref="Trouble"/> is set.</summary>
    public event Action<SaveTrouble>? TroubleRaised;

    public IReadOnlyList<string> RepeatedLines => m_DataModules?.RepeatedLines ?? [];

    /// <summary>The notice was shown and closed: the problem is not told again (a write that keeps failing stays quiet).</summary>
    public void TroubleSeen() => m_Trouble = null;

    public static User CreateUser()
    {
        var user = new SceneObject(ObjectName).AddComponent<User>();
        Objects.KeepAcrossScenes(user.Object);
        return user;
    }

    /// <summary>Takes the data manager and the storage and loads the player's data through them.</summary>
    public async Task Initialize(DataManager dataManager, IUserDataStorage storage)
    {
        ArgumentNullException.ThrowIfNull(dataManager);
        ArgumentNullException.ThrowIfNull(storage);

        // Changes of the run before a restart whose save is still failing get one more try before they are replaced.
        if (IsRetryingSave && CanSave)
        {
            TrySave(force: true, resetRequests: true);
        }

        // Until the load has finished nothing is saved, so a load that fails can never be written over the files.
        m_Loaded = false;
        m_Trouble = null;
        m_WriteTroubleTold = false;
        m_DataModules = dataManager;
        m_UserDataStorage = storage;
        m_Cleared = false;
        dataManager.SetChangeListener(this);
        await storage.Load(this);
        m_Loaded = true;
    }

    public virtual void OnDataChanged(DataModule module) => m_SaveRequests++;

    public virtual void OnUpdate()
    {
        if (!CanSave)
        {
            return;
        }

        if (IsRetryingSave)
        {
            if (FrameTime.RealSinceStartup >= m_NextRetryAt)
            {
                TrySave(force: true, resetRequests: true);
            }

            return;
        }

        if (m_SaveRequests > 0)
        {
            TrySave(force: false, resetRequests: true);
        }
    }

    public virtual void ApplicationPause(bool pause)
    {
        if (pause)
        {
            SavePendingNow();
        }
    }

    public virtual void ApplicationFocus(bool focus)
    {
        if (!focus)
        {
            SavePendingNow();
        }
    }

    public virtual void ForceSave()
    {
        if (CanSave)
        {
            TrySave(force: true, resetRequests: false);
        }
    }

    /// <summary>Deletes the storage's data and every stored preference; nothing is saved afterwards.</summary>
    public void ClearAllData()
    {
        m_Cleared = true;
        m_SaveRequests = 0;
        m_RetryDelay = 0;
        m_UserDataStorage?.Clear();
        Preferences.DeleteAll();
        Preferences.Save();
    }

    public virtual void RegisterDebugCommands(IDebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(debugService);
        debugService.RegisterGenericKey(DebugGroup, ClearButton, Debug_ClearUser);
    }

    public virtual void UnregisterDebugCommands(IDebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(debugService);
        debugService.RemoveGroup(DebugGroup);
    }

    public virtual void Load(string? jsonData) => Manager.LoadModules(jsonData);

    public virtual void Load(Dictionary<string, string>? data) => Manager.LoadModules(data);

    public virtual bool Save(out string? data, bool force) => Manager.Save(out data, force);

    public virtual bool Save(out Dictionary<string, string>? data, bool force) => Manager.Save(out data, force);

    public virtual bool SaveChanged(out Dictionary<string, (string, bool)> data, bool force) => Manager.SaveChanged(out data, force);

    public virtual void OnLoadTrouble(SaveTrouble trouble)
    {
        ArgumentNullException.ThrowIfNull(trouble);
        Raise(trouble);
    }

    protected override void OnAppQuitting() => SavePendingNow();

    private bool CanSave => m_Loaded && !m_Cleared && m_UserDataStorage is not null;

    private DataManager Manager => m_DataModules ?? throw new InvalidOperationException("The User has no data manager yet!!! Initialize it first!!!");

    private void Raise(SaveTrouble trouble)
    {
        m_Trouble = trouble with { Folder = AppPaths.PersistentData };
        TroubleRaised?.Invoke(m_Trouble);
    }

    private void Debug_ClearUser()
    {
        ClearAllData();
        Platform.Quit();
    }

    private void SavePendingNow()
    {
        if (CanSave && (m_SaveRequests > 0 || IsRetryingSave))
        {
            TrySave(force: IsRetryingSave, resetRequests: true);
        }
    }

    // A failed write is not a finished save: the modules it serialised are already clean, so the retry is forced.
    private void TrySave(bool force, bool resetRequests)
    {
        try
        {
            m_UserDataStorage!.Save(this, force);
        }
        catch (Exception exception)
        {
            if (!IsRetryingSave)
            {
                Log.Error($"Saving the player data failed; it is retried until it succeeds: {exception.Message}");
            }

            // The parent hears of it once a run: a save that cannot land is no silent loss.
            if (!m_WriteTroubleTold)
            {
                m_WriteTroubleTold = true;
                var kind = Files.IsDiskFull(exception) ? SaveTroubleKind.DiskFull : SaveTroubleKind.CannotWrite;
                Raise(new SaveTrouble(kind, exception.Message, []));
            }

            m_RetryDelay = IsRetryingSave ? Math.Min(MaxRetryDelay, m_RetryDelay * 2) : FirstRetryDelay;
            m_NextRetryAt = FrameTime.RealSinceStartup + m_RetryDelay;
            return;
        }

        if (IsRetryingSave)
        {
            Log.Info("Saving the player data works again.");
            if (m_Trouble?.Kind is SaveTroubleKind.CannotWrite or SaveTroubleKind.DiskFull)
            {
                m_Trouble = null;
            }

            m_WriteTroubleTold = false;
        }

        m_RetryDelay = 0;
        if (resetRequests)
        {
            m_SaveRequests = 0;
        }
    }
}
