using Quillmar.Engine.Assets;

namespace Quillmar.Framework.CanvasScaler;

/// <summary>The reference size the interface is laid out for, the margins kept free and the aspect-ratio bounds.</summary>
public class CanvasScalerSettings : DataAsset
{
    public float RefrenceWidth = 540f;
    public float RefrenceHeight = 960f;
    public float ShiftYTop;
    public float ShiftYBottom;
    public float DefaultZ = 90f;
    public float MaximumAspectRatio = 2.3f;
    public float AndroidMinimumAspectRatio = 1.59f;
    public float iOSMinimumAspectRatio = 1.777f;
    public bool BlackBorder;

    public float MinimumAspectRatio => AndroidMinimumAspectRatio;
}
