using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

/// <summary>The UI's answer to a press on a control: in the press's own frame, whatever else sits on its object.</summary>
[Collection("Engine")]
public sealed class PressAnswerTests
{
    /// <summary>A receiver that would take the press first if the routing gave it to one receiver only.</summary>
    private sealed class Greedy : Component, IPointerDownReceiver, IPointerClickReceiver
    {
        public void OnPointerDown(PointerEvent e)
        {
        }

        public void OnPointerClick(PointerEvent e)
        {
        }
    }

    private sealed class Sounds : ITapSound
    {
        public List<(string Name, bool Taken)> Played { get; } = [];

        public void PlayTap(Component control, bool taken) => Played.Add((control.Object.Name, taken));
    }

    [Theory]
    [InlineData("button", true, true)]
    [InlineData("button beside a receiver added first", true, true)]
    [InlineData("dimmed button", false, true)]
    [InlineData("toggle", true, true)]
    [InlineData("tap area", true, false)]
    public void A_press_squashes_a_control_or_wobbles_a_dimmed_one_with_the_tap_sound_in_its_own_frame(string kind, bool taken, bool answers)
    {
        using var ui = new UiScene();
        var sounds = new Sounds();
        UiSystem.Current!.TapSound = sounds;
        var point = new Vector2(300, 300);
        var image = ui.Add<Image>(kind, point, new Vector2(120, 80));
        if (kind.Contains("receiver", StringComparison.Ordinal))
        {
            image.Object.AddComponent<Greedy>();
        }

        Selectable control = kind == "toggle" ? image.Object.AddComponent<Toggle>() : image.Object.AddComponent<Button>();
        control.Interactable = taken;
        control.AnswersPress = answers;
        ui.Host.Step();

        ui.Host.PointerDown(point);
        ui.Host.Step();

        var transform = control.Transform;
        Assert.Equal(answers && taken, transform.LocalScale.x < 1f);
        Assert.Equal(answers && !taken, transform.LocalEuler.z != 0f);
        Assert.Equal(answers ? [(kind, taken)] : [], sounds.Played);

        // Back where it was once the answer has played, pressed again at once or not.
        ui.Host.PointerUp(point);
        ui.Host.Step();
        ui.Host.PointerDown(point);
        ui.Host.Step();
        ui.Host.PointerUp(point);
        ui.Host.StepSeconds(0.5);
        Assert.Equal(Vector3.One, transform.LocalScale);
        Assert.Equal(0f, transform.LocalEuler.z, 0.001f);
    }
}
