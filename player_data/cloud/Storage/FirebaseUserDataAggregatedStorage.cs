using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Game;

/// <summary>
/// The player's data as one save text, in the local file and in the cloud node under a save counter: every save
/// writes locally and starts the cloud write; the load takes the copy with the higher counter.
/// </summary>
public class FirebaseUserDataAggregatedStorage : FirebaseUserDataStorageBase, IUserDataStorage, IInitializeWithContext<IContext>
{
    private readonly UserDataLocalAggregatedStorage m_UserDataLocalAggregatedStorage;

    public FirebaseUserDataAggregatedStorage(FirebaseDatabaseService databaseService, FirebaseProfileService profile, ILogger? logger)
        : base(databaseService, profile, logger)
    {
        m_UserDataLocalAggregatedStorage = new UserDataLocalAggregatedStorage(Logger);
        Counter = new SaveCounterFile(LocalStorage.GetFilePathFromId(DataCounterPrefName));
    }

    private protected override SaveCounterFile Counter { get; }

    protected override int ForeignVersion => 3;

    public virtual Task Load(IUserDataSave userDataSave)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        return LoadByCounter(userDataSave, () => m_UserDataLocalAggregatedStorage.LoadLocal(userDataSave), full =>
        {
            if (full.TryGetProfileData<ProfileDataAggregate>(out var text) && !string.IsNullOrEmpty(text!.Value))
            {
                userDataSave.Load(text.Value);
                m_UserDataLocalAggregatedStorage.SaveRawData(text.Value);
                return true;
            }

            if (full.TryGetProfileData<ProfileVersion>(out var version) && version!.Value == 3)
            {
                userDataSave.Load(full.ProfileParts.ToDictionary(p => p.Key, p => p.Data ?? string.Empty, StringComparer.Ordinal));
                if (userDataSave.Save(out string? adopted, true) && adopted is not null)
                {
                    m_UserDataLocalAggregatedStorage.SaveRawData(adopted);
                }

                ForceWrite = true;
                return true;
            }

            return false;
        });
    }

    /// <summary>The local file and counter first, then the cloud write, not awaited.</summary>
    public virtual void Save(IUserDataSave userDataSave, bool force)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);

        // Read before the modules are serialised and marked clean, so a damaged counter cannot lose that text.
        var counter = LocalDataCounter;
        var effective = force || ForceWrite;
        if (!userDataSave.Save(out string? text, effective) || text is null)
        {
            return;
        }

        counter = NextCounter(counter);
        m_UserDataLocalAggregatedStorage.SaveRawData(text);
        CountSave(counter);
        if (ForceWrite && !CloudWritesBlocked && !CloudUnverified)
        {
            Database?.DeleteDataFromProfileAsync(ActiveProfile, [.. DataManager.ParseModulesFromData(text)]).Forget("cloud delete");
        }

        WriteToCloud(effective, text, counter, []);
        ForceWrite = false;
    }

    /// <summary>Deletes the local save file (the counter stays) and starts the clear of the cloud node.</summary>
    public virtual void Clear()
    {
        m_UserDataLocalAggregatedStorage.Clear();
        var dataId = ActiveProfile?.ProfileDataId;
        Database?.Clear(dataId).Forget("cloud clear");
    }

    /// <summary>Every write of this storage carries the whole-text layout, version 2.</summary>
    public virtual void Initialize(IContext context) => Database?.SetMetaFlag(new ProfileVersion(2));

    public virtual void DeInitialize() => DropServices();
}
