using Quillmar.Engine;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Commands;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Gameplay.Tutorials;

/// <summary>
/// The hub's tutorial command: its overlay lies over the screen holder's screens, and the back key does nothing
/// while it runs, so a child cannot leave a screen the tutorial points into.
/// </summary>
public class MyTutorialCommand : TutorialCommand
{
    private IScreenHolder? m_ScreenHolder;

    public MyTutorialCommand(int priority, ITutorialDefinition tutorialId, CommandCategories[] categories, ICondition? condition)
        : this(priority, tutorialId, Keys(categories), condition, repeatable: false)
    {
    }

    /// <summary>For pipelines keyed by their own names, which may also run a tutorial again.</summary>
    protected MyTutorialCommand(int priority, ITutorialDefinition tutorialId, HashString[] categories, ICondition? condition, bool repeatable)
        : base(priority, tutorialId, categories, condition, repeatable, blocking: false, important: true)
    {
    }

    public override void Initialize(IContext context)
    {
        base.Initialize(context);
        m_ScreenHolder = context.Services?.Get<IScreenHolder>();
    }

    /// <summary>The key of each category, its name's hash, in the order given.</summary>
    public static HashString[] Keys(CommandCategories[] categories)
    {
        ArgumentNullException.ThrowIfNull(categories);
        return [.. categories.Select(c => c.ToKey())];
    }

    protected override ITutorialContext CreateContext(IContext context) => new TutorialContext(context);

    protected override Transform GetOverlayParent() => m_ScreenHolder?.GetTransform()
        ?? throw new InvalidOperationException(CMDName() + " has no screen holder to lay its overlay over!!!");

    protected override async Task OnBeforeStart()
    {
        m_ScreenHolder?.SetBackAction(false);
        await base.OnBeforeStart();
    }

    protected override async Task OnBeforeFinish()
    {
        await base.OnBeforeFinish();
        m_ScreenHolder?.SetBackAction(true);
    }
}
