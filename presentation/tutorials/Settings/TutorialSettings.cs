using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Framework.Localization;
using Quillmar.Settings;
using Quillmar.Framework.Tutorials;

namespace Quillmar.Framework.Tutorials.Settings;

/// <summary>
/// The settings child "Tutorials": one <see cref="TutorialSettings"/> per tutorial, with the switch that turns them
/// all off. The steps of every tutorial are registered with the tree, so a step is found by its GUID.
/// </summary>
[SerializableType("TutorialSettingsCollection")]
public class TutorialSettingsCollection : SettingsCollection<TutorialSettings>, ITutorialDefinitions
{
    public bool Enabled = true;

    /// <summary>Configuration of a skip button; nothing shows one yet.</summary>
    public bool AllowSkip;

    /// <summary>The skip button's template; nothing shows one yet.</summary>
    public AssetReference? SkipTemplate;

    public override bool RegisterSubChildren => true;

    public bool TutorialsEnabled => Enabled;
}

/// <summary>One tutorial: its steps are the collection's children, in order; the overlay template is optional.</summary>
[SerializableType("TutorialSettings")]
public class TutorialSettings : SettingsCollection<TutorialStepSettings>, ITutorialDefinition
{
    public AssetReferenceAuto? TutorialOverlayTemplate;

    public string TutorialID => Name;

    public int GetStepCount() => GetChildCount();

    public bool HasOverlay => TutorialOverlayTemplate is not null;

    public AssetReferenceAuto? AutoOverlayTemplate => TutorialOverlayTemplate;

    TutorialStepSettings ITutorialDefinition.this[int index] =>
        this[index] ?? throw new InvalidOperationException($"The child {index} of the tutorial {Name} is not a step!!!");

    public virtual ITutorial CreateTutorial() => new Tutorial(this);
}

/// <summary>The settings of one step; each concrete kind makes its own step.</summary>
public abstract class TutorialStepSettings : SettingObject
{
    public bool HasHint;

    public StepTextHint TextHint = new();

    public abstract ITutorialStep CreateStep(int index);
}

/// <summary>The hint a step shows: a translated text and, optionally, where the bubble stands.</summary>
[Serializable]
public sealed class StepTextHint
{
    public LocalizedTermId Text = new();

    public bool HasPosition;

    public Vector3 Position;

    public void Set(TutorialHint hint)
    {
        ArgumentNullException.ThrowIfNull(hint);
        hint.WithText(Text.GetTranslation());
        if (HasPosition)
        {
            hint.WithPosition(Position);
        }
    }
}

/// <summary>A reference to a tutorial by GUID, resolved among the steps and tutorials of the tutorials collection.</summary>
public sealed class TutorialSettingsID : SettingsID<TutorialSettings>
{
    public TutorialSettingsID()
    {
    }

    public TutorialSettingsID(Guid guid)
        : base(guid)
    {
    }

    public override bool UseNestedCollections => true;

    public override bool TargetCollectionEndpoint => true;

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<ITutorialDefinitions>();
}
