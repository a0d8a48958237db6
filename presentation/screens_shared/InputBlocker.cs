using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>A clear full-size image above everything else of its parent that catches every touch while switched on.</summary>
public class InputBlocker : Component, IInputBlocker
{
    /// <summary>A blocker object of its own under <paramref name="parent"/>, made up and switched off.</summary>
    public static InputBlocker Create(RectangleTransform parent, string name = "InputBlocker")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var blocker = SceneObject.CreateUi(name, parent).AddComponent<InputBlocker>();
        blocker.CreateBlocker();
        blocker.Object.SetActive(false);
        return blocker;
    }

    public void SetBlocker(bool enabled)
    {
        // A queue still unwinding while its scene goes away gives its ticket back to a blocker that is gone.
        if (IsDestroyed)
        {
            return;
        }

        Object.SetActive(enabled);
        if (enabled)
        {
            Transform.MoveToLast();
        }
    }

    public void SetParent(RectangleTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var rect = RequireRectangle();
        rect.SetParent(parent, keepWorldPlacement: false);
        rect.SetAndStretchToParentSize(parent);
    }

    /// <summary>Gives the object its clear ray-catching image and stretches it over its parent.</summary>
    public void CreateBlocker()
    {
        var image = Object.GetComponent<Image>();
        if (image.IsNullOrDestroyed())
        {
            image = Object.AddComponent<Image>();
        }

        image!.Color = new Color(1f, 0f, 1f, 0f);
        image.RaycastTarget = true;
        image.Maskable = false;
        if (Transform.Parent is { } parent)
        {
            RequireRectangle().SetAndStretchToParentSize(parent);
        }
    }

    private RectangleTransform RequireRectangle() =>
        Transform as RectangleTransform ?? throw new InvalidOperationException($"The input blocker '{Object.Name}' needs a rectangle transform.");
}
