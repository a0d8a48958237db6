using System.Globalization;
using Quillmar.Engine;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Services;
using Quillmar.Game;

namespace Quillmar.Settings;

/// <summary>
/// Start-up job that loads the settings tree for the group left in the data channel, writes the queued overrides
/// over it and hands the root to the application context.
/// </summary>
public sealed class LoadSettingsJob : Job
{
    private readonly RuntimeDataChannel m_DataChannel;
    private readonly IDependencyManager<object> m_ServiceManager;
    private readonly IAppContext m_Context;
    private readonly SettingsReadAhead? m_ReadAhead;

    public LoadSettingsJob(IDependencyManager<object> serviceManager, IAppContext context, RuntimeDataChannel dataChannel, float progressWeight)
        : this(serviceManager, context, dataChannel, progressWeight, null)
    {
    }

    /// <param name="readAhead">The settings files gone through beside the loading screen; the job awaits it before building the tree.</param>
    public LoadSettingsJob(IDependencyManager<object> serviceManager, IAppContext context, RuntimeDataChannel dataChannel, float progressWeight, SettingsReadAhead? readAhead)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(dataChannel);
        m_ServiceManager = serviceManager;
        m_Context = context;
        m_DataChannel = dataChannel;
        LoadProgressWeight = progressWeight;
        m_ReadAhead = readAhead;
    }

    /// <exception cref="InvalidOperationException">There is no settings root to load.</exception>
    /// <exception cref="ArgumentException">A child of the tree cannot be constructed.</exception>
    protected override async Task OnExecute()
    {
        if (m_ReadAhead is not null)
        {
            // Normally done by now; otherwise the loading screen goes on drawing until it is.
            await m_ReadAhead.Completion;
        }

        m_DataChannel.TryRead<ILogger>(out var logger);
        BaseSettingsManager? root;
        if (m_DataChannel.TryRead<SettingsGroupData>(out var group) && group is not null)
        {
            logger?.Log(string.Format(CultureInfo.InvariantCulture, "Loading Settings group {0} source: {1}", group.SettingsGroup, group.Source), LogType.Info);
            root = BaseSettingsManager.LoadSetting(group.SettingsGroup);
            m_ServiceManager.Register(group);
        }
        else
        {
            logger?.Log("Loading Settings group 0 no data set", LogType.Info);
            root = BaseSettingsManager.LoadSetting(0);
        }

        // Handing on no settings as a success would only fail later, far from the cause.
        if (root is null)
        {
            throw new InvalidOperationException(
                $"The settings root \"{BaseSettingsManager.SETTINGS_PATH}\" could not be loaded (see the log above): no settings for this run!!!");
        }

        if (m_DataChannel.TryRead<SettingOverrides>(out var overrides) && overrides is not null)
        {
            foreach (var valuesOverride in overrides.ValuesOverrides)
            {
                Apply(valuesOverride, logger);
            }
        }

        m_Context.SetSettings(root);
    }

    protected override void OnCleanup()
    {
    }

    private static void Apply(ISettingValuesOverride valuesOverride, ILogger? logger)
    {
        try
        {
            if (BaseSettingsManager.TryGet(valuesOverride.SettingType, out var target) && target is not null)
            {
                valuesOverride.Override(target);
            }
        }
        catch (Exception ex)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "Trying to Override Settings {0} with {1} failed {2}", valuesOverride.SettingType, valuesOverride, ex.Message);
            logger?.Log(message, LogType.Info);
            Log.Warning(message);
        }
    }
}
