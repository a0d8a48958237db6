/*
 * Keeps one fill amount between 0 and 1 and draws it through the target that the type selects.
 * Changes from the property, a job's progress or a step up or down go through SetFill, which
 * clamps the value, drops an unchanged one and calls UpdateBarFill. That method snaps a copy of
 * the fill to the steps and writes the image, rectangle or sprite; a filled image also hands it to
 * ProgressBarTrain, which turns a marker. Nothing is drawn while the component is inactive, so
 * OnBegin draws from the stored fill.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Jobs;

namespace _App.Hub.Games.Shared.UI;

/// <summary>
/// A progress bar for scenes and screens: a fill from 0 to 1 drawn as a filled image, a resized rectangle or one
/// picture out of a list, continuous or snapped to steps. It is also a job-progress sink, so the loading scene hands
/// it to the start-up queue as it is.
/// </summary>
public class ProgressBarWidget : Component, IJobProgressInfo
{
    public enum Type
    {
        Filled = 0,
        Resize = 1,
        Sprites = 2,
    }

    public enum FillSizing
    {
        Parent = 0,
        Fixed = 1,
    }

    [Serialized]
    private Type m_Type;

    [Serialized]
    private Image? m_TargetImage;

    /// <summary>
    /// Ordered from least to most filled; an empty bar hides the image, so the list needs no
    /// picture for zero.
    /// </summary>
    [Serialized]
    private Sprite[] m_Sprites = [];

    [Serialized]
    private RectangleTransform? m_TargetTransform;

    [Serialized]
    private FillSizing m_FillSizing;

    [Serialized]
    private float m_MinWidth;

    [Serialized]
    private float m_MaxWidth = 100f;

    [Serialized]
    private float m_FillAmount = 1f;

    [Serialized]
    private int m_Steps;

    [Serialized]
    private ProgressBarTrain? m_Train;

    /// <summary>Redraws done, for checking that an unchanged fill draws nothing.</summary>
    public int Redraws { get; private set; }

#pragma warning disable IDE1006 // the bar's property names are the lower-case ones its users know
    public Type type
    {
        get => m_Type;
        // Only stores the value, like the other setters that make no call to UpdateBarFill. Call
        // it afterwards to see the change, because setting the same fill again draws nothing.
        set => m_Type = value;
    }

    public Image? targetImage
    {
        get => m_TargetImage;
        set => m_TargetImage = value;
    }

    public Sprite[] sprites
    {
        get => m_Sprites;
        set => m_Sprites = value ?? [];
    }

    public RectangleTransform? targetTransform
    {
        get => m_TargetTransform;
        set => m_TargetTransform = value;
    }

    public FillSizing fillSizing
    {
        get => m_FillSizing;
        set => m_FillSizing = value;
    }

    public float minWidth
    {
        get => m_MinWidth;
        set
        {
            m_MinWidth = value;
            UpdateBarFill();
        }
    }

    public float maxWidth
    {
        get => m_MaxWidth;
        set
        {
            m_MaxWidth = value;
            UpdateBarFill();
        }
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set => SetFill(value);
    }

    public int steps
    {
        get => m_Steps;
        set => m_Steps = value;
    }

    public ProgressBarTrain? train
    {
        get => m_Train;
        set => m_Train = value;
    }

    /// <summary>The stepped position: 0 for a continuous bar.</summary>
    public int currentStep
    {
        // With 5 steps the positions lie 0.25 apart, so a fill of 0.5 is step 2 and a full bar is
        // step 4.
        get => Positions <= 1 ? 0 : (int)Math.Round(m_FillAmount / (1f / (Positions - 1)), MidpointRounding.ToEven);
        set
        {
            if (Positions <= 1)
            {
                return;
            }

            SetFill(1f / (Positions - 1) * Math.Clamp(value, 0, Positions));
        }
    }
#pragma warning restore IDE1006

    // A single step has no second position to divide by, so it draws as a continuous bar.
    private int Positions => m_Steps > 1 ? m_Steps : 0;

    public void OnProgressChange(float progress) => SetFill(progress);

    public void AddFill()
    {
        if (Positions > 1)
        {
            // Counts from the nearest step, not from the raw fill: with 5 steps a fill of 0.3
            // reads as step 1 and moves on to step 2, a fill of 0.5.
            currentStep++;
        }
        else
        {
            SetFill(m_FillAmount + 0.1f);
        }
    }

    public void RemoveFill()
    {
        if (Positions > 1)
        {
            currentStep--;
        }
        else
        {
            SetFill(m_FillAmount - 0.1f);
        }
    }

    public void UpdateBarFill()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Leaves when the target this type draws to is missing or destroyed, so Redraws counts
        // real draws and the code below can use the target without checking again.
        switch (m_Type)
        {
            case Type.Filled when m_TargetImage is null || m_TargetImage.IsDestroyed:
            case Type.Resize when m_TargetTransform is null || m_TargetTransform.IsDestroyed:
            case Type.Sprites when m_TargetImage is null || m_TargetImage.IsDestroyed || m_Sprites.Length == 0:
                return;
        }

        Redraws++;
        var f = m_FillAmount;
        if (Positions > 1)
        {
            // Snaps the local copy only, so the stored fill keeps its exact value: with 5 steps,
            // 0.3 becomes 1.2, rounds to 1 and draws as 0.25.
            f = Nearest(f * (Positions - 1)) / (Positions - 1);
        }

        switch (m_Type)
        {
            case Type.Sprites:
                // With 4 sprites a fill of 0.5 gives index 1 and a full bar index 3. A fill that
                // rounds to no sprite gives -1, which clears the override and makes the image
                // transparent.
                var k = (int)Nearest(f * m_Sprites.Length) - 1;
                m_TargetImage!.OverrideSprite = k < 0 ? null : m_Sprites[k];
                m_TargetImage.Opacity = k < 0 ? 0f : 1f;
                break;
            case Type.Resize:
                // Fixed sizing runs between the two widths: from 20 to 100, a fill of 0.25 gives
                // 40. Otherwise the width is that share of the parent's, or 0 when the parent is
                // no rectangle.
                var width = m_FillSizing == FillSizing.Fixed
                    ? m_MinWidth + (f * (m_MaxWidth - m_MinWidth))
                    : f * ((m_TargetTransform!.Parent as RectangleTransform)?.Rect.width ?? 0f);
                m_TargetTransform!.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
                break;
            default:
                m_TargetImage!.FillAmount = f;
                m_Train?.SetProgress(f, m_TargetImage.FillClockwise);
                break;
        }
    }

    protected override void OnBegin()
    {
        if (m_Type == Type.Resize && m_FillSizing == FillSizing.Parent && m_TargetTransform is { IsDestroyed: false } rect)
        {
            // The height is read before both anchors collapse onto the pivot and is set again
            // after, since moving anchors can change a stretched rectangle's size. From then on
            // the bar grows from its pivot.
            var height = rect.Rect.height;
            rect.AnchorMin = rect.Pivot;
            rect.AnchorMax = rect.Pivot;
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        }

        UpdateBarFill();
    }

    protected override void OnRectResized() => UpdateBarFill();

    private static float Nearest(float x) => MathF.Round(x, MidpointRounding.ToEven);

    private void SetFill(float value)
    {
        var fill = value < 0f ? 0f : value > 1f ? 1f : value;
        // Compared after clamping, so pushing a full bar further up or an empty one further down
        // draws nothing.
        if (fill == m_FillAmount)
        {
            return;
        }

        m_FillAmount = fill;
        UpdateBarFill();
    }
}

/// <summary>A marker that turns around a circle with a filled bar.</summary>
public sealed class ProgressBarTrain : Component
{
    [Serialized]
    private Transform? m_Train;

    [Serialized]
    private float m_CircleRange = 360f;

    public Transform? Train
    {
        get => m_Train;
        set => m_Train = value;
    }

    public float CircleRange
    {
        get => m_CircleRange;
        set => m_CircleRange = value;
    }

    public void SetProgress(float progress, bool clockwise)
    {
        if (m_Train is null || m_Train.IsDestroyed)
        {
            return;
        }

        var angle = m_CircleRange * progress;
        // Clockwise is a negative turn about z: a quarter of a 360 range gives -90.
        m_Train.LocalEuler = new Vector3(0f, 0f, clockwise ? -angle : angle);
    }
}
