using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace _App.Games.VoriDu.UI.Widgets;

/// <summary>
/// The picture object of a level: its difference images and, in the same order, the buttons that find them; and which
/// differences a hint has marked. Both copies of a picture carry one.
/// </summary>
public sealed class VoriDuDifferenceImage : Component
{
    [Serialized]
    private List<Image> m_Differences = [];

    [Serialized]
    private Button[] m_Buttons = [];

    private readonly List<bool> m_HighlightedDifferences = [];

    public List<Image> Differences { get => m_Differences; set => m_Differences = value ?? []; }

    public Button[] Buttons { get => m_Buttons; set => m_Buttons = value ?? []; }

    public List<bool> HighlightedDifferences => m_HighlightedDifferences;

    /// <summary>Shows every difference (alpha 1) or hides it (alpha 0), keeping its colour.</summary>
    public void ToggleDifferences(bool toggle)
    {
        foreach (var difference in m_Differences)
        {
            var colour = difference.Color;
            difference.Color = new Color(colour.r, colour.g, colour.b, toggle ? 1f : 0f);
        }
    }

    protected override void OnEnabled()
    {
        m_HighlightedDifferences.Clear();
        m_HighlightedDifferences.AddRange(Enumerable.Repeat(false, m_Differences.Count));
    }
}

/// <summary>The ring on a found difference: empty whenever it is switched on or off; its filler fills it.</summary>
public sealed class VoriDuDifferenceCircle : Component
{
#pragma warning disable IDE1006 // the field's name on the template
    public Image? differenceCircle;
#pragma warning restore IDE1006

    protected override void OnEnabled() => Empty();

    protected override void OnDisabled() => Empty();

    private void Empty()
    {
        if (differenceCircle is not null)
        {
            differenceCircle.FillAmount = 0f;
        }
    }
}

/// <summary>Fills its image round from the top once it is switched on, in <see cref="Seconds"/>.</summary>
public sealed class RadialFillIn : Component
{
    public const float Seconds = 0.3f;

    public Image? Target;

    protected override void OnEnabled()
    {
        if (Target is not { } image)
        {
            return;
        }

        image.FillAmount = 0f;
        Tween.To(() => image.FillAmount, v => image.FillAmount = v, 1f, Seconds).Target = image;
    }
}

/// <summary>The mark of a miss: pops in, fades and removes itself within <see cref="Lifetime"/> seconds.</summary>
public sealed class MissMark : Component
{
    public const float Lifetime = 0.6f;

    public Image? Target;

    protected override void OnEnabled()
    {
        if (Target is not { } image)
        {
            return;
        }

        Transform.LocalScale = Vector3.One * 0.3f;
        Transform.TweenLocalScale(1f, 0.15f).Target = Transform;
        var fade = Tween.To(() => image.Opacity, v => image.Opacity = v, 0f, Lifetime - 0.2f);
        fade.Delay = 0.2f;
        fade.Target = image;
        Objects.Destroy(Object, Lifetime);
    }
}

/// <summary>The hint marker's endless soft pulse, so a child's eye finds it.</summary>
public sealed class HintPulse : Component
{
    protected override void OnEnabled()
    {
        Transform.LocalScale = Vector3.One;
        var pulse = Transform.TweenLocalScale(1.18f, 0.45f);
        pulse.Cycles = -1;
        pulse.CycleMode = CycleMode.Yoyo;
        pulse.Target = Transform;
    }

    protected override void OnDisabled() => Tweens.Kill(Transform);
}

/// <summary>
/// Places the two copies of a picture in its rectangle as big as they fit with their shape kept: side by side, or one
/// above the other where that gives bigger copies (a window taller than wide).
/// </summary>
public sealed class VoriDuPictureLayout : Component
{
    public RectangleTransform? First;
    public RectangleTransform? Second;

    /// <summary>A panel under both copies, so nothing of the scenery shows between them.</summary>
    public RectangleTransform? Tray;

    /// <summary>How far the tray reaches past the copies.</summary>
    public float TrayMargin = 12f;

    /// <summary>Width over height of the picture.</summary>
    public float Aspect = 4f / 3f;

    public float Gap = 24f;

    /// <summary>The copies' size and whether they are side by side, for a play area of <paramref name="area"/>.</summary>
    public static (Vector2 Size, bool SideBySide) Fit(Vector2 area, float aspect, float gap)
    {
        var side = Math.Min((area.x - gap) / 2f, area.y * aspect);
        var stacked = Math.Min(area.x, (area.y - gap) / 2f * aspect);
        var width = Math.Max(0f, Math.Max(side, stacked));
        return (new Vector2(width, width / aspect), side >= stacked);
    }

    protected override void OnEnabled() => Place();

    protected override void OnRectResized() => Place();

    private void Place()
    {
        if (First is null || Second is null || Transform is not RectangleTransform area)
        {
            return;
        }

        var (size, sideBySide) = Fit(area.Rect.Size, Aspect, Gap);
        var offset = sideBySide ? new Vector2((size.x + Gap) / 2f, 0f) : new Vector2(0f, (size.y + Gap) / 2f);
        foreach (var (rect, sign) in new[] { (First, -1f), (Second, 1f) })
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = size;
            // Stacked, the first copy is the upper one.
            rect.AnchoredPosition = sideBySide ? offset * sign : offset * -sign;
        }

        if (Tray is not null)
        {
            var both = sideBySide ? new Vector2((2 * size.x) + Gap, size.y) : new Vector2(size.x, (2 * size.y) + Gap);
            Tray.AnchorMin = Tray.AnchorMax = new Vector2(0.5f, 0.5f);
            Tray.AnchoredPosition = Vector2.Zero;
            Tray.SizeDelta = both + new Vector2(2 * TrayMargin, 2 * TrayMargin);
        }
    }
}
