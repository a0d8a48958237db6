/*
 * Adapts content to the screen in two separate ways. ScaleImageFullscreen undoes the scale and
 * shift that CanvasScalerCustom gave the canvas, so its image covers the real window; it reads
 * them through CanvasScalerCustom.Instance and skips its work until they exist.
 * CanvasScalerAdvanced and CanvasScalerShiftY instead shrink and lift a list of items to clear a
 * bottom margin, sharing Apply and differing in how they compute the lift.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.UI;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.CanvasScaler;

/// <summary>Stretches an image over the whole screen inside the scaled canvas, for backgrounds.</summary>
public class ScaleImageFullscreen : UpdateInEditorCore
{
    public bool EnabledCanvasShift;
    public bool AutoUpdate = true;

    private Image? m_Image;

    public void Refresh()
    {
        m_Image ??= GetComponent<Image>();
        if (m_Image is null || CanvasScalerCustom.Instance is not { } scaler || scaler.Settings is not { } settings)
        {
            return;
        }

        var (scaleX, scaleY) = (scaler.CanvasScaleX, scaler.CanvasScaleY);
        // The scales are zero until the scaler's first layout, and the divisions below would give
        // infinite sizes.
        if (scaleX == 0f || scaleY == 0f)
        {
            return;
        }

        var rect = m_Image.Rectangle;
        m_Image.SetNativeSize();
        if (m_Image.Sprite is { } sprite)
        {
            var (w, h) = (sprite.Rect.width, sprite.Rect.height);
            rect.SizeDelta = new Vector2(w, h);
            var height = EnabledCanvasShift ? Screen.Height - settings.ShiftYBottom - settings.ShiftYTop : Screen.Height;
            // Dividing by the canvas scale cancels it. A 270 by 480 sprite in a 1280 by 720 window
            // with canvas scales 2.37 and 0.75 gets 1280 / 270 / 2.37 = 2 and 720 / 480 / 0.75 =
            // 2.
            Transform.LocalScale = new Vector3(Screen.Width / w / scaleX, height / h / scaleY, 1f);
        }
        else
        {
            rect.SizeDelta = new Vector2(Screen.Width / scaleX, Screen.Height / scaleY);
            Transform.LocalScale = Vector3.One;
        }

        // Takes back the canvas shift, then with EnabledCanvasShift centres the image between the
        // margins. A bottom margin of 50 and a shift of 25 give 25 - 25 = 0; without the flag the
        // image moves down by 25 pixels.
        var y = EnabledCanvasShift
            ? ((settings.ShiftYBottom * 0.5f) - scaler.ShiftY - (settings.ShiftYTop * 0.5f)) / scaleY
            : -scaler.ShiftY / scaleY;
        Transform.LocalPosition = new Vector3(0f, y, 0f);
    }

    public override void OnUpdate()
    {
        if (AutoUpdate)
        {
            Refresh();
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Refresh();
    }
}

/// <summary>Shrinks a list of scrolling items so that they clear a bottom margin.</summary>
public class CanvasScalerAdvanced : Component
{
    public float ShiftYBottom;
    public List<SceneObject> ScrollItems = [];

    private Quillmar.Engine.UI.CanvasScaler? m_CanvasScaler;
    private int m_Height;

    /// <summary>Applies the lift and shrink; does nothing without the engine's canvas scaler beside it.</summary>
    public virtual void Refresh()
    {
        if (m_CanvasScaler is null || m_Height <= 0)
        {
            return;
        }

        var ratio = (m_Height - ShiftYBottom) / m_Height;
        // At height 1000 with a margin of 100 the ratio is 0.9 and the lift 45; at 800 or less the
        // lift is 50.
        var lift = (m_Height > 800 ? ratio * ShiftYBottom : ShiftYBottom) * 0.5f;
        Apply(ratio, lift);
    }

    protected void Apply(float ratio, float lift)
    {
        foreach (var item in ScrollItems)
        {
            if (item is null || item.IsDestroyed)
            {
                continue;
            }

            var t = item.Transform;
            // Values are set, not added, so repeated calls do not accumulate.
            t.LocalPosition = new Vector3(0f, lift, t.LocalPosition.z);
            t.LocalScale = new Vector3(ratio, ratio, t.LocalScale.z);
        }
    }

    protected int ScreenHeightAtCreation => m_Height;

    protected bool HasCanvasScaler => m_CanvasScaler is not null;

    protected override void OnCreate()
    {
        m_CanvasScaler = GetComponent<Quillmar.Engine.UI.CanvasScaler>();
        // Taken once, so a later window resize does not change the result of Refresh.
        m_Height = Screen.Height;
    }
}

/// <summary>Like <see cref="CanvasScalerAdvanced"/> with a lift that shrinks on tall screens.</summary>
public class CanvasScalerShiftY : CanvasScalerAdvanced
{
    /// <summary>The last factor computed.</summary>
    public float ScaleFactor;

    public override void Refresh()
    {
        var height = ScreenHeightAtCreation;
        if (!HasCanvasScaler || height <= 0)
        {
            return;
        }

        ScaleFactor = (height - ShiftYBottom) / height;
        // Both branches agree at height 480; with a margin of 100 the lift is 50 there and 25 at
        // 960.
        var lift = height <= 480 ? ShiftYBottom * 0.5f : 480f / height * ShiftYBottom * 0.5f;
        Apply(ScaleFactor, lift);
    }
}
