using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Interfaces;

namespace Quillmar.Framework.Tutorials.GraphicOverlay;

/// <summary>What a tutorial step drives to point the child at something and to wait for the tap on it.</summary>
public interface ITutorialGraphicOverlay : IMonoObject
{
    /// <summary>The dimmed area's width and height.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>A press landed inside the target since the last reset.</summary>
    bool ClickedInsideArea { get; }

    /// <summary>Waits for any press; true when it was on the target.</summary>
    Task<bool> WaitForAnyClick();

    /// <summary>Waits for a press on the target, calling <paramref name="updateFunction"/> every frame meanwhile.</summary>
    Task WaitForTargetClick(Action? updateFunction = null);

    void InvalidateLastClick();

    /// <summary>Follows an element: the hole keeps to it every frame.</summary>
    void SetTarget(RectangleTransform element, Vector3 overridenScale);

    void SetTarget(Rect rect, bool clearMask);

    void SetMask(Sprite? maskSprite, Action<Image>? onSet = null);

    void SetupMasking(IReadOnlyList<ImageMask> masks);

    /// <summary>Back to a neutral state; a step calls it before setting the overlay up.</summary>
    void Reset();

    void SetClickOffset(Vector2 offset);

    void SetAlpha(float alpha);

    void SetBlocking(bool block);

    void SetCheckRect(bool checkRect);

    void SetClickPropagation(bool propagateClickOnTarget);

    void RegisterClickCamera(Camera? clickCamera);

    TutorialHint? WithHint();

    TutorialClickGuide? WithClickGuide();

    TutorialNavigation? WithNavigation();
}

/// <summary>
/// The root of a tutorial's overlay template: dims everything but a target through its <see cref="FocusedRectView"/>,
/// cuts outlines into the hole, shows the hint, the guide and the navigation, and records the child's presses.
/// </summary>
public class TutorialGraphicOverlay : Component, ITutorialGraphicOverlay, IFocusedRectViewHandler
{
    public FocusedRectView? m_FocusView;
    public TutorialHint? HintHolder;
    public TutorialClickGuide? ClickGuideHolder;
    public TutorialNavigation? NavigationHolder;

    private readonly List<Image> m_Masking = [];
    private Rect m_TargetRect;
    private RectangleTransform? m_Target;
    private Vector3 m_OverridenScale;
    private bool m_ClickVisible;
    private bool m_Clicked;
    private float? m_LastAlpha;
    private Canvas? m_Parent;

    public bool ClickedInsideArea { get; private set; }

    /// <summary>The mask images made by <see cref="SetupMasking"/>.</summary>
    public IReadOnlyList<Image> Masking => m_Masking;

    /// <summary>The canvas the overlay lives in, set when it was placed; its rectangle is the dimmed area.</summary>
    public Canvas? ParentCanvas => m_Parent;

    public FocusedRectView FocusView => m_FocusView ?? throw new InvalidOperationException("The tutorial overlay has no FocusedRectView!!!");

    public Vector2 ScreenSize => new(FocusView.ScreenWidth, FocusView.ScreenHeight);

    public async Task<bool> WaitForAnyClick()
    {
        while (true)
        {
            if (m_Clicked)
            {
                return ClickedInsideArea;
            }

            if (ClickedInsideArea)
            {
                return true;
            }

            await NextFrame();
        }
    }

    public async Task WaitForTargetClick(Action? updateFunction = null)
    {
        while (!ClickedInsideArea)
        {
            await NextFrame();
            updateFunction?.Invoke();
        }
    }

    public void InvalidateLastClick()
    {
        ClickedInsideArea = false;
        m_Clicked = false;
    }

    public void SetTarget(RectangleTransform element, Vector3 overridenScale)
    {
        ClearMasking();
        m_TargetRect = Rect.Zero;
        m_Target = element;
        m_OverridenScale = overridenScale;
        Refresh();
    }

    public void SetTarget(Rect rect, bool clearMask)
    {
        if (clearMask)
        {
            ClearMasking();
        }

        m_Target = null;
        m_TargetRect = rect;
        Refresh();
    }

    public void SetMask(Sprite? maskSprite, Action<Image>? onSet = null)
    {
        if (FocusView._ClickAbleAreaMask is { IsDestroyed: false } mask)
        {
            mask.Sprite = maskSprite;
            onSet?.Invoke(mask);
        }
    }

    public void SetupMasking(IReadOnlyList<ImageMask> masks)
    {
        ArgumentNullException.ThrowIfNull(masks);
        var view = FocusView;
        view._ClickAbleAreaMask?.Object.SetActive(false);
        if (view._ClickAbleArea is not { IsDestroyed: false } area)
        {
            return;
        }

        foreach (var mask in masks)
        {
            var camera = view.GetCamera() ?? Camera.Main;
            var image = TutorialHelper.CreateImageMask(mask, area.Transform, camera, null);
            image.RaycastTarget = !view._PropagateClickOnArea;
            m_Masking.Add(image);
        }
    }

    public void Reset()
    {
        var view = FocusView;
        if (m_Parent is { IsDestroyed: false } parent && parent.Object.RectTransform is { } canvasRect)
        {
            view.ScreenWidth = canvasRect.Rect.width;
            view.ScreenHeight = canvasRect.Rect.height;
        }
        else
        {
            view.ScreenWidth = Quillmar.Engine.Platform.Screen.Width;
            view.ScreenHeight = Quillmar.Engine.Platform.Screen.Height;
        }

        InvalidateLastClick();
        ClearMasking();
        if (ClickGuideHolder is not null)
        {
            ClickGuideHolder.Hide();
            m_ClickVisible = false;
        }

        if (HintHolder is not null)
        {
            HintHolder.Hide();
            HintHolder.Reset();
        }

        if (NavigationHolder is not null)
        {
            NavigationHolder.Object.SetActive(false);
            NavigationHolder.Hide();
        }

        m_TargetRect = Rect.Zero;
        m_Target = null;
        if (m_LastAlpha is { } alpha)
        {
            view._Alpha = alpha;
        }

        view._VisibleRect = Rect.Zero;
        view.RedrawBackground();
        view.SetHandler(this);
        Transform.MoveToLast();
    }

    public void SetClickOffset(Vector2 offset) => FocusView.ClickOffset = offset;

    public void SetAlpha(float alpha)
    {
        var view = FocusView;
        m_LastAlpha = view._Alpha;
        view._Alpha = alpha;
        view.RefreshAlpha();
    }

    public void SetBlocking(bool block) => FocusView._MouseBlock = block;

    public void SetCheckRect(bool checkRect) => FocusView.CheckRect = checkRect;

    public void SetClickPropagation(bool propagateClickOnTarget)
    {
        FocusView.SetClickPropagation(propagateClickOnTarget);
        foreach (var image in m_Masking)
        {
            image.RaycastTarget = !propagateClickOnTarget;
        }
    }

    public void RegisterClickCamera(Camera? clickCamera) => FocusView.m_ClickCamera = clickCamera;

    public void SetParentCanvas(Canvas? canvas) => m_Parent = canvas;

    public TutorialHint? WithHint()
    {
        HintHolder?.Show();
        return HintHolder;
    }

    public TutorialClickGuide? WithClickGuide()
    {
        if (ClickGuideHolder is { } guide)
        {
            guide.Show();
            guide.WithPosition(new Vector3(m_TargetRect.x, m_TargetRect.y, 0f));
        }

        return ClickGuideHolder;
    }

    public TutorialNavigation? WithNavigation()
    {
        NavigationHolder?.Object.SetActive(true);
        return NavigationHolder;
    }

    public virtual void OnTargetAreaClick() => ClickedInsideArea = true;

    public virtual void OnOutsideAreaClick() => m_Clicked = true;

    protected virtual void Refresh()
    {
        var rect = CurrentTargetRect();
        var view = FocusView;
        if (view._ClickAbleArea is not { IsDestroyed: false })
        {
            view.CreateClickAbleArea();
            view.CreateBackground();
        }

        UpdateClickHolderPosition(rect);
    }

    protected virtual void UpdateClickHolderPosition(Rect rect)
    {
        var view = FocusView;
        var guideVisible = ClickGuideHolder is { Visible: true };
        if (rect == view._VisibleRect && (m_ClickVisible || !guideVisible))
        {
            return;
        }

        view._VisibleRect = rect;
        view.RedrawBackground();
        if (guideVisible && ClickGuideHolder!.IsFollowing)
        {
            ClickGuideHolder.WithLocalPosition(new Vector3(rect.x, rect.y, 0f));
        }
    }

    // After the frame callbacks and the tweens, so an element moved or animated this frame takes the hole along.
    protected override void OnLateFrame() => FollowTarget();

    /// <summary>One frame's follow of the target element: the hole and a following guide move with it.</summary>
    internal void FollowTarget()
    {
        if (m_Target is null || m_FocusView is null)
        {
            return;
        }

        UpdateClickHolderPosition(CurrentTargetRect());
        m_ClickVisible = ClickGuideHolder is { Visible: true };
    }

    private Rect CurrentTargetRect() =>
        m_Target is { IsDestroyed: false } target ? TutorialHelper.TargetRect(FocusView.Transform, target, m_OverridenScale) : m_TargetRect;

    private void ClearMasking()
    {
        if (m_FocusView?._ClickAbleAreaMask is { IsDestroyed: false } mask)
        {
            mask.Object.SetActive(true);
            mask.Sprite = null;
        }

        foreach (var image in m_Masking)
        {
            if (!image.IsDestroyed)
            {
                Objects.Destroy(image.Object);
            }
        }

        m_Masking.Clear();
    }

    // The overlay's waits end with it, so a step waiting on an overlay that was taken down does not hang.
    private async ValueTask NextFrame()
    {
        if (IsDestroyed)
        {
            throw new OperationCanceledException("The tutorial overlay was destroyed while a step waited for a press.");
        }

        await Frame.Next();
    }
}
