/*
 * Plays one level by instantiating the same picture object twice and keeping the score, misses and
 * hints on top of the two copies. OnSetupBeforeShow must run before any tap counts: it builds the
 * copies, sizes m_Found and gives both buttons of a difference the same index. Taps then reach
 * OnDifferenceClicked, which starts HandleLevelFinish at the full score, or OnBackgroundClicked,
 * which feeds RecordMistake. Hints are spent through the game service, whose stock is read back
 * every frame. OnHide sets m_IsLevelDone when the screen leaves the stack, and that flag releases
 * the caller waiting in WaitForFinished.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.TicTacToe.UI.Utils;
using _App.Games.VoriDu.Services;
using _App.Games.VoriDu.Settings;
using _App.Games.VoriDu.UI.Widgets;
using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Games.VoriDu.UI.Screens;

/// <summary>
/// One spot-the-difference level: the picture twice (a clean copy with every difference hidden and the changed copy),
/// a ring in both copies on each difference found, a fading mark on a miss, a short lock after three quick misses, the
/// score with its bar and stars, and the hint button over the service's hint stock. The level's stars are the share
/// found, out of 3: recorded and saved when the last difference is found, and reported when the screen leaves the stack.
/// </summary>
public sealed class VoriDuGameScreen : ScreenView<VoriDuGameScreen, WorldLevelData>, IInitializeWithContext<IContext>
{
    /// <summary>
    /// Game seconds. A miss locks input when both remembered misses are younger than this; one
    /// exactly this old no longer counts.
    /// </summary>
    public const float MISTAKE_TIME_CHECK = 3.0f;
    /// <summary>
    /// Seconds that DisableInput keeps the blocking image active.
    /// </summary>
    public const float TOUCH_DISABLED_TIME = 1.5f;

    /// <summary>Game seconds between the last find and the finished screen.</summary>
    public const float FinishDelaySeconds = 0.5f;

    // No miss yet: far enough back that no interval from it is short.
    private const float NoMistake = float.NegativeInfinity;

    public Button? m_ButtonBack;
    public Button? m_ButtonBackground;
    public Button? m_HintButton;
    public RectangleTransform? m_CleanImageParent;
    public RectangleTransform? m_ChangedImageParent;
    public SceneObject? m_CircleTemplate;
    public SceneObject? m_HintTemplate;
    public SceneObject? m_CrossTemplate;
    public UiText? m_CurrentScoreText;
    public UiText? m_MaxScoreText;
    public SceneObject? m_DisabledInputImage;
    public ProgressBarWidget? m_ProgressBar;
    /// <summary>
    /// Lit in array order by UpdateScoreBar, which has three thresholds; entries past the third are
    /// switched off at setup and stay so.
    /// </summary>
    public SceneObject[] m_StarObjects = [];
    public Transform? m_BackgroundParent;
    public UiText? m_HintTimer;
    public UiText? m_HintCount;
    public SceneObject? m_TimerHolder;

    private readonly StringBuilder m_StringBuilder = new();
    /// <summary>
    /// Set by OnHide, cleared at setup; WaitForFinished and HandleLevelFinish both read it to learn
    /// that the level has ended.
    /// </summary>
    private bool m_IsLevelDone;
    private VoriDuDifferenceImage? m_CleanImage;
    private VoriDuDifferenceImage? m_ChangedImage;
    private List<SceneObject> m_InstancesCache = [];
    /// <summary>
    /// Shares its index with Buttons, Differences and HighlightedDifferences of both copies. A true
    /// entry stops a difference from scoring twice.
    /// </summary>
    private bool[] m_Found = [];
    private int m_CurrentScore;
    private int m_MaxScore;
    private Camera? m_MainCamera;
    /// <summary>
    /// The last two misses, older one first; RecordMistake shifts them along. A find, a lock and a
    /// new setup reset both.
    /// </summary>
    private float m_OldestMistakeTime = NoMistake;
    private float m_SecondOldestMistakeTime = NoMistake;
    private SceneObject? m_Background;
    private VoriDuGameService? m_VoriDuGameService;
    private VoriDuWorldLevelSettings? m_LevelSettings;
    /// <summary>
    /// Kept so that the next score change or the clean-up can stop it.
    /// </summary>
    private Tween? m_BarTween;
    /// <summary>
    /// The last numbers written to the texts. The start value matches no real count, so the first
    /// refresh writes them.
    /// </summary>
    private int m_ShownCountdown = int.MinValue;
    private int m_ShownHints = int.MinValue;

    public int CurrentScore => m_CurrentScore;

    public int MaxScore => m_MaxScore;

    /// <summary>
    /// Null until setup has built it and again after clean-up; the tap and hint handlers do nothing
    /// while it is null.
    /// </summary>
    public VoriDuDifferenceImage? CleanImage => m_CleanImage;

    public VoriDuDifferenceImage? ChangedImage => m_ChangedImage;

    /// <summary>Rings and hint markers made this scene, destroyed with the screen.</summary>
    public IReadOnlyList<SceneObject> Instances => m_InstancesCache;

    /// <summary>
    /// The blocking image's own active state is the lock; without that image this is false.
    /// </summary>
    public bool IsInputLocked => m_DisabledInputImage is { ActiveSelf: true };

    /// <summary>"10m 00s": minutes and seconds of the span, hours dropped.</summary>
    public static string FormatCountdown(int timeDiffInSecs, StringBuilder stringBuilder)
    {
        ArgumentNullException.ThrowIfNull(stringBuilder);
        // Minutes and Seconds are the parts of the span, not its totals: 3725 seconds is 1 h 2 min
        // 5 s and gives "2m 05s".
        var span = TimeSpan.FromSeconds(timeDiffInSecs);
        stringBuilder.Clear();
        stringBuilder.Append(span.Minutes.ToString("##0", CultureInfo.InvariantCulture));
        stringBuilder.Append("m ");
        stringBuilder.Append(span.Seconds.ToString("00", CultureInfo.InvariantCulture));
        stringBuilder.Append('s');
        return stringBuilder.ToString();
    }

    /// <summary>Stars for <paramref name="found"/> of <paramref name="total"/>: found × 3 / total, truncated; 0 without differences.</summary>
    public static int StarsFor(int found, int total) => total <= 0 ? 0 : found * 3 / total;

    /// <exception cref="InvalidOperationException">The scene registers no spot-the-difference service.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_InstancesCache = [];
        m_MainCamera = Camera.Main;
        m_VoriDuGameService = context.Services?.Get<VoriDuGameService>()
            ?? throw new InvalidOperationException("The spot-the-difference play screen needs the VoriDuGameService!!!");
        m_ButtonBack?.Clicked.AddListener(OnBackClicked);
        m_ButtonBackground?.Clicked.AddListener(OnBackgroundClicked);
        m_HintButton?.Clicked.AddListener(OnHintClicked);
    }

    /// <summary>
    /// Undoes Initialize: the listeners come off in pairs with those added there, and the rings and
    /// hint markers are destroyed.
    /// </summary>
    public void DeInitialize()
    {
        foreach (var instance in m_InstancesCache)
        {
            instance.DestroySave();
        }

        m_InstancesCache.Clear();
        m_ButtonBack?.Clicked.RemoveListener(OnBackClicked);
        m_ButtonBackground?.Clicked.RemoveListener(OnBackgroundClicked);
        m_HintButton?.Clicked.RemoveListener(OnHintClicked);
    }

    /// <summary>The stars of the level once the screen has left the stack.</summary>
    public async Task<int> WaitForFinished()
    {
        // Checks the flag once a frame. Leaving early also ends the wait, and the score so far
        // counts: 3 of 5 found gives 9 / 5, so 1 star.
        while (!m_IsLevelDone)
        {
            await Frame.Next();
        }

        return StarsFor(m_CurrentScore, m_MaxScore);
    }

    public void OnBackClicked() => CloseScreen();

    /// <summary>Difference <paramref name="i"/> found in either copy: rings in both, the score up; counted once.</summary>
    public void OnDifferenceClicked(int i)
    {
        // The same difference can be tapped in either copy, so the found flag, not the button,
        // decides whether this tap scores.
        if (m_CleanImage is not { } clean || m_ChangedImage is not { } changed || i < 0 || i >= m_Found.Length || m_Found[i])
        {
            return;
        }

        m_Found[i] = true;
        clean.Buttons[i].Interactable = false;
        changed.Buttons[i].Interactable = false;
        foreach (var copy in new[] { clean, changed })
        {
            var difference = copy.Differences[i];
            // The ring starts as a child of the difference because FitAround centres a mark on its
            // parent; it can move up to the picture only once it is sized.
            var circle = Objects.Instantiate(m_CircleTemplate!, difference.Transform);
            circle.SetActive(true);
            FitAround(circle, difference.Rectangle, 1.3f);
            // Above every difference of the picture, where it was.
            circle.Transform.SetParent(difference.Transform.Parent, keepWorldPlacement: true);
            m_InstancesCache.Add(circle);
        }

        m_CurrentScore++;
        SetText(m_CurrentScoreText, m_CurrentScore.ToString(CultureInfo.InvariantCulture));
        // A find wipes the remembered misses, so misses before and after it do not add up to a
        // lock.
        m_OldestMistakeTime = m_SecondOldestMistakeTime = NoMistake;
        GameSounds.Play(GameSounds.Pop);
        // Runs after the score has gone up, since the bar animates from the score minus one.
        UpdateScoreBar();
        // The score rises by one per newly found difference, so this is met once per level.
        if (m_CurrentScore == m_MaxScore)
        {
            if (m_LevelSettings is { } level)
            {
                // Saved before the finish delay starts, so going back during the delay or the
                // finished screen keeps the result.
                m_VoriDuGameService?.OnLastDifferenceFound(level, StarsFor(m_CurrentScore, m_MaxScore));
            }

            Flows.Run($"{nameof(VoriDuGameScreen)} finish", HandleLevelFinish);
        }
    }

    /// <summary>A tap on the play area beside every difference: a mark where it was; a third quick one locks input.</summary>
    public void OnBackgroundClicked()
    {
        var point = Pointer.Position;
        if (m_CrossTemplate is not null && Transform is RectangleTransform area)
        {
            var cross = Objects.Instantiate(m_CrossTemplate, Transform);
            var rect = (RectangleTransform)cross.Transform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.LocalPosition = new Vector3(rect.LocalPosition.x, rect.LocalPosition.y, 0f);
            // If the pointer cannot be mapped into the area, the mark stays where its template
            // puts it.
            if (UiSpace.ScreenToLocal(area, point, UiSpace.CameraOf(area) ?? m_MainCamera, out var local))
            {
                rect.AnchoredPosition = local - ((area.Pivot - new Vector2(0.5f, 0.5f)) * area.Rect.Size);
            }

            // Activated after it is placed, so it does not appear first at the template's
            // position.
            cross.SetActive(true);
        }

        GameSounds.Play(GameSounds.Tap);
        RecordMistake(FrameTime.SinceStart);
    }

    /// <summary>Counts a miss at game time <paramref name="t"/>; true when it locked input.</summary>
    public bool RecordMistake(float t)
    {
        // Misses at 10, 11 and 12 s: the first two are stored, and the third finds them 2 s and 1
        // s old and locks. With the third at 13 s the oldest is exactly 3 s old, so 11 and 13 are
        // kept instead.
        if (t - m_OldestMistakeTime < MISTAKE_TIME_CHECK && t - m_SecondOldestMistakeTime < MISTAKE_TIME_CHECK)
        {
            StartRoutine(DisableInput());
            // Counting starts afresh, so it takes three new misses to lock again.
            m_OldestMistakeTime = m_SecondOldestMistakeTime = NoMistake;
            return true;
        }

        m_OldestMistakeTime = m_SecondOldestMistakeTime;
        m_SecondOldestMistakeTime = t;
        return false;
    }

    /// <summary>Marks the lowest difference neither found nor hinted, in both copies, and spends a hint; nothing to mark spends nothing.</summary>
    public void OnHintClicked()
    {
        var service = m_VoriDuGameService;
        if (service is null || service.GetHintsCount() <= 0 || m_CleanImage is not { } clean || m_ChangedImage is not { } changed)
        {
            return;
        }

        for (var i = 0; i < clean.Buttons.Length; i++)
        {
            // Reading the clean copy's flags is enough, because a hint sets the flag in both
            // copies. A difference hinted but not yet found is passed over, so the next hint marks
            // another one.
            if (m_Found[i] || clean.HighlightedDifferences[i])
            {
                continue;
            }

            foreach (var copy in new[] { changed, clean })
            {
                // Unlike a ring, the marker stays a child of its difference.
                var marker = Objects.Instantiate(m_HintTemplate!, copy.Differences[i].Transform);
                marker.SetActive(true);
                FitAround(marker, copy.Differences[i].Rectangle, 1.5f);
                m_InstancesCache.Add(marker);
                copy.HighlightedDifferences[i] = true;
            }

            GameSounds.Play(GameSounds.Whoosh);
            // Reached after a difference was marked, so a level with nothing left to mark costs no
            // hint. Spending the last one starts the service's refill time, which RefreshHintTimer
            // shows from the next frame.
            service.UseHint();
            return;
        }
    }

    /// <summary>The bar follows the share found (animated from the previous share); stars over 0.3, over 0.6 and at 1.</summary>
    public void UpdateScoreBar()
    {
        var f = m_MaxScore <= 0 ? 0f : m_CurrentScore / (float)m_MaxScore;
        if (m_ProgressBar is { } bar)
        {
            // Stops the previous animation first, or two tweens would write the same bar.
            m_BarTween?.Kill();
            // With nothing found there is no earlier share to animate from, so the bar is set at
            // once.
            if (m_CurrentScore < 1)
            {
                bar.fillAmount = f;
                bar.UpdateBarFill();
            }
            else
            {
                // With 2 of 5 found the bar runs from 0.2 to 0.4. The score is at least 1 here, so
                // the total is not zero.
                var value = (m_CurrentScore - 1) / (float)m_MaxScore;
                // The getter and setter share the local value, which carries the animation from
                // one step to the next.
                m_BarTween = Tween.To(() => value, v => bar.fillAmount = value = v, f, 0.3f);
                m_BarTween.Target = bar;
            }
        }

        // These limits are separate from StarsFor, which sets the recorded stars; changing one
        // does not change the other. At 2 of 5 the share is 0.4 and the first star is lit.
        var shown = new[] { f > 0.3f, f > 0.6f, f >= 1f };
        for (var i = 0; i < m_StarObjects.Length && i < shown.Length; i++)
        {
            var star = m_StarObjects[i];
            // A star already lit is left alone, so its pop does not replay on each find.
            if (shown[i] && !star.ActiveSelf)
            {
                star.SetActive(true);
                star.Transform.LocalScale = Vector3.One * 0.4f;
                star.Transform.TweenLocalScale(1f, 0.3f).Ease = Ease.OutBack;
            }
            else if (!shown[i])
            {
                star.SetActive(false);
            }
        }
    }

    /// <summary>The hint button, badge and countdown from the service's stock; run each frame.</summary>
    public void RefreshHintTimer()
    {
        if (m_VoriDuGameService is not { } service)
        {
            return;
        }

        var count = service.GetHintsCount();
        if (m_HintButton is not null)
        {
            m_HintButton.Interactable = count > 0;
        }

        if (m_HintCount is not null && count != m_ShownHints)
        {
            // Texts change only when the numbers do: a steady frame makes no new strings.
            m_ShownHints = count;
            m_HintCount.Value = count.ToString(CultureInfo.InvariantCulture);
        }

        // The badge is the count text's parent object, so it disappears together with the number
        // when the stock is empty.
        m_HintCount?.Transform.Parent?.Object.SetActive(count > 0);

        var remaining = service.RefreshHintRemainingTime();
        // The cast drops the fraction and the 1 rounds up: 9.4 seconds left shows as 10, and the
        // last part of a second as 1, not 0.
        var countdown = (int)remaining + 1;
        if (m_HintTimer is not null && countdown != m_ShownCountdown)
        {
            m_ShownCountdown = countdown;
            m_HintTimer.Value = FormatCountdown(countdown, m_StringBuilder);
        }

        // Hidden once the remaining time is negative, which is when the service refills the stock.
        m_TimerHolder?.SetActive(remaining >= 0);
    }

    protected override async Task OnSetupBeforeShow(WorldLevelData featureContext)
    {
        ArgumentNullException.ThrowIfNull(featureContext);
        m_IsLevelDone = false;
        // The shared level data carries the base settings type; a level of another game's type is
        // refused here before anything is loaded.
        var settings = featureContext.Settings as VoriDuWorldLevelSettings
            ?? throw new InvalidOperationException($"The level {featureContext.Settings.GetName} is not a spot-the-difference level!!!");
        m_LevelSettings = settings;
        var reference = settings.PictureTemplate
            ?? throw new InvalidOperationException($"The level {settings.GetName} has no picture!!!");
        var template = await reference.LoadObject<SceneObject>();
        if (template is null)
        {
            // The reference is released on this path too, so a failed load is not left held.
            reference.UnloadAsset();
            throw new InvalidOperationException($"The picture of the level {settings.GetName} did not load!!!");
        }

        m_CleanImage = Copy(template, m_CleanImageParent!);
        m_ChangedImage = Copy(template, m_ChangedImageParent!);
        // Released after both copies are made, as the template is needed up to the second one.
        reference.UnloadAsset();
        m_CleanImage.ToggleDifferences(false);
        // Both copies come from one template, so the clean copy's count and indices hold for the
        // changed one as well.
        var count = m_CleanImage.Buttons.Length;
        m_Found = new bool[count];
        for (var i = 0; i < count; i++)
        {
            // Each handler needs its own copy of the index. The loop variable is shared, so
            // capturing it would leave every handler with the final count, which
            // OnDifferenceClicked rejects as out of range.
            var index = i;
            m_CleanImage.Buttons[i].Clicked.AddListener(() => OnDifferenceClicked(index));
            m_ChangedImage.Buttons[i].Clicked.AddListener(() => OnDifferenceClicked(index));
        }

        m_CurrentScore = 0;
        // A picture without buttons gives a total of 0: the bar stays empty, the stars are 0 and
        // the level ends by the back button.
        m_MaxScore = count;
        SetText(m_CurrentScoreText, "0");
        SetText(m_MaxScoreText, " / " + m_MaxScore.ToString(CultureInfo.InvariantCulture));
        m_OldestMistakeTime = m_SecondOldestMistakeTime = NoMistake;
        m_DisabledInputImage?.SetActive(false);
        foreach (var star in m_StarObjects)
        {
            star.SetActive(false);
        }

        if (featureContext.Background is { } background && m_BackgroundParent is not null)
        {
            // The background is optional; the instance is kept so that OnCleanUp can destroy it.
            m_Background = await TemplateInstances.LoadAndInstantiate(background, m_BackgroundParent, "level background");
        }
    }

    protected override void OnShow(bool isOnTop)
    {
        UpdateScoreBar();
        base.OnShow(isOnTop);
        // StopAllRoutines below can cut DisableInput off before its last step, so the blocking
        // image is switched off here; otherwise input could stay locked.
        m_DisabledInputImage?.SetActive(false);
        StopAllRoutines();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        // Being covered while still on the stack, as by the finished screen, does not end the
        // level.
        if (!stayOnStack)
        {
            m_IsLevelDone = true;
        }

        base.OnHide(stayOnStack, isOnTop);
    }

    protected override void OnCleanUp()
    {
        foreach (var copy in new[] { m_CleanImage, m_ChangedImage })
        {
            // A copy is null when setup failed before making it, and is then skipped.
            foreach (var button in copy?.Buttons ?? [])
            {
                // The handlers are lambdas that were not kept, so they cannot be removed one by
                // one.
                button.Clicked.RemoveAllListeners();
            }

            copy?.Object.DestroySave();
        }

        m_CleanImage = m_ChangedImage = null;
        m_Background.DestroySave();
        m_Background = null;
        // The tween's setter writes to the bar, so it must not outlive the screen.
        m_BarTween?.Kill();
        base.OnCleanUp();
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        base.OnUpdate(time, isTopScreen);
        // Runs whether or not this screen is on top, so a refill shows up even beneath another
        // screen.
        RefreshHintTimer();
    }

    private static VoriDuDifferenceImage Copy(SceneObject template, RectangleTransform parent)
    {
        var copy = Objects.Instantiate(template, parent);
        copy.SetActive(true);
        var rect = (RectangleTransform)copy.Transform;
        // Anchors at opposite corners with zero offsets stretch the copy over its whole parent, so
        // the parent's shape decides the picture's.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        return copy.GetComponent<VoriDuDifferenceImage>()
            ?? throw new InvalidOperationException($"The picture {template.Name} has no {nameof(VoriDuDifferenceImage)}!!!");
    }

    // A square around the difference, centred on it, so the ring is round whatever the patch's shape.
    private static void FitAround(SceneObject mark, RectangleTransform difference, float grow)
    {
        var rect = (RectangleTransform)mark.Transform;
        var size = difference.Rect.Size;
        // With both anchors at one point SizeDelta is the size itself. The mark must be a child of
        // the difference for this to centre it. A difference of 80 by 40 with grow 1.3 gets a
        // square of 104.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.One * (Math.Max(size.x, size.y) * grow);
    }

    private static void SetText(UiText? text, string value)
    {
        // Skips a missing text and an unchanged value.
        if (text is not null && text.Value != value)
        {
            text.Value = value;
        }
    }

    // The finished screen shows only while this screen is still on the stack: a back meanwhile ended the level.
    private async Task HandleLevelFinish()
    {
        await Frame.Delay(FinishDelaySeconds);
        if (!IsOnStack || m_IsLevelDone || IsDestroyed || ScreenHolder is not { } holder)
        {
            return;
        }

        // A finished screen that did not show comes back as null; the level then closes without
        // waiting for it.
        var finished = await holder.Show(LevelFinishedScreen.ID).WaitForShow();
        if (finished is not null)
        {
            await finished.WaitForHide();
        }

        // Checked again because the level may have been left during the wait, and closing a second
        // time must be avoided.
        if (IsOnStack && !m_IsLevelDone)
        {
            CloseScreen();
        }
    }

    /// <summary>
    /// Started by RecordMistake; OnShow may stop it midway and then clears the lock itself.
    /// </summary>
    private IEnumerator DisableInput()
    {
        m_DisabledInputImage?.SetActive(true);
        yield return new WaitSeconds(TOUCH_DISABLED_TIME);
        m_DisabledInputImage?.SetActive(false);
    }
}
