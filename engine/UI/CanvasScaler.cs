using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.UI;

/// <summary>How a scaler picks the canvas scale.</summary>
public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreen,
}

/// <summary>How the screen is compared with the reference resolution.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios logarithmically by <see cref="CanvasScaler.Match"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
    Expand,

    /// <summary>The larger ratio: the reference area fills the screen, cropping one side.</summary>
    Shrink,
}

/// <summary>
/// Scales a root canvas so one layout works on every window size; it runs in the layout step and so follows
/// window resizes.
/// </summary>
public sealed class CanvasScaler : Component
{
    [Serialization.Serialized]
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;

    [Serialization.Serialized]
    public float ScaleFactor = 1f;

    [Serialization.Serialized]
    public Vector2 ReferenceResolution = new(800f, 600f);

    [Serialization.Serialized]
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    [Serialization.Serialized]
    public float Match;

    [Serialization.Serialized]
    public float ReferencePixelsPerUnit = 100f;

    /// <summary>The canvas scale for a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        if (ReferenceResolution.x <= 0 || ReferenceResolution.y <= 0 || screen.x <= 0 || screen.y <= 0)
        {
            return 1f;
        }

        var widthRatio = screen.x / ReferenceResolution.x;
        var heightRatio = screen.y / ReferenceResolution.y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(widthRatio, heightRatio),
            ScreenMatchMode.Shrink => MathF.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2f, Maths.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), Maths.Clamp01(Match))),
        };
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
