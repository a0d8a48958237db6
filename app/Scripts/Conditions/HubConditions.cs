using Quillmar.Engine.Timing;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData.DataModules;

namespace _App.Hub.Scripts.Conditions;

/// <summary>Compares a count kept in one player-data module with a number; false while the module is missing.</summary>
public abstract class ModuleCountCondition<TModule>(ConditionCompare compare, int number) : ICondition, IInitializeWithContext<IContext>
    where TModule : class
{
    private readonly int m_Number = number;
    private readonly ConditionCompare m_Compare = compare;
    private TModule? m_Module;

    public void Initialize(IContext context) => m_Module = context?.UserData?.Get<TModule>(null);

    public void DeInitialize()
    {
    }

    public bool IsTrue() => m_Module is { } module && m_Compare.Compare(Count(module), m_Number);

    protected abstract int Count(TModule module);
}

/// <summary>Compares the player's session count (the saved statistics) with a number.</summary>
public sealed class ConditionSessionNumber(ConditionCompare compare, int number) : ModuleCountCondition<StatisticData>(compare, number)
{
    protected override int Count(StatisticData module) => module.SessionCount;
}

/// <summary>Compares how often a screen was shown in this run with a number.</summary>
public sealed class ConditionSessionShowCount(Type screenType, ConditionCompare compare, int number) : ICondition, IInitializeWithContext<IContext>
{
    private readonly int m_Number = number;
    private readonly Type m_ScreenType = screenType ?? throw new ArgumentNullException(nameof(screenType));
    private readonly ConditionCompare m_Compare = compare;
    private SessionData? m_SessionData;

    public void Initialize(IContext context) => m_SessionData = context?.UserData?.Get<SessionData>(null);

    public void DeInitialize()
    {
    }

    public bool IsTrue() => m_SessionData is { } data && m_Compare.Compare(data.GetScreenShowedCount(m_ScreenType), m_Number);
}

/// <summary>Compares the real seconds since the application started with a number.</summary>
public sealed class ConditionSessionTime(ConditionCompare compare, int timeSeconds) : ICondition
{
    private readonly int m_TimeSeconds = timeSeconds;
    private readonly ConditionCompare m_Compare = compare;

    public bool IsTrue() => m_Compare.Compare((float)FrameTime.RealSinceStartup, m_TimeSeconds);
}

/// <summary>Compares how often the player rated the game with a number.</summary>
public sealed class ConditionRateUsRated(ConditionCompare compare, int number) : ModuleCountCondition<CommonUserData>(compare, number)
{
    protected override int Count(CommonUserData module) => module.RateUsDialogRated;
}

/// <summary>Compares how often the rate-us prompt was put off with Later with a number.</summary>
public sealed class ConditionRateUsShowed(ConditionCompare compare, int number) : ModuleCountCondition<CommonUserData>(compare, number)
{
    protected override int Count(CommonUserData module) => module.RateUsDialogShowCount;
}

/// <summary>Whether the time service's online flag is the one given.</summary>
public sealed class ConditionIsInternetReady(bool isReady) : ICondition, IInitializeWithContext<IContext>
{
    private _App.Hub.Scripts.Services.ServerTimeService? m_ServerTimeService;
    private readonly bool m_IsReady = isReady;

    public void Initialize(IContext context) => m_ServerTimeService = context?.Services?.Get<_App.Hub.Scripts.Services.ServerTimeService>();

    public void DeInitialize()
    {
    }

    // Without a time service nothing is known to be offline.
    public bool IsTrue() => (m_ServerTimeService?.IsInternetReady ?? true) == m_IsReady;
}
