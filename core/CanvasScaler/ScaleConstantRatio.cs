using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.CanvasScaler;

/// <summary>Keeps an object's proportions inside the non-uniformly scaled canvas.</summary>
public class ScaleConstantRatio : UpdateInEditorCore
{
    /// <summary>Off leaves the object unscaled.</summary>
    public bool KeepsRatio = true;

    public override void OnUpdate()
    {
        if (!KeepsRatio || CanvasScalerCustom.Instance is not { } scaler)
        {
            Transform.LocalScale = new Vector3(1f, 1f, 0f);
            return;
        }

        var (x, y) = (scaler.CanvasScaleX, scaler.CanvasScaleY);
        Transform.LocalScale = x > y ? new Vector3(y / x, 1f, 0f) : new Vector3(1f, x / y, 0f);
    }
}

/// <summary>Multiplies an object's scale by the canvas scale once, at start.</summary>
public class ScaleCustomByCanvas : Component
{
    public bool ScalesWithCanvas = true;

    protected override void OnBegin()
    {
        if (ScalesWithCanvas)
        {
            Transform.LocalScale = Vector3.Scale(Transform.LocalScale, ScreenSizeHelper.GetCanvasScale());
        }
    }
}
