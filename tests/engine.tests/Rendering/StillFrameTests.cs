/*
 * Checks that a screen on which nothing changes keeps its draw list, and that a change to anything
 * drawn brings a new one. The Still fixture builds a settled screen, counts the lists built and
 * writes the last frame out as text, so tests can compare frames before and after a change.
 * World.MarkDrawChanged forces a full build, which serves as the reference for what the screen
 * should show. Data tables supply the changes and tweens as actions on the fixture. The last tests
 * apply the same idea to the pointer: a hover must follow changes in the scene even when the
 * pointer rests.
 */
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class StillFrameTests
{
    /// <summary>A settled screen with one of each kind of drawing: UI under a group and a clip, a world sprite and text.</summary>
    public sealed class Still : IDisposable
    {
        public Still()
        {
            Ui = new UiScene();
            // The texture names matter: Drawn writes a quad's texture by name, so Pixels and Other
            // must differ for a changed sprite to show in the text.
            var pixels = new Texture(8, 8) { Name = "Pixels" };
            pixels.Apply();
            OtherSprite = Sprite.Create(new Texture(4, 4) { Name = "Other" });
            Group = Ui.Add<CanvasGroup>("Group", new Vector2(640, 360), new Vector2(600, 400));
            Image = Ui.Add<Image>("Image", new Vector2(100, 100), new Vector2(80, 80), Group.Transform);
            Image.Sprite = Sprite.Create(pixels);
            Label = Ui.Add<Engine.UI.Text>("Label", new Vector2(300, 100), new Vector2(200, 40), Group.Transform);
            Label.Value = "Hello";
            Clip = Ui.Add<ClipRect>("Clip", new Vector2(1000, 500), new Vector2(100, 100));
            Clipped = Ui.Add<RawImage>("Clipped", new Vector2(50, 50), new Vector2(100, 100), Clip.Transform);
            Clipped.Texture = pixels;
            // A second canvas with a higher sorting order, so that lowering it to -1 in one of the
            // changes reorders the drawing.
            Front = SceneObject.CreateUi("Front").AddComponent<Canvas>();
            Front.SortingOrder = 1;
            Ui.Add<Image>("Cover", new Vector2(100, 100), new Vector2(40, 40), Front.Transform);
            Camera = new SceneObject("Camera").AddComponent<Camera>();
            // The mask takes in every layer except 5. Moving the world sprite to layer 5 therefore
            // hides it from this camera, which one of the changes relies on.
            Camera.CullingMask = ~(1 << 5);
            WorldSprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            WorldSprite.Sprite = Sprite.Create(pixels);
            WorldText = new SceneObject("WorldText").AddComponent<TextRenderer>();
            WorldText.Value = "World";
            Emitter = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
            // The emitter stays silent until a test calls Emit; live particles would keep the
            // screen from ever being still.
            Emitter.PlayOnBegin = false;
            Emitter.StartSpeed = 1f;
            // Not used by anything yet; one of the changes puts it on the image, where its name
            // shows in the drawn text.
            Material = new Material(Shader.UiDefault) { Name = "Tinted" };
            Canvas.UpdateAllNow();
            // Lets the backend keep a frame in which nothing changed. The four steps that follow
            // give the scene time to settle before a test takes its first reading.
            Ui.Host.Backend.KeepsUnchangedFrames = true;
            Ui.Host.Step(4);
        }

        internal UiScene Ui { get; }

        public CanvasGroup Group { get; }

        public Image Image { get; }

        public Engine.UI.Text Label { get; }

        public ClipRect Clip { get; }

        public RawImage Clipped { get; }

        public Canvas Front { get; }

        public Camera Camera { get; }

        public SpriteRenderer WorldSprite { get; }

        public TextRenderer WorldText { get; }

        public ParticleEmitter Emitter { get; }

        public Sprite OtherSprite { get; }

        public Material Material { get; }

        /// <summary>
        /// A running count of draw lists built. Two equal readings with steps between them mean
        /// that those frames reused the list.
        /// </summary>
        public int Built => UiSystem.Current!.ListsBuilt;

        /// <summary>What the last frame drew, as text: its clear colour, every command and every record.</summary>
        public string Drawn()
        {
            var frame = Ui.Host.LastFrame!;
            var lines = new List<string> { frame.ClearColor.ToString() };
            // A quad is written field by field, with its texture and material by name, so that two
            // frames can be compared as plain strings. Other commands use their own text form.
            lines.AddRange(frame.Commands.Select(c => c is QuadCommand q
                ? $"quad {q.Quad.Bounds} {q.Quad.uv0} {q.Quad.uv2} {q.Texture?.Name} {q.Color} {q.Material?.Name} {q.Source}/{q.Destination} {q.Clip}"
                : c.ToString()));
            // The records add what commands do not show, such as the object's path and text. A
            // renamed object changes the drawn text through its path.
            lines.AddRange(frame.Draws.Select(r => $"{r.Order} {r.Kind} {r.Path} {r.TextureName} {r.MaterialName} {r.ScreenBounds} {r.Color} {r.Text} {r.Clip} {r.Target}"));
            return string.Join("\n", lines);
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each row names one change and applies it to a fresh Still. Together they cover drawing
    /// properties, placement, cameras, the life and order of objects, the screen size and
    /// particles. When something new can affect the picture, a row here makes both checks of the
    /// test below run on it. The name is also used in failure messages, and the particle row is
    /// recognised by its exact text.
    /// </summary>
    public static TheoryData<string, Action<Still>> Changes => new()
    {
        { "an image's colour", s => s.Image.Color = Color.Red },
        { "an image's sprite", s => s.Image.Sprite = s.OtherSprite },
        { "an image's fill", s => { s.Image.Type = ImageType.Filled; s.Image.FillMethod = FillMethod.Horizontal; s.Image.FillAmount = 0.5f; } },
        { "an image's material", s => s.Image.Material = s.Material },
        { "a control's state tint", s => s.Image.StateTint = new Color(0.5f, 0.5f, 0.5f, 1f) },
        { "a text's value", s => s.Label.Value = "Goodbye" },
        { "a raw image's texture area", s => s.Clipped.UvRect = new Rect(0f, 0f, 0.5f, 0.5f) },
        { "a group's alpha", s => s.Group.Alpha = 0.5f },
        { "a clip's padding", s => s.Clip.Padding = new Vector4(20, 20, 20, 20) },
        { "a canvas's sorting order", s => s.Front.SortingOrder = -1 },
        { "a camera's background", s => s.Camera.Background = Color.Black },
        { "a camera's culling mask", s => s.Camera.CullingMask = 0 },
        { "a sprite's colour", s => s.WorldSprite.Color = Color.Green },
        { "a sprite's flip", s => s.WorldSprite.FlipX = true },
        { "a sprite's layer", s => s.WorldSprite.Object.Layer = 5 },
        { "a world text's colour", s => s.WorldText.Color = Color.Blue },
        { "a moved image", s => s.Image.Rectangle.AnchoredPosition += new Vector2(7, 0) },
        { "a moved camera", s => s.Camera.Transform.Position += new Vector3(0.5f, 0f, 0f) },
        { "a hidden object", s => s.Image.Object.SetActive(false) },
        { "a disabled component", s => s.Label.Enabled = false },
        { "a destroyed object", s => Objects.Destroy(s.Clipped.Object) },
        { "a new object", s => s.Ui.Add<Image>("New", new Vector2(500, 600), new Vector2(30, 30)) },
        { "a sibling moved to the front", s => s.Image.Transform.MoveToLast() },
        { "a renamed object", s => s.Image.Object.Name = "Renamed" },
        { "a new screen size", s => s.Ui.Host.Backend.ScreenSize = new Vector2Int(1024, 768) },
        { "a particle burst", s => s.Emitter.Emit(3) },
    };

    [Fact]
    public void A_still_screen_builds_no_new_draw_list_and_keeps_what_it_drew()
    {
        using var still = new Still();
        var drawn = still.Drawn();
        // Read after the fixture has settled, so any rise from here on comes from the ten steps
        // below.
        var built = still.Built;

        still.Ui.Host.Step(10);

        Assert.Equal(built, still.Built);
        Assert.Equal(drawn, still.Drawn());
        // Guards against an empty screen, which would also pass the two comparisons above.
        Assert.True(still.Ui.Host.IsDrawn("**/Image"));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_anything_drawn_is_drawn_as_a_full_build_draws_it(string change, Action<Still> apply)
    {
        using var still = new Still();
        var before = still.Drawn();
        // Steps on without changes first, so that the change meets a kept frame and has to break
        // it.
        still.Ui.Host.Step(2);

        apply(still);
        // Two frames: a destroy takes effect at the end of the frame it was asked in.
        still.Ui.Host.Step(2);
        var after = still.Drawn();
        // Forces the next frame to be built in full. If it differs from the frame taken just
        // before, the change was only partly picked up.
        World.MarkDrawChanged();
        still.Ui.Host.Step();

        Assert.True(before != after, $"{change}: the frame after it drew what it drew before");
        // Live particles move between frames, so the full build one frame later cannot match and
        // the burst is left out of the second check.
        if (change != "a particle burst")
        {
            Assert.True(after == still.Drawn(), $"{change}: a full build draws otherwise:\n{after}\n----\n{still.Drawn()}");
        }
    }

    [Fact]
    public void Particles_are_drawn_anew_each_frame_they_live_and_the_frame_after_the_last_dies_drops_them()
    {
        using var still = new Still();
        // A short life of 0.1 seconds lets the 0.3 seconds stepped below outlast the particles.
        still.Emitter.StartLifetime = 0.1f;
        still.Emitter.Emit(2);
        // Reads the last frame at each call, so the same function serves before and after the
        // particles die.
        int Sparks() => still.Ui.Host.LastFrame!.Draws.Count(r => r.Kind == DrawKind.Particles);

        still.Ui.Host.Step();
        var first = still.Drawn();
        still.Ui.Host.Step();
        var second = still.Drawn();
        Assert.True(Sparks() > 0);
        Assert.NotEqual(first, second);

        still.Ui.Host.StepSeconds(0.3);
        // Taken once the particles are gone. Three more frames without a build show that a
        // finished emitter no longer keeps the screen changing.
        var built = still.Built;
        still.Ui.Host.Step(3);

        Assert.Equal(0, Sparks());
        Assert.Equal(built, still.Built);
    }

    /// <summary>
    /// Each tween runs for 0.2 seconds from the present value to a different one, so its steps can
    /// be told apart in the drawn text.
    /// </summary>
    public static TheoryData<string, Action<Still>> Tweened => new()
    {
        { "a colour", s => Tween.To(() => s.Image.Color, c => s.Image.Color = c, Color.Red, 0.2f) },
        { "a place", s => s.Image.Rectangle.TweenAnchoredPosition(new Vector2(400, 100), 0.2f) },
        { "a group's alpha", s => Tween.To(() => s.Group.Alpha, a => s.Group.Alpha = a, 0.1f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Tweened))]
    public void A_tween_is_drawn_at_every_step_and_its_end_holds_still(string tweened, Action<Still> start)
    {
        using var still = new Still();

        start(still);
        var steps = new List<string>();
        // The five frames have to fall within the 0.2 seconds of the tween, because a finished
        // tween would draw the same frame twice and fail the count of distinct steps.
        for (var i = 0; i < 5; i++)
        {
            still.Ui.Host.Step();
            steps.Add(still.Drawn());
        }

        // Half a second is well past the end of the tween, so the drawing read next is its final
        // state.
        still.Ui.Host.StepSeconds(0.5);
        var end = still.Drawn();
        var built = still.Built;
        still.Ui.Host.Step(3);

        Assert.True(steps.Distinct().Count() == 5, $"{tweened}: some steps drew the same");
        Assert.Equal(built, still.Built);
        Assert.Equal(end, still.Drawn());
    }

    [Fact]
    public void A_camera_pass_changed_on_a_still_screen_draws_the_camera_picture_again()
    {
        using var still = new Still();
        var blur = new BlurPass();
        still.Camera.Passes.Add(blur);
        // Counts the camera pictures started in the last frame. A frame that reuses the kept
        // picture has none.
        int Pictures() => still.Ui.Host.LastFrame!.Commands.Count(c => c is BeginTargetCommand);
        // The pass's own targets are made over the first frames; then the picture is kept.
        still.Ui.Host.Step(5);
        var built = still.Built;
        still.Ui.Host.Step(3);
        Assert.Equal(built, still.Built);
        Assert.Equal(0, Pictures());

        // No object in the scene changes here, only a setting of the pass, so the pass itself has
        // to be noticed for the picture to be drawn again.
        blur.Iterations = 2;
        still.Ui.Host.Step();
        Assert.True(Pictures() > 0);

        blur.Active = false;
        still.Ui.Host.Step(2);
        var after = still.Drawn();
        // The full build is the reference: with the pass inactive it must draw the same as the
        // frame before it and start no camera picture.
        World.MarkDrawChanged();
        still.Ui.Host.Step();
        Assert.Equal(after, still.Drawn());
        Assert.Equal(0, Pictures());
    }

    /// <summary>Notes which object the pointer is over.</summary>
    private sealed class Hover : Component, IPointerEnterReceiver, IPointerExitReceiver
    {
        /// <summary>
        /// A test puts one shared list here for several objects. Names are added on entry and
        /// removed on exit, so the last one is the object entered most recently and not yet left.
        /// </summary>
        public List<string> Over { get; set; } = [];

        public void OnPointerEnter(PointerEvent e) => Over.Add(Object.Name);

        public void OnPointerExit(PointerEvent e) => Over.Remove(Object.Name);
    }

    /// <summary>
    /// Each row receives the front image and a function that adds another hoverable image by name
    /// and centre. One group row adds a new CanvasGroup to the image itself, and the next changes
    /// the group already above it. All but the last row uncover the back image; the last covers the
    /// front one, and the test recognises it by its text.
    /// </summary>
    public static TheoryData<string, Action<Image, Func<string, Vector2, Image>>> RayChanges => new()
    {
        { "the image moves away", (front, _) => front.Rectangle.AnchoredPosition += new Vector2(300, 0) },
        { "the image stops catching rays", (front, _) => front.RaycastTarget = false },
        { "its group stops blocking rays", (front, _) => front.Object.AddComponent<CanvasGroup>().BlocksRays = false },
        { "a field of its group stops blocking rays", (front, _) => front.GetComponentInParent<CanvasGroup>()!.BlocksRays = false },
        { "the image is hidden", (front, _) => front.Object.SetActive(false) },
        { "a new image covers it", (_, add) => add("Cover", new Vector2(100, 100)) },
    };

    [Theory]
    [MemberData(nameof(RayChanges))]
    public void A_still_pointer_hovers_what_comes_under_it(string change, Action<Image, Func<string, Vector2, Image>> apply)
    {
        using var ui = new UiScene();
        var over = new List<string>();
        // Adds an image whose Hover writes to the list shared by the whole test, including images
        // that a row adds later.
        Image Add(string name, Vector2 centre, Vector2 size, Transform? parent = null)
        {
            var image = ui.Add<Image>(name, centre, size, parent);
            image.Object.AddComponent<Hover>().Over = over;
            return image;
        }

        // Fills the screen behind the front image, so the pointer always has something to fall
        // through to.
        Add("Back", new Vector2(640, 360), new Vector2(1280, 720));
        var group = ui.Add<CanvasGroup>("Group", new Vector2(640, 360), new Vector2(1280, 720));
        var front = Add("Front", new Vector2(100, 100), new Vector2(50, 50), group.Transform);
        // The pointer moves this once and then rests at the centre of the front image. Any later
        // change of hover must come from the scene.
        ui.Host.PointerMove(new Vector2(100, 100));
        ui.Host.Step(3);
        Assert.Equal("Front", over.LastOrDefault());

        // New images are 20 by 20 and have no parent given. The covering one is centred on the
        // pointer and is added last, so it comes out on top.
        apply(front, (name, centre) => Add(name, centre, new Vector2(20, 20)));
        ui.Host.Step(2);

        Assert.True((change == "a new image covers it" ? "Cover" : "Back") == over.LastOrDefault(), $"{change}: over {string.Join(", ", over)}");
    }

    /// <summary>Decides rays by a field no one tracks.</summary>
    private sealed class Switch : Component, IWorldPointerTarget
    {
        public bool Catches { get; set; } = true;

        /// <summary>
        /// The point and the camera are ignored: the answer is the flag alone, whatever the ray
        /// hits.
        /// </summary>
        public bool CatchesRay(Vector2 screenPoint, Camera camera) => Catches;
    }

    [Fact]
    public void A_world_target_that_decides_rays_by_its_own_code_is_asked_every_frame()
    {
        using var ui = new UiScene();
        new SceneObject("Camera").AddComponent<Camera>();
        var texture = new Texture(4, 4) { Name = "Sprite" };
        texture.Apply();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture);
        var over = new List<string>();
        sprite.Object.AddComponent<Hover>().Over = over;
        var target = sprite.Object.AddComponent<Switch>();
        // The pointer rests at the middle of the 1280 by 720 screen, where the sprite is seen by
        // the camera.
        ui.Host.PointerMove(new Vector2(640, 360));
        ui.Host.Step(3);
        Assert.Equal(["Sprite"], over);

        // A plain property that reports its change to no one, so the exit can come only from
        // asking the target again while the screen and pointer are still.
        target.Catches = false;
        ui.Host.Step(2);

        Assert.Empty(over);
    }
}
