using System.Globalization;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Tutorials.Data;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Settings;

namespace Quillmar.Framework.Tutorials.Commands;

/// <summary>The shared part of the conditions on the tutorial state: the service they ask and their status entry.</summary>
public abstract class TutorialStateCondition : ICondition, ICustomInfoCondition, IInitializeWithContext<IContext>
{
    protected ITutorialService? m_TutorialService;

    public abstract bool IsTrue();

    public void GetStatus(List<ConditionInfo> status)
    {
        ArgumentNullException.ThrowIfNull(status);
        status.Add(new ConditionInfo { Name = StatusName(), Status = IsTrue() });
    }

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_TutorialService = context.Services?.Get<ITutorialService>()
            ?? throw new InvalidOperationException(GetType().Name + " needs an ITutorialService among the context's services!!!");
    }

    public virtual void DeInitialize()
    {
    }

    protected ITutorialService Service =>
        m_TutorialService ?? throw new InvalidOperationException(GetType().Name + " is tested before it was initialised!!!");

    protected abstract string StatusName();

    protected static string Flag(bool value) => value ? "True" : "False";

    protected static string Format(string format, object first, bool flag) => string.Format(CultureInfo.InvariantCulture, format, first, Flag(flag));
}

/// <summary>The shared part of the conditions on one tutorial's record: its id and the expected answer.</summary>
public abstract class TutorialRecordCondition : TutorialStateCondition
{
    private readonly string m_TutorialId;
    private readonly bool m_Expected;

    protected TutorialRecordCondition(string tutorialId, bool expected)
    {
        ArgumentNullException.ThrowIfNull(tutorialId);
        m_TutorialId = tutorialId;
        m_Expected = expected;
    }

    /// <summary>The record's state the condition asks about, as the status line names it ("Completed", "Started").</summary>
    protected abstract string StateName { get; }

    public override bool IsTrue() => Query(Service, m_TutorialId) == m_Expected;

    protected abstract bool Query(ITutorialService service, string tutorialId);

    protected override string StatusName() => Format("{0} " + StateName + " == {1}", m_TutorialId, m_Expected);
}

/// <summary>True when the tutorial's completed state is the expected one; false expected means "not completed yet".</summary>
public class IsTutorialCompletedCondition(string tutorialId, bool shouldBeCompleted) : TutorialRecordCondition(tutorialId, shouldBeCompleted)
{
    protected override string StateName => "Completed";

    protected override bool Query(ITutorialService service, string tutorialId) => service.IsTutorialCompleted(tutorialId);
}

/// <summary>True when the tutorial's started state (a run begun and not completed) is the expected one.</summary>
public class IsTutorialStartedCondition(string tutorialId, bool shouldBeStarted) : TutorialRecordCondition(tutorialId, shouldBeStarted)
{
    protected override string StateName => "Started";

    protected override bool Query(ITutorialService service, string tutorialId) => service.IsTutorialStarted(tutorialId);
}

/// <summary>True when whether some tutorial runs now is the expected answer.</summary>
public class IsTutorialRunningCondition : TutorialStateCondition
{
    private readonly bool m_ShouldBeRunning;

    public IsTutorialRunningCondition(bool shouldBeRunning) => m_ShouldBeRunning = shouldBeRunning;

    public override bool IsTrue() => Service.IsTutorialRunning == m_ShouldBeRunning;

    protected override string StatusName() => Format("{0} {1}", GetType().Name, m_ShouldBeRunning);
}

/// <summary>True when the tutorials collection of the settings tree has tutorials switched on.</summary>
public class TutorialsAreEnabledCondition : ICondition
{
    /// <summary>False without a tutorials collection: nothing could run.</summary>
    public bool IsTrue() => BaseSettingsManager.Get<TutorialSettingsCollection>() is { Enabled: true };
}
