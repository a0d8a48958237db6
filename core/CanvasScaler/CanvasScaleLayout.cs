namespace Quillmar.Framework.CanvasScaler;

/// <summary>
/// The scale and placement of a reference-sized canvas on one screen: scale per axis, the free space left at the
/// sides and at top and bottom, and the shift that keeps the safe area and the margins clear.
/// </summary>
public readonly record struct CanvasScaleLayout(
    float ScreenWidth,
    float ScreenHeight,
    float ScaleX,
    float ScaleY,
    float DefaultOffsetX,
    float DefaultOffsetY,
    float ShiftX,
    float ShiftY)
{
    /// <summary>
    /// Lays the canvas out for a screen of <paramref name="width"/> by <paramref name="height"/> pixels; with a safe
    /// area, its size and left edge are used and its bottom edge becomes the bottom margin.
    /// </summary>
    public static CanvasScaleLayout Compute(CanvasScalerSettings settings, float width, float height, (float X, float Y, float Width, float Height)? safeArea = null, bool landscape = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var x = 0f;
        if (safeArea is { } area)
        {
            width = area.Width;
            height = area.Height;
            x = area.X;
            settings.ShiftYBottom = area.Y;
        }

        var top = settings.ShiftYTop;
        var bottom = settings.ShiftYBottom;
        var scaleX = (safeArea is null ? width : width - x) / settings.RefrenceWidth;
        var scaleY = (height - bottom - top) / settings.RefrenceHeight;
        var aspect = width / (height - bottom - top);
        if (aspect > settings.MaximumAspectRatio)
        {
            scaleX = settings.MaximumAspectRatio / aspect * scaleX;
        }
        else if (aspect < settings.AndroidMinimumAspectRatio)
        {
            scaleY = settings.RefrenceWidth / settings.RefrenceHeight * scaleX / settings.AndroidMinimumAspectRatio;
        }

        var offsetX = (width - (scaleX * settings.RefrenceWidth)) * 0.5f;
        var offsetY = (height - (scaleY * settings.RefrenceHeight)) * 0.5f;
        var shiftX = safeArea is not null && !landscape ? GetOffset(offsetX, x, 0f) : 0f;
        var shiftY = GetOffset(offsetY, bottom, top);
        return new CanvasScaleLayout(width, height, scaleX, scaleY, offsetX, offsetY, shiftX, shiftY);
    }

    /// <summary>How far to move the canvas so that the free space on each side covers that side's margin.</summary>
    public static float GetOffset(float defaultOffset, float shiftMin, float shiftMax)
    {
        if (defaultOffset > 0f && defaultOffset > shiftMin && defaultOffset > shiftMax)
        {
            return 0f;
        }

        var up = defaultOffset < shiftMin ? shiftMin - defaultOffset : 0f;
        var down = defaultOffset < shiftMax ? shiftMax - defaultOffset : 0f;
        return up - down;
    }
}
