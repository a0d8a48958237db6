using _App.Hub.Games.Sample;
using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Settings;

namespace _App.Hub.Scripts.Gameplay.Tutorials;

/// <summary>Points at the close button of the sample game's screen.</summary>
public sealed class ClickToExitGameTutorialStep(int index, TutorialStepSettings settings)
    : ClickTargetTutorialStep<GameScreen>(index, settings)
{
    protected override (RectangleTransform Target, Image? Mask) FindTarget(GameScreen screen)
    {
        var close = screen.GetComponentInChildren<CloseButtonWidget>(includeInactive: true)
            ?? throw new InvalidOperationException("The game screen has no close button widget!!!");
        return ((RectangleTransform)close.Transform, close.GetComponent<Image>());
    }
}

/// <summary>The settings of the step that points at the game screen's close button.</summary>
public sealed class ClickToExitGameTutorialStepSettings : TutorialStepSettings
{
    public override ITutorialStep CreateStep(int index) => new ClickToExitGameTutorialStep(index, this);
}
