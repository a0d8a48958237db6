using _App.Hub.Scripts.Gui.Template;
using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Settings;

namespace _App.Hub.Scripts.Gameplay.Tutorials;

/// <summary>Points at the template main menu's game button.</summary>
public sealed class ClickToNewGameTutorialStep(int index, TutorialStepSettings settings)
    : ClickTargetTutorialStep<MainMenuScreen>(index, settings)
{
    protected override (RectangleTransform Target, Image? Mask) FindTarget(MainMenuScreen screen)
    {
        var button = screen.m_GameButton ?? throw new InvalidOperationException("The main menu has no game button!!!");
        return ((RectangleTransform)button.Transform, button.TargetGraphic as Image ?? button.GetComponent<Image>());
    }
}

/// <summary>The settings of the step that points at the main menu's game button.</summary>
public sealed class ClickToNewGameTutorialStepSettings : TutorialStepSettings
{
    public override ITutorialStep CreateStep(int index) => new ClickToNewGameTutorialStep(index, this);
}
