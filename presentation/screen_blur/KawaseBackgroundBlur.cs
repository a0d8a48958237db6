using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Core.Gui;

/// <summary>
/// The blurred picture behind a screen or the loading overlay: a full-size image drawing the snapshot the blur made
/// for the screen's class just before the screen appeared.
/// </summary>
public class KawaseBackgroundBlur : Component, IScreenBackground
{
    /// <summary>Tint of the background image.</summary>
    public Color Color = Color.White;

    [Serialized]
    private Image? m_ImageBg;

    private bool m_Warned;

    public Image? ImageBg => m_ImageBg;

    /// <summary>Makes the snapshot of <paramref name="descriptor"/> unless it exists, then binds it; false without a game camera.</summary>
    public static async Task<bool> RenderImage(Type descriptor)
    {
        if (KawaseBlur.ForGameCamera() is not { } blur)
        {
            return false;
        }

        if (!blur.SetTarget(descriptor))
        {
            await blur.RenderBlur(Color.White);
        }

        blur.SetGlobalTexture(descriptor);
        return true;
    }

    public void Init()
    {
        if (m_ImageBg.IsNullOrDestroyed())
        {
            CreateTemplate();
        }

        var blur = Feature();
        var image = m_ImageBg!;
        image.Material = blur?.GetUIMaterial();
        image.Enabled = blur is not null;
        image.Color = Color;
    }

    public void CleanUp(Type descriptor) => KawaseBlur.Registered?.ReleaseTarget(descriptor);

    public async Task RenderBackground(Type descriptor)
    {
        if (!await RenderImage(descriptor))
        {
            WarnNoCamera();
        }
    }

    public void RenderBackgroundInstant(Type descriptor)
    {
        if (KawaseBlur.Registered is { } blur)
        {
            blur.SetTarget(descriptor);
            blur.SetGlobalTexture(descriptor);
        }
    }

    /// <summary>Makes the background image: clear until <see cref="Init"/>, stretched over this object, behind its content.</summary>
    public void CreateTemplate()
    {
        var background = SceneObject.CreateUi("~DynamicBackground", Transform);
        var image = background.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0f);
        background.RectTransform!.SetAndStretchToParentSize(Transform);
        background.Transform.MoveToFirst();
        m_ImageBg = image;
    }

    private KawaseBlur? Feature()
    {
        var blur = KawaseBlur.ForGameCamera();
        if (blur is null)
        {
            WarnNoCamera();
        }

        return blur;
    }

    private void WarnNoCamera()
    {
        if (!m_Warned)
        {
            m_Warned = true;
            Log.Warning($"No game camera: the blurred background of '{Object.Name}' shows nothing.");
        }
    }
}
