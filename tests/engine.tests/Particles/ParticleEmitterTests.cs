/*
 * Tests particle emitters in a headless host: how many particles live and for how long, how they
 * move, and where they are drawn. Start runs a host with the particle system, and Emitter builds
 * an emitter that is set up before its first frame. Most tests switch automatic play off, run one
 * frame, emit a known number by hand and step time forward. The drawing tests then read the last
 * frame's quad commands or the UI draw records, telling particles apart by colour or kind.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleEmitterTests
{
    private static HeadlessHost Start()
    {
        // Fixed seeds for the host here and for each emitter below keep the random choices the
        // same from run to run.
        var options = new HeadlessOptions { Seed = 7 };
        options.Systems.Add(new ParticleSystem());
        return HeadlessHost.Start(options);
    }

    private static ParticleEmitter Emitter(Action<ParticleEmitter> setup, Transform? parent = null)
    {
        var obj = new SceneObject("Sparks");
        // Placed by its local position, so an emitter under a parent starts at that parent's
        // origin; a null parent leaves it at the root of the scene.
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Seed = 3;
        // Runs after the seed is set and before any frame, so a test's settings hold from the
        // emitter's first update and may replace the seed too.
        setup(emitter);
        return emitter;
    }

    [Fact]
    public void Emitted_particles_die_at_the_end_of_their_lifetime()
    {
        using var host = Start();
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartLifetime = 1f;
        });
        host.Step();
        emitter.Emit(5);

        // The lifetime is 1 second: all five are alive after 0.9 seconds, and 0.2 more brings them
        // to 1.1, past their end.
        host.StepSeconds(0.9);
        Assert.Equal(5, emitter.Count);

        host.StepSeconds(0.2);
        Assert.Equal(0, emitter.Count);
    }

    [Theory]
    [InlineData(1000f, 50, 0.5f)]   // the rate would give hundreds: the cap holds
    [InlineData(20f, 1000, 0.5f)]   // steady state: rate × lifetime
    public void Live_particles_never_exceed_the_cap_and_settle_at_rate_times_lifetime(float rate, int max, float lifetime)
    {
        using var host = Start();
        var emitter = Emitter(e =>
        {
            e.Rate = rate;
            e.MaxParticles = max;
            e.StartLifetime = lifetime;
        });

        var peak = 0;
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            // Read after each frame, so a brief overshoot of the cap is caught even if the count
            // has settled again by the end.
            peak = Math.Max(peak, emitter.Count);
        }

        // The first case gives min(50, 500) = 50 and the second min(1000, 10) = 10. One particle
        // either way is allowed, as births and deaths fall on frame steps.
        var expected = Math.Min(max, (int)(rate * lifetime));
        Assert.True(peak <= max, $"peak {peak} over the cap {max}");
        Assert.InRange(emitter.Count, expected - 1, expected + 1);

        emitter.Stop();
        // Waits a little longer than one lifetime, so even a particle born just before Stop has
        // died.
        host.StepSeconds(lifetime + 0.1);
        Assert.Equal(0, emitter.Count);
    }

    [Fact]
    public void A_one_shot_emitter_fires_its_burst_once_and_stops_emitting()
    {
        using var host = Start();
        var emitter = Emitter(e =>
        {
            e.Rate = 0f;
            e.Looping = false;
            e.Duration = 1f;
            e.Bursts.Add(new ParticleBurst(0.5f, 7));
        });

        // The burst is due at 0.5 seconds: nothing at 0.4, all seven at 0.6. The emitter starts by
        // itself, since PlayOnBegin is left alone.
        host.StepSeconds(0.4);
        Assert.Equal(0, emitter.Count);
        host.StepSeconds(0.2);
        Assert.Equal(7, emitter.Count);
        host.StepSeconds(2);
        // At about 2.6 seconds the 1-second run is long over. A looping emitter would have fired
        // again at 1.5, so a count still at seven means one burst only. This needs the default
        // lifetime to outlast the wait.
        Assert.Equal(7, emitter.Count);
        Assert.False(emitter.IsEmitting);
    }

    [Fact]
    public void Gravity_bends_the_path_and_set_particles_round_trips_within_the_cap()
    {
        using var host = Start();
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartSpeed = 0f;
            e.Gravity = new Vector2(0f, -10f);
            e.MaxParticles = 3;
        });
        host.Step();
        emitter.Emit(10);
        Assert.Equal(3, emitter.Count);

        host.StepSeconds(1);
        Span<Particle> read = stackalloc Particle[8];
        Assert.Equal(3, emitter.GetParticles(read));
        // From rest, one second at -10 gives a speed near -10 and a fall of about 5 units; the
        // bounds leave room for the error of stepping frame by frame.
        Assert.InRange(read[0].Velocity.y, -10.5f, -9.5f);
        Assert.True(read[0].Position.y < -4f);

        read[0].Position = new Vector3(1f, 2f, 0f);
        read[1].RemainingLifetime = 0f; // dead ones are dropped
        // The buffer has eight slots but only three were filled, so just those are passed back.
        // One has no life left, which leaves two.
        emitter.SetParticles(read[..3]);
        Assert.Equal(2, emitter.Count);
        Span<Particle> back = stackalloc Particle[2];
        emitter.GetParticles(back);
        Assert.Equal(new Vector3(1f, 2f, 0f), back[0].Position);

        read[1].RemainingLifetime = 1f;
        // Copies a live particle into the five unused slots, which together with the revived one
        // makes all eight alive.
        read[3..].Fill(read[2]);
        emitter.SetParticles(read);
        Assert.Equal(3, emitter.Count); // eight live ones offered, the cap keeps three
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 5f)]   // live particles ride along with the emitter
    [InlineData(ParticleSpace.World, 0f)]   // they stay where they were born
    public void Moving_the_emitter_carries_local_particles_but_leaves_world_ones(ParticleSpace space, float expectedX)
    {
        using var host = Start();
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartSpeed = 0f;
            e.Space = space;
        });
        host.Step();
        emitter.Emit(1);
        emitter.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step();

        Span<Particle> one = stackalloc Particle[1];
        emitter.GetParticles(one);
        // The stored position is relative to the emitter in local space, so both cases are
        // compared in world space. With no start speed, only the emitter's move to x 5 can change
        // the result.
        Assert.Equal(expectedX, emitter.ToWorld(one[0].Position).x, 3);
    }

    [Fact]
    public void Outside_canvases_particles_draw_through_the_main_camera_in_world_units()
    {
        using var host = Start();
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.OrthographicSize = 3.6f; // 100 pixels per unit on a 720-pixel-high screen
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartSpeed = 0f;
            e.StartSize = 0.5f;
            e.StartColor = new Color32(0, 255, 0, 255);
        });
        emitter.Transform.Position = new Vector3(1f, -1f, 0f);
        host.Step();
        emitter.Emit(1);
        host.Step();

        // The strong green start colour picks the particle's quad out from anything else in the
        // frame.
        var quad = Assert.Single(host.LastFrame!.Commands.OfType<QuadCommand>(), q => q.Color.g > 0.9f && q.Color.r < 0.1f);
        var bounds = quad.Quad.Bounds;
        // The screen centre is (640, 360); one unit right and one down is 100 pixels each way,
        // giving (740, 260). A size of 0.5 units becomes 50 pixels.
        Assert.Equal(740f, bounds.x + (bounds.width / 2f), 1);
        Assert.Equal(260f, bounds.y + (bounds.height / 2f), 1);
        Assert.Equal(50f, bounds.width, 1);
    }

    [Fact]
    public void Under_an_overlay_canvas_particles_draw_in_canvas_units_with_size_and_colour_over_lifetime()
    {
        using var host = Start();
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.UpdateAllNow();
        var holder = SceneObject.CreateUi("Holder", canvas.Transform);
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartSpeed = 0f;
            e.StartSize = 20f;
            e.StartLifetime = 2f;
            e.StartColor = new Color32(255, 0, 0, 255);
            // The curve runs over the fraction of life used, from full size at 0 to nothing at 1.
            // One second of a 2-second life gives 0.5, so 20 shrinks to 10.
            e.SizeOverLifetime = new Engine.Animation.Curve(new Engine.Animation.CurveKey(0f, 1f), new Engine.Animation.CurveKey(1f, 0f));
        }, holder.Transform);
        // Both anchors at the canvas's lower-left corner make (300, 200) the holder's place on
        // screen, and the emitter sits at the holder's origin.
        holder.RectTransform!.AnchorMin = Vector2.Zero;
        holder.RectTransform.AnchorMax = Vector2.Zero;
        holder.RectTransform.AnchoredPosition = new Vector2(300, 200);
        host.Step();
        emitter.Emit(1);
        host.StepSeconds(1);

        var quad = Assert.Single(host.LastFrame!.Commands.OfType<QuadCommand>(), q => q.Color.r > 0.9f && q.Color.g < 0.1f);
        var bounds = quad.Quad.Bounds;
        Assert.Equal(300f, bounds.x + (bounds.width / 2f), 1);
        Assert.Equal(200f, bounds.y + (bounds.height / 2f), 1);
        Assert.InRange(bounds.width, 9f, 11f); // half the start size at half its life
        Assert.Contains(UiSystem.LastDraws.Records, r => r.Kind == DrawKind.Particles && r.Path.EndsWith("Sparks", StringComparison.Ordinal));
    }

    [Fact]
    public void Under_a_canvas_particles_fade_with_its_groups_and_stay_inside_its_clip_areas()
    {
        using var host = Start();
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.UpdateAllNow();
        var panel = SceneObject.CreateUi("Panel", canvas.Transform);
        // The panel fills the lower-left 200 × 100 of the canvas, which is exactly the clip
        // rectangle expected below.
        panel.RectTransform!.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.Zero;
        panel.RectTransform.Pivot = Vector2.Zero;
        panel.RectTransform.SizeDelta = new Vector2(200, 100);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<ClipRect>();
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartSpeed = 0f;
            e.StartSize = 20f;
            e.StartColor = new Color32(255, 0, 0, 255);
        }, panel.Transform);
        host.Step();
        emitter.Emit(1);
        host.Step();

        var quad = Assert.Single(host.LastFrame!.Commands.OfType<QuadCommand>(), q => q.Color.r > 0.9f && q.Color.g < 0.1f);
        // The particle colour is fully opaque, so the alpha of 0.5 comes from the group alone. The
        // clip is then checked in the draw command as well as in the UI's own record.
        Assert.Equal(0.5f, quad.Color.a, 3);
        Assert.Equal(new Rect(0, 0, 200, 100), quad.Clip);
        var record = Assert.Single(UiSystem.LastDraws.Records, r => r.Kind == DrawKind.Particles);
        Assert.Equal(new Rect(0, 0, 200, 100), record.Clip);
    }

    [Fact]
    public void Under_a_canvas_particles_draw_between_the_siblings_before_and_after_them()
    {
        using var host = Start();
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.UpdateAllNow();
        SceneObject.CreateUi("Back", canvas.Transform).AddComponent<Image>().Color = Color.Blue;
        // Creation order sets sibling order, so the emitter has to be made after Back and before
        // Front.
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartSpeed = 0f;
            e.StartColor = new Color32(255, 0, 0, 255);
        }, canvas.Transform);
        SceneObject.CreateUi("Front", canvas.Transform).AddComponent<Image>().Color = Color.Green;
        host.Step();
        emitter.Emit(1);
        host.Step();

        Assert.Equal(["Back", "Sparks", "Front"], UiSystem.LastDraws.Records.Select(r => r.Source?.Name));
        Assert.Equal(DrawKind.Particles, UiSystem.LastDraws.Records[1].Kind);
        // The commands follow the same order: the red particle quad between the blue and green images.
        var colours = host.LastFrame!.Commands.OfType<QuadCommand>().Select(q => q.Color).ToList();
        Assert.Equal([Color.Blue, new Color(1f, 0f, 0f, 1f), Color.Green], colours);
    }

    [Theory]
    [InlineData(-1, "Sparks,Low,High,Label")]
    [InlineData(1, "Low,Sparks,High,Label")]
    [InlineData(5, "Low,High,Sparks,Label")] // never above overlay UI
    public void In_the_world_particles_sort_with_the_sprites_of_the_camera(int order, string expected)
    {
        using var host = Start();
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>();
        // Orders 0 and 2 leave a gap, so the three cases put the particles below both sprites,
        // between them and above both.
        foreach (var (name, sortingOrder) in new[] { ("Low", 0), ("High", 2) })
        {
            var sprite = new SceneObject(name).AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.Create(new Texture(100, 100));
            sprite.SortingOrder = sortingOrder;
        }

        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.UpdateAllNow();
        SceneObject.CreateUi("Label", canvas.Transform).AddComponent<Image>();
        var emitter = Emitter(e =>
        {
            e.PlayOnBegin = false;
            e.StartSpeed = 0f;
            e.SortingOrder = order;
        });
        host.Step();
        emitter.Emit(1);
        host.Step();

        // Compares the full drawing order from back to front. Label stays last even when the
        // particles sort at 5, as it belongs to a canvas and not to the camera's sprites.
        Assert.Equal(expected, string.Join(",", UiSystem.LastDraws.Records.Select(r => r.Source?.Name)));
        Assert.Equal("Camera:Camera", UiSystem.LastDraws.Records.Single(r => r.Kind == DrawKind.Particles).Target);
    }
}
