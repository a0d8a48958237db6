using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Game;

namespace Quillmar.Framework.UserData;

/// <summary>What the user-data job leaves on the data channel when the player's data could not be loaded.</summary>
public sealed record UserDataLoadFailure(string Message, IReadOnlyList<string> KeptAsideFiles);

/// <summary>
/// The start-up (and restart) job that finds or creates the persistent <see cref="User"/>, registers it, loads the
/// player's data through the registered storage and makes the data manager the context's module provider.
/// </summary>
public abstract class InitialiseUserDataJob : Job
{
    private readonly IAppContext m_Context;
    private readonly RuntimeDataChannel? m_DataChannel;
    private IDependencyManager<object>? m_ServiceManager;

    /// <param name="progressWeight">Not applied: the job weighs 0.</param>
    /// <param name="dataChannel">Where a load failure is written for the loading scene's panel.</param>
    protected InitialiseUserDataJob(IDependencyManager<object> serviceManager, IAppContext context, float progressWeight, RuntimeDataChannel? dataChannel = null)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
        m_DataChannel = dataChannel;
    }

    /// <summary>A new data manager for each run.</summary>
    protected abstract DataManager GetDataManager();

    protected override async Task OnExecute()
    {
        var manager = m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this);
        var user = Objects.FindFirst<User>(includeInactive: true) ?? User.CreateUser();
        manager.Register(user);
        var dataManager = GetDataManager();
        var locator = (m_Context as IContext)?.Services ?? manager as ILocator<object>;
        var storage = locator?.Get<IUserDataStorage>()
            ?? throw new InvalidOperationException("No IUserDataStorage is registered!!! Register the player-data storage before the user data!!!");
        try
        {
            await user.Initialize(dataManager, storage);
        }
        catch (AggregatedCorruptedDataException exception)
        {
            m_DataChannel?.Write(new UserDataLoadFailure(exception.Message + " " + exception.Describe(), [.. exception.KeptAsideFiles]));
            throw;
        }

        m_Context.SetDataModules(dataManager);
    }

    protected override void OnCleanup() => m_ServiceManager = null;
}

/// <summary>
/// Registers a player-data storage in the container: the given one, or a new local modules storage.
/// </summary>
public sealed class InitialiseUserStorageJob : Job
{
    private readonly IUserDataStorage m_Storage;
    private IDependencyManager<object>? m_ServiceManager;

    public InitialiseUserStorageJob(IDependencyManager<object> serviceManager, float progressWeight, IUserDataStorage? storage = null)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_Storage = storage ?? new UserDataLocalModulesStorage();
        LoadProgressWeight = progressWeight;
    }

    public IUserDataStorage Storage => m_Storage;

    protected override Task OnExecute()
    {
        (m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this)).Register(m_Storage);
        return Task.CompletedTask;
    }

    protected override void OnCleanup() => m_ServiceManager = null;
}

/// <summary>
/// The restart's first job: saves the player's data, forced, before anything is unloaded or torn down.
/// </summary>
public sealed class SaveUserDataJob : Job
{
    private IDependencyManager<object>? m_ServiceManager;

    public SaveUserDataJob(IDependencyManager<object> serviceManager)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
    }

    protected override Task OnExecute()
    {
        var manager = m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this);
        var flush = (manager as ILocator<object>)?.Get<IUserDataFlush>() ?? Objects.FindFirst<User>(includeInactive: true);
        flush?.ForceSave();
        return Task.CompletedTask;
    }

    protected override void OnCleanup() => m_ServiceManager = null;
}
