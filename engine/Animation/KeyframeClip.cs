using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Animation;

/// <summary>The value a clip curve drives on the object it is bound to.</summary>
public enum ClipProperty
{
    PositionX = 0,
    PositionY = 1,
    PositionZ = 2,
    RotationZ = 3,
    ScaleX = 4,
    ScaleY = 5,
    ScaleZ = 6,

    /// <summary>The alpha of the object's canvas group, else of its graphic's colour.</summary>
    Alpha = 7,
}

/// <summary>One curve of a clip: the child it drives (a path below the animated object, empty for the object itself) and the value.</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, ClipProperty property, Curve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        Path = path;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }

    public ClipProperty Property { get; }

    public Curve Curve { get; }
}

/// <summary>
/// A keyframed animation of a small object tree: curves over local position, z rotation, scale and alpha, sampled at a
/// time in seconds. It is an asset, so copies of an animated object share it.
/// </summary>
public sealed class KeyframeClip : EngineObject
{
    private readonly List<ClipCurve> m_Curves = [];

    public KeyframeClip(string name, float length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Name = name;
        Length = length;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public IReadOnlyList<ClipCurve> Curves => m_Curves;

    /// <summary>Adds a curve and returns the clip, so a clip reads as one expression.</summary>
    public KeyframeClip With(string path, ClipProperty property, Curve curve)
    {
        m_Curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    public KeyframeClip With(ClipProperty property, Curve curve) => With(string.Empty, property, curve);

    /// <summary>Writes every curve's value at <paramref name="time"/> (clamped to the clip) onto <paramref name="root"/> and its children.</summary>
    public void Sample(Transform root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var t = Math.Clamp(time, 0f, Length);
        foreach (var curve in m_Curves)
        {
            var target = curve.Path.Length == 0 ? root : root.FindChild(curve.Path);
            if (target is not null)
            {
                Apply(target, curve.Property, curve.Curve.Evaluate(t));
            }
        }
    }

    private static Vector3 WithAxis(Vector3 vector, int axis, float value)
    {
        vector[axis] = value;
        return vector;
    }

    private static void Apply(Transform target, ClipProperty property, float value)
    {
        switch (property)
        {
            case ClipProperty.PositionX or ClipProperty.PositionY or ClipProperty.PositionZ:
                target.LocalPosition = WithAxis(target.LocalPosition, property - ClipProperty.PositionX, value);
                break;
            case ClipProperty.RotationZ:
                var euler = target.LocalEuler;
                target.LocalEuler = new Vector3(euler.x, euler.y, value);
                break;
            case ClipProperty.ScaleX or ClipProperty.ScaleY or ClipProperty.ScaleZ:
                target.LocalScale = WithAxis(target.LocalScale, property - ClipProperty.ScaleX, value);
                break;
            case ClipProperty.Alpha:
                if (target.Object.GetComponent<CanvasGroup>() is { } group)
                {
                    group.Alpha = value;
                }
                else if (target.Object.GetComponent<Graphic>() is { } graphic)
                {
                    var color = graphic.Color;
                    graphic.Color = new Color(color.r, color.g, color.b, value);
                }

                break;
        }
    }
}
