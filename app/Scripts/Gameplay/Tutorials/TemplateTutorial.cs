using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Commands;
using Quillmar.Framework.Tutorials.Data;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Game.Commands;
using Quillmar.Framework.Localization;

namespace _App.Hub.Scripts.Gameplay.Tutorials;

/// <summary>
/// The template run's tutorial: tap the main menu's game button, then the game screen's close button. It runs once
/// per run over the main scene's dummy repository, through its own pipeline keyed by the main-screen category.
/// </summary>
public sealed class TemplateTutorial : ITutorialDefinition
{
    public const string OverlayLocation = "Templates/Hub/Tutorial/Overlay";

    /// <summary>The overlay's catalogue key.</summary>
    public const string OverlayKey = "6f3709490ebf45c59d9cda065bd0809a";

    /// <summary>The category a change to the template main menu processes.</summary>
    public static readonly CommandCategories EnterToMainScreen = new(2, "EnterToMainScreen");

    private readonly TutorialStepSettings[] m_Steps =
    [
        Step<ClickToNewGameTutorialStepSettings>("Tutorial/TapPlay", "Tap Play!", new Vector3(0f, 230f, 0f)),
        Step<ClickToExitGameTutorialStepSettings>("Tutorial/TapClose", "Tap the cross to go back!", new Vector3(0f, 40f, 0f)),
    ];

    public string TutorialID => "TemplateTutorial";

    public bool HasOverlay => true;

    public AssetReferenceAuto? AutoOverlayTemplate { get; } = new(OverlayKey);

    public TutorialStepSettings this[int index] => m_Steps[index];

    public int GetStepCount() => m_Steps.Length;

    public ITutorial CreateTutorial() => new Tutorial(this);

    /// <summary>
    /// Returns the pipeline holding the one tutorial command, over the tutorial services the main scene registers.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene has no tutorial service.</exception>
    public static CommandProcessor Install(IContext sceneContext)
    {
        ArgumentNullException.ThrowIfNull(sceneContext);
        var services = sceneContext.Services ?? throw new InvalidOperationException("The scene context has no services!!!");
        if (services.Get<ITutorialService>() is null)
        {
            throw new InvalidOperationException("The template tutorial needs the scene's tutorial service!!!");
        }

        RegisterOverlay();
        var definition = new TemplateTutorial();
        var pipeline = new CommandProcessor(sceneContext);
        pipeline.RegisterCommand(new MyTutorialCommand(100, definition, [EnterToMainScreen], new IsTutorialCompletedCondition(definition.TutorialID, false)), initialize: true);
        return pipeline;
    }

    private static void RegisterOverlay() =>
        Gui.HubTemplates.Add(OverlayLocation, static () => TutorialOverlayTemplate.Build(_App.Hub.Games.Shared.UI.HubUi.Art("Art/Shared/Icons/Hand")));

    private static T Step<T>(string term, string text, Vector3 hintPosition)
        where T : TutorialStepSettings
    {
        var settings = DataAsset.Create<T>();
        settings.HasHint = true;
        settings.TextHint.HasPosition = true;
        settings.TextHint.Position = hintPosition;
        settings.TextHint.Text = new LocalizedTermId(term) { m_DefaultValue = text };
        return settings;
    }
}
