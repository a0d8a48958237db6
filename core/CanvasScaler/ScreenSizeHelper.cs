/*
 * Reads the chosen canvas scale and turns screen density into a pixel ratio and density-adjusted
 * sizes, keeping no state.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;

namespace Quillmar.Framework.CanvasScaler;

/// <summary>Screen density figures and the scale that the canvas scaler chose.</summary>
public static class ScreenSizeHelper
{
    public static Vector3 GetCanvasScale() => CanvasScalerCustom.CanvasScale ?? Vector3.One;

    public static float GetDpi() => Screen.Dpi;

    /// <summary>
    /// Takes the share of the reference and applies it to the screen measured at 160 dpi: 100 of
    /// 200 on 1920 pixels at 320 dpi gives 0.5 * 960 = 480.
    /// </summary>
    public static float GetDPIWitdth(float width, float screenWidhtReference) =>
        width / screenWidhtReference * (Screen.Width / (GetDpi() / 160f));

    public static float GetDPIHeight(float height, float screenHeightReference) =>
        height / screenHeightReference * (Screen.Height / (GetDpi() / 160f));

    public static double GetDevicePixelRatio() => GetDevicePixelRatio(GetDpi());

    /// <summary>
    /// Bounds are exclusive: 320 gives 1.5, 321 gives 2.
    /// </summary>
    public static double GetDevicePixelRatio(float dpi) => dpi switch
    {
        > 640f => 4,
        > 480f => 3,
        > 320f => 2,
        > 240f => 1.5,
        > 160f => 1,
        > 120f => 0.75,
        _ => 1,
    };
}
