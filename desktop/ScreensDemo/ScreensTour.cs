using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Helpers;
using Quillmar.Framework.Screens;

namespace Hub.Desktop.ScreensDemo;

/// <summary>
/// Taps through the screens demo by itself: the slow first load under the loading overlay, the colourful screen, back,
/// the popup over the blurred main screen. It lights a marker object at each moment worth a screenshot and logs how
/// long the frames that blur the picture take.
/// </summary>
public sealed class ScreensTour
{
    public const string OverlayShown = "OverlayShown";
    public const string PopupShown = "PopupShown";
    public const string Finished = "Finished";

    public static readonly string[] Markers = [OverlayShown, PopupShown, Finished];

    private readonly DemoScreenHolder m_Holder;
    private readonly Transform? m_Markers;
    private double m_PlainFrame;

    public ScreensTour(DemoScreenHolder holder, Transform? markers)
    {
        m_Holder = holder;
        m_Markers = markers;
    }

    public async Task Play()
    {
        _ = Flows.Run("Blur frame timing", TimeBlurFrames);
        var main = await Shown<MainDemoScreen>();
        await Frame.Delay(0.8, TimeKind.Unscaled);

        main.ColoursButton!.Clicked.Invoke();
        var overlay = m_Holder.Overlay!;
        await Frame.WaitUntil(() => overlay.IsShowing && overlay.CanvasGroup!.Alpha >= 0.99f);
        Mark(OverlayShown);
        var colours = await Shown<ColoursScreen>();
        await Frame.Delay(0.8, TimeKind.Unscaled);

        colours.CloseScreen();
        await Shown<MainDemoScreen>();
        await Frame.Delay(0.5, TimeKind.Unscaled);

        main.PopupButton!.Clicked.Invoke();
        var popup = await Shown<PopupScreen>();
        Mark(PopupShown);
        await Frame.Delay(1, TimeKind.Unscaled);

        popup.GetComponentInChildren<CloseButtonWidget>()!.Button!.Clicked.Invoke();
        await Shown<MainDemoScreen>();
        Mark(Finished);
        Log.Info("Screens tour: done.");
    }

    /// <summary>The screen of that class once it is the top of an idle holder.</summary>
    private async Task<T> Shown<T>()
        where T : Screen
    {
        await Frame.WaitUntil(() => !m_Holder.IsProcessing && m_Holder.GetTopOnStack() is T { IsVisible: true });
        return (T)m_Holder.GetTopOnStack()!;
    }

    private void Mark(string marker) => m_Markers?.FindChild(marker)?.Object.SetActive(true);

    // From the frame's start to the end of its drawing, so pacing is left out; the pass is on only in blur frames.
    private async Task TimeBlurFrames()
    {
        while (!m_Holder.IsDestroyed)
        {
            await Frame.Next(FramePhase.FrameStart);
            var start = FrameTime.RealSinceStartup;
            await Frame.Yield(FramePhase.EndOfFrame);
            var took = (FrameTime.RealSinceStartup - start) * 1000.0;
            if (ScreenshotHelper.CameraBlur is KawaseBlur { Active: true } blur)
            {
                Log.Info($"Blur frame {Quillmar.Engine.Platform.Screen.Width}x{Quillmar.Engine.Platform.Screen.Height} ({blur.Settings.BlurPasses} passes, downsample {blur.Settings.Downsample}): {took:0.0} ms from frame start to drawn; a plain frame before it: {m_PlainFrame:0.0} ms.");
            }
            else
            {
                m_PlainFrame = took;
            }
        }
    }
}
