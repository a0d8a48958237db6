/*
 * Checks TextHelper and ButtonFeedbackDelegate on real engine components in a headless scene. Each
 * test that needs components opens its own UiKitScene, gets a label from Helper or a button with a
 * picture and caption from Feedback, and then reads back the text, colour or counters. Nothing
 * moves by itself: counts and button states advance only when the test steps the host. The scene
 * must be open before a number is written, because it sets the en-US culture that the expected
 * commas rely on.
 */
using _App.Hub.Scripts.Utils;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Hub.App.Tests.Scripts.UiKit;

public sealed class TextHelperTests
{
    /// <summary>
    /// Pairs a write with the whole text it must leave. The float cases pin down the rounding:
    /// halves go to the even neighbour (2.5 gives 2, 3.5 gives 4), 3.14159 shows three decimals
    /// although four are allowed, and 1.5 gets no trailing zero at two places.
    /// </summary>
    public static TheoryData<Action<TextHelper>, string> Writes => new()
    {
        { h => { h.SetPrefix("x"); h.SetNumber(1500); }, "x1,500" },
        { h => { h._clearZero = true; h.SetNumber(0); }, "" },
        { h => h.SetNumber(0), "0" },
        { h => { h.SetSuffix(" coins"); h.SetNumber(-1234567); }, "-1,234,567 coins" },
        { h => h.SetText(2.5f, 0), "2" },
        { h => h.SetText(3.5f, 0), "4" },
        { h => h.SetText(3.14159f, 4), "3.142" },
        { h => h.SetText(1.5f, 2), "1.5" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Numbers_are_written_grouped_rounded_and_framed(Action<TextHelper> write, string expected)
    {
        using var scene = new UiKitScene();
        var (helper, text) = Helper(scene);
        // Starting from a non-empty text makes the cleared-zero case meaningful: its "" must come
        // from the write, not from a label that was blank anyway.
        text.Value = "start";

        write(helper);

        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void A_precision_beyond_28_places_is_refused()
    {
        using var scene = new UiKitScene();
        var (helper, _) = Helper(scene);
        // 29 is the first value past the largest scale a .NET decimal can have, which is 28.
        Assert.Throws<ArgumentOutOfRangeException>(() => helper.SetText(1f, 29));
    }

    [Fact]
    public void Writing_the_text_already_shown_changes_nothing_and_calls_nobody()
    {
        using var scene = new UiKitScene();
        var (helper, _) = Helper(scene);
        var calls = 0;
        helper.OnSetText = () => calls++;

        helper.SetText("7");
        helper.SetText("7");
        // The comparison is made on the resulting text, so a number that formats to the "7"
        // already shown is also skipped, though it comes through another method.
        helper.SetNumber(7);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_count_from_0_to_5_ticks_at_most_five_times_and_ends_on_5_with_one_signal()
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var (helper, text) = Helper(scene);
        var (ticks, signals, finished) = (0, 0, 0);
        helper.SIGNAL_ANIMATION_TEXT_COMPLETED.AddListener(() => signals++);

        var count = helper.SetNumberWithAnimation_Task(5, 1f, 0f, () => ticks++, () => finished++);
        scene.Host.StepSeconds(1.2);

        Assert.True(count.IsCompletedSuccessfully);
        // One second at 0.05 s a frame is about 20 frames, but a count from 0 to 5 has only five
        // new values to show. The upper bound therefore fails if ticks are raised per frame
        // instead of per change.
        Assert.InRange(ticks, 1, 5);
        Assert.Equal("5", text.Value);
        Assert.Equal(5, helper.CurrentNumber);
        Assert.Equal((1, 1), (signals, finished));
    }

    [Fact]
    public void A_second_count_kills_the_first_without_its_finish()
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var (helper, text) = Helper(scene);
        var (signals, firstFinished, secondFinished) = (0, 0, 0);
        helper.SIGNAL_ANIMATION_TEXT_COMPLETED.AddListener(() => signals++);

        var first = helper.SetNumberWithAnimation_Task(100, 1f, 0f, null, () => firstFinished++);
        scene.Host.StepSeconds(0.5);
        // Starts while the first count is about half-way. The single signal expected below belongs
        // to this count, so the killed one must raise neither its finish callback nor the shared
        // signal.
        helper.SetNumberWithAnimation(10, 0.5f, 0f, null, () => secondFinished++);
        scene.Host.StepSeconds(1);

        // IsCompleted is also true for a cancelled task, so this asks only that a caller awaiting
        // the killed count is released.
        Assert.True(first.IsCompleted);
        Assert.Equal((0, 1, 1), (firstFinished, secondFinished, signals));
        Assert.Equal("10", text.Value);
    }

    [Fact]
    public void A_throttled_count_rewrites_the_text_about_every_half_second_and_at_the_end()
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var (helper, text) = Helper(scene);
        helper._OverrideDurationUpdate = true;
        helper._UpdateDuration = 0.5f;
        var writes = 0;
        helper.OnSetText = () => writes++;

        helper.SetNumberWithAnimation(2000, 2f, 0f);
        scene.Host.StepSeconds(2.3);

        // Two seconds at one write per 0.5 s make four writes, and the closing write may add a
        // fifth. Without the throttle, nearly every one of the 40 frames would change the text.
        Assert.InRange(writes, 4, 5);
        Assert.Equal("2,000", text.Value);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void A_count_runs_on_real_time_whatever_the_time_scale(float scale)
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var (helper, text) = Helper(scene);
        // Set after the scene opens, since a new host starts with a scale of 1.
        FrameTime.Scale = scale;
        helper._UnScaledTime = true;

        helper.SetNumberWithAnimation(50, 1f, 0f);
        scene.Host.StepSeconds(0.5);
        var half = helper.CurrentNumber;
        scene.Host.StepSeconds(0.65);

        // Half of the real second has passed, so an even count would stand near 25. On scaled time
        // it would still be at 0 for scale 0, and already at 50 for scale 4.
        Assert.InRange(half, 15, 35);
        Assert.Equal("50", text.Value);
    }

    [Fact]
    public void A_float_count_writes_rounded_values_and_leaves_the_whole_number_alone()
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var (helper, text) = Helper(scene);
        // Gives CurrentNumber a value that the float count never passes, so the last check can
        // tell "untouched" from "overwritten".
        helper.SetNumber(3);
        var finished = false;

        helper.SetNumberWithAnimationFloat(0f, 1.25f, 1, 0.5f, 0f, null, () => finished = true);
        scene.Host.StepSeconds(0.7);

        Assert.True(finished);
        // 1.25 lies exactly between 1.2 and 1.3 and goes to the even digit.
        Assert.Equal("1.2", text.Value);
        Assert.Equal(3, helper.CurrentNumber);
    }

    [Fact]
    public void Without_a_text_component_writes_do_nothing_and_the_colour_reads_white()
    {
        using var scene = new UiKitScene();
        // The object gets no Text, so the helper has nothing to write to, and GetColor falls back
        // to white instead of returning the red just set.
        var helper = scene.Ui("Bare", new Vector2(10, 10)).Object.AddComponent<TextHelper>();
        helper.SetNumber(12);
        helper.SetColor(Color.Red);
        Assert.False(helper.IsInitialized());
        Assert.Equal(Color.White, helper.GetColor());
    }

    /// <summary>
    /// Each row is mode, current colour and result for a target of 0.5 in all four channels.
    /// Brightness keeps the current hue and scales its strongest channel to the target's: 0.8
    /// becomes 0.5, a factor of 0.625, so 0.2 gives 0.125 and 0.4 gives 0.25. Its alpha comes out
    /// as 1, whatever the two inputs hold.
    /// </summary>
    public static TheoryData<string, Color, Color> Tints => new()
    {
        { "alpha", new Color(0.2f, 0.4f, 0.6f, 1f), new Color(0.2f, 0.4f, 0.6f, 0.5f) },
        { "colour", new Color(0.2f, 0.4f, 0.6f, 0.3f), new Color(0.5f, 0.5f, 0.5f, 0.3f) },
        { "brightness", new Color(0.2f, 0.4f, 0.8f, 0.3f), new Color(0.125f, 0.25f, 0.5f, 1f) },
        { "none", new Color(0.2f, 0.4f, 0.6f, 0.3f), new Color(0.5f, 0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void Each_tint_mode_keeps_its_part_of_the_target_colour(string mode, Color current, Color expected)
    {
        using var scene = new UiKitScene();
        var feedback = Feedback(scene, mode).Feedback;

        var result = feedback.Tint(current, new Color(0.5f, 0.5f, 0.5f, 0.5f));

        Assert.Equal(expected.r, result.r, 0.001f);
        Assert.Equal(expected.g, result.g, 0.001f);
        Assert.Equal(expected.b, result.b, 0.001f);
        Assert.Equal(expected.a, result.a, 0.001f);
    }

    [Fact]
    public void A_held_button_in_alpha_mode_fades_its_images_and_texts_and_release_restores_them()
    {
        using var scene = new UiKitScene();
        var (feedback, image, helper) = Feedback(scene, "alpha");
        var button = feedback.m_Button!;
        // The with expression makes a changed copy, so it has to be assigned back to the button.
        // Normal is white so that release brings alpha back to 1.
        button.Colors = button.Colors with { Pressed = new Color(0.2f, 0.2f, 0.2f, 0.4f), Normal = Color.White };
        scene.Host.Step();
        var centre = scene.Host.ScreenCentreOf("Canvas/Button");

        scene.Host.PointerDown(centre);
        scene.Host.Step();

        // Only the alpha of the pressed colour arrives; its 0.2 channels must not reach the
        // picture or the caption.
        Assert.Equal(new Color(0.9f, 0.5f, 0.1f, 0.4f), image.Color);
        Assert.Equal(0.4f, helper.GetColor().a, 0.001f);
        Assert.Equal(0.3f, helper.GetColor().r, 0.001f);
        scene.Host.PointerUp(centre);
        scene.Host.Step();
        Assert.Equal(new Color(0.9f, 0.5f, 0.1f, 1f), image.Color);
        Assert.Equal(1f, helper.GetColor().a, 0.001f);
    }

    [Fact]
    public void Feedback_without_a_button_switches_itself_off()
    {
        using var scene = new UiKitScene();
        var feedback = scene.Ui("Plain", new Vector2(10, 10)).Object.AddComponent<ButtonFeedbackDelegate>();
        Assert.False(feedback.Enabled);
    }

    private static (TextHelper Helper, Text Text) Helper(UiKitScene scene)
    {
        var rect = scene.Ui("Label", new Vector2(200, 50));
        var text = rect.Object.AddComponent<Text>();
        text.RichText = false;
        return (rect.Object.AddComponent<TextHelper>(), text);
    }

    /// <summary>
    /// The Button has to be on the object before the delegate, which switches itself off when it
    /// finds none. A mode other than the three names leaves every flag false and so tests the plain
    /// full tint; a misspelt name would do the same without an error.
    /// </summary>
    private static (ButtonFeedbackDelegate Feedback, Image Image, TextHelper Helper) Feedback(UiKitScene scene, string mode)
    {
        var rect = scene.Ui("Button", new Vector2(200, 100));
        var background = rect.Object.AddComponent<Image>();
        background.Color = Color.White;
        rect.Object.AddComponent<Button>();
        var picture = scene.Ui("Picture", new Vector2(50, 50), rect).Object.AddComponent<Image>();
        picture.Color = new Color(0.9f, 0.5f, 0.1f, 1f);
        // The picture and caption ignore the pointer, so a press at the centre lands on the
        // button's own background.
        picture.RaycastTarget = false;
        var label = scene.Ui("Caption", new Vector2(100, 40), rect);
        var text = label.Object.AddComponent<Text>();
        text.Color = new Color(0.3f, 0.3f, 0.3f, 1f);
        text.RaycastTarget = false;
        var helper = label.Object.AddComponent<TextHelper>();
        var feedback = rect.Object.AddComponent<ButtonFeedbackDelegate>();
        feedback.m_ImageTargets = [picture];
        feedback.m_TextTargets = [helper];
        feedback.m_UseAlphaOnly = mode == "alpha";
        feedback.m_UseColorOnly = mode == "colour";
        feedback.m_UseBrightnessOnly = mode == "brightness";
        return (feedback, picture, helper);
    }
}
