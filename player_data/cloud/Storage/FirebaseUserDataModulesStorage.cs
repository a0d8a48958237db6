using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Game;

/// <summary>
/// The player's data as one entry per module, in the local module files and as module children of the cloud node
/// (the parts layout). Not registered by the application; kept for a later move to per-module saves.
/// </summary>
public class FirebaseUserDataModulesStorage : FirebaseUserDataStorageBase, IUserDataStorage, IInitializeWithContext<IContext>
{
    private readonly UserDataLocalModulesStorage m_UserDataLocalStorage;

    public FirebaseUserDataModulesStorage(FirebaseDatabaseService databaseService, FirebaseProfileService profile, ILogger? logger)
        : base(databaseService, profile, logger)
    {
        m_UserDataLocalStorage = new UserDataLocalModulesStorage(Logger);
        Counter = new SaveCounterFile(Path.Combine(LocalStorage.PersistentDataPath, UserDataLocalModulesStorage.USER_DATA_FOLDER, DataCounterPrefName + LocalStorage.Extension));
    }

    private protected override SaveCounterFile Counter { get; }

    protected override int ForeignVersion => 2;

    public virtual Task Load(IUserDataSave userDataSave)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        Logger.Log("FirebaseStorage.Load, serviceDataId: " + LogIds.Digest(ActiveProfile?.ProfileDataId), LogType.Info);
        return LoadByCounter(userDataSave, () => m_UserDataLocalStorage.LoadLocal(userDataSave), full =>
        {
            if (full.TryGetProfileData<ProfileVersion>(out var version) && version!.Value == 2
                && full.TryGetProfileData<ProfileDataAggregate>(out var text) && !string.IsNullOrEmpty(text!.Value))
            {
                userDataSave.Load(text.Value);
                ForceWrite = true;
            }
            else if (full.ProfileParts.Count > 0)
            {
                userDataSave.Load(full.ProfileParts.ToDictionary(p => p.Key, p => p.Data ?? string.Empty, StringComparer.Ordinal));
            }
            else
            {
                // A node that holds no data at all must not replace the local copy by an empty one.
                return false;
            }

            if (userDataSave.SaveChanged(out var modules, true))
            {
                m_UserDataLocalStorage.SaveRawData(modules);
            }

            return true;
        });
    }

    public virtual void Save(IUserDataSave userDataSave, bool force)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        var counter = LocalDataCounter;
        var effective = force || ForceWrite;
        if (!userDataSave.SaveChanged(out var modules, effective))
        {
            return;
        }

        counter = NextCounter(counter);
        m_UserDataLocalStorage.SaveRawData(modules);
        CountSave(counter);
        var parts = modules.Where(m => m.Value.Item2).Select(m => FirebaseProfilePartData.Create(m.Key, m.Value.Item1, counter)).ToArray();
        WriteToCloud(effective, null, counter, parts);
        ForceWrite = false;
    }

    /// <summary>Deletes every file of the module folder, the counter included, and starts the clear of the cloud node.</summary>
    public virtual void Clear()
    {
        m_UserDataLocalStorage.Clear();
        Database?.Clear(ActiveProfile?.ProfileDataId).Forget("cloud clear");
    }

    public virtual void Initialize(IContext context)
    {
        if (Profiles is { } profiles)
        {
            profiles.OnProfileChange += OnFirebaseProfileChanged;
        }
    }

    public virtual void DeInitialize()
    {
        if (Profiles is { } profiles)
        {
            profiles.OnProfileChange -= OnFirebaseProfileChanged;
        }

        DropServices();
    }

    private void OnFirebaseProfileChanged(FirebaseProfile? oldprofile, FirebaseProfile newprofile)
    {
    }
}
