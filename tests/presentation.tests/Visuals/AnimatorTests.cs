/*
 * Checks the visual components frame by frame: alpha groups, colour, material and shine animators,
 * alpha masks, the particle sea and material groups. Each test adds components to objects of its
 * own EffectScene, sets them up, steps the host and reads back the image's colour, the values of
 * its material or the emitter's particles. The timed expectations rest on a frame of 0.1 seconds,
 * so nine frames bring a one-second linear run to 0.9. Where timing settings are changed,
 * ResetTimers follows, so that the run begins afresh with them.
 */
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Visuals;
using Quillmar.Framework.Visuals.DynamicMaterial.Animator;
using Quillmar.Framework.Visuals.DynamicMaterial.Animator.Shiny;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;
using Quillmar.Framework.Visuals.Particles;
using Effect = Quillmar.Framework.Visuals.DynamicMaterial.DynamicMaterial;
using Ease = Quillmar.Framework.Animation.TimeControler.TimeControler.EaseFunctions;

namespace Quillmar.Presentation.Tests.Visuals;

public sealed class AnimatorTests
{
    [Fact]
    public void An_alpha_group_applies_its_alpha_once_and_again_only_when_it_changes()
    {
        using var scene = new EffectScene();
        var root = scene.Image("Root", new Color(1f, 0f, 0f, 0.3f));
        var child = scene.Image("Child", new Color(0f, 1f, 0f, 0.3f));
        child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var group = root.Object.AddComponent<AlphaGroup>();

        scene.Host.Step();
        // The group replaces the images' own alpha of 0.3 with its value of 1 and leaves the other
        // channels as they were.
        Assert.Equal((new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 1f)), (root.Color, child.Color));
        // An alpha set by hand survives the next frame, because the group writes when its value
        // changes and not in each frame. The change to 0.25 then overrides both images, including
        // this one.
        root.Color = root.Color.WithAlpha(0.5f);
        scene.Host.Step();
        Assert.Equal(0.5f, root.Color.a);

        group.SetAlpha(0.25f);
        scene.Host.Step();
        Assert.Equal((0.25f, 0.25f), (root.Color.a, child.Color.a));
    }

    [Fact]
    public void An_alpha_animator_runs_its_range_and_hides_during_the_first_delay_and_after_completion()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var animator = image.Object.AddComponent<ColorBasicAnimator>();
        animator.FromTo = new Vector2(0.2f, 0.8f);
        var timing = animator.GlobalTimeSettings;
        (timing.EaseFunction, timing.Loops, timing.Duration, timing.FirstDelay) = (Ease.Linear, 1, 1f, 0.5f);
        animator.ResetTimers();

        var alphas = new List<float>();
        for (var i = 0; i < 25; i++)
        {
            scene.Host.Step();
            alphas.Add(image.Color.a);
        }

        // With a delay of 0.5 and a duration of 1 second, the run spans roughly frames 5 to 15.
        // The slices check frames 1 to 4, 6 to 14 and 18 onwards, and leave out the frames around
        // the changes, where rounding decides which side they fall on. A value above 0.7 is
        // reached late in the run: 0.2 + 0.9 × 0.6 = 0.74.
        Assert.All(alphas.Take(4), a => Assert.Equal(0f, a));
        Assert.All(alphas.Skip(5).Take(9), a => Assert.InRange(a, 0.2f, 0.8f));
        Assert.Contains(alphas, a => a > 0.7f);
        Assert.All(alphas.Skip(17), a => Assert.Equal(0f, a));
    }

    [Fact]
    public void A_colour_animator_applies_its_gradient_also_during_delays()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var animator = image.Object.AddComponent<ColorBasicAnimator>();
        animator._Transition = ColorBasicAnimator.Transition.Color;
        animator.Color.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)], [new GradientAlphaKey(1f, 0f)]);
        // Three frames are 0.3 seconds, well inside this delay. In colour mode the image must
        // already show the start of the gradient, whereas alpha mode hides it during the delay.
        animator.GlobalTimeSettings.FirstDelay = 1f;
        animator.ResetTimers();

        scene.Host.Step(3);

        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void A_material_animator_adds_an_offset_on_top_of_the_value_and_clears_it_when_disabled()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        effect.SetHue(0.25f);
        effect.SetContrast(0.1f);
        var animator = image.Object.AddComponent<DynamicMaterialAnimator>();
        animator._Transition = DynamicMaterialAnimator.Transition.Hue;
        animator.ManualTiming = true;
        // The manual value is not used as the offset directly: 0.5 arrives as 0.375. The effect
        // keeps it apart from its own hue of 0.25 and adds the two when it writes the material,
        // (0.25 + 0.375) × 3.14159 ≈ 1.963.
        animator.ManualValue = 0.5f;

        scene.Host.Step(2);
        Assert.Equal(0.375f, effect.Offsets.Hue);
        Assert.Equal(0.25f, effect.Hue);
        Assert.Equal((0.25f + 0.375f) * 3.14159f, image.Material!.GetFloat("_Hue"), 4);

        // Disabling must clear the offset alone. The hue goes back to 0.25 × 3.14159 ≈ 0.785, and
        // the contrast of 0.1, which the animator did not drive, is untouched.
        animator.Enabled = false;
        scene.Host.Step();
        Assert.Equal((0f, 0f, 0f, 0f, 0f), effect.Offsets);
        Assert.Equal(0.25f * 3.14159f, image.Material!.GetFloat("_Hue"), 4);
        Assert.Equal(0.1f, effect.Contrast);
    }

    [Fact]
    public void A_shine_sweeps_its_distortion_from_1_18_to_0_on_the_shine_material()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        image.Object.AddComponent<Effect>();
        var shine = image.Object.AddComponent<ShinyAnimator>();
        (shine.GlobalTimeSettings.EaseFunction, shine.GlobalTimeSettings.Duration) = (Ease.Linear, 1f);
        shine.ResetTimers();

        var distortions = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            scene.Host.Step();
            distortions.Add(image.Material!.GetFloat("_Distortion"));
        }

        var material = image.Material!;
        Assert.Equal("DynamicMaterial/ColorOperation/MaskShiny/NoAlphaAdditive", material.Shader.Name);
        Assert.True(material.IsKeywordEnabled("SHINY"));
        Assert.Same(ShinyShared.Instance.CLASSIC, material.GetTexture("_MainTex2"));
        Assert.Equal(WrapMode.Repeat, ShinyShared.Instance.CLASSIC!.Wrap);
        // The shine covers the whole texture here, so the rectangle starts at 0 and has size 1 in
        // both directions.
        Assert.Equal(new Vector4(0, 0, 1, 1), material.GetVector("_TexcoordAtlas"));
        Assert.Equal(0.25f, material.GetFloat("_LightSize"));
        // After nine frames the sweep is at 0.9, which leaves 1.18 × 0.1 = 0.118.
        Assert.Equal(1.18f * (1f - 0.9f), distortions[^1], 3);
        // Pairs each value with the next one and demands a strict fall. The first two frames are
        // skipped and may still be settling.
        Assert.True(distortions.Skip(2).Zip(distortions.Skip(3)).All(p => p.Second < p.First));
    }

    [Fact]
    public void A_shine_on_an_atlas_sprite_gets_the_sprites_rectangle()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        // The rectangle is handed over as fractions of the texture: 32/128 and 16/64 give 0.25 for
        // the position, 64/128 and 32/64 give 0.5 for the size. Without it the shine would be laid
        // out over the entire atlas.
        image.Sprite = Sprite.Create(EffectScene.Texture(128, 64), new Rect(32, 16, 64, 32), Vector2.Half);
        image.Object.AddComponent<Effect>();
        image.Object.AddComponent<ShinyAnimator>();

        scene.Host.Step(3);

        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), image.Material!.GetVector("_TexcoordAtlas"));
    }

    [Fact]
    public void A_shine_turns_off_when_disabled()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        image.Object.AddComponent<Effect>();
        var shine = image.Object.AddComponent<ShinyAnimator>();
        scene.Host.Step(3);

        shine.Enabled = false;
        // The shine material is given up during the next frame, so the check needs this step. The
        // image then uses the shared alpha material again.
        scene.Host.Step();

        Assert.Same(SharedMaterial.Instance.ALPHA, image.Material);
    }

    [Fact]
    public void The_shine_type_picks_a_built_in_texture_and_remembers_a_custom_one()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        image.Object.AddComponent<Effect>();
        var shine = image.Object.AddComponent<ShinyAnimator>();
        var shared = ShinyShared.Instance;
        var own = EffectScene.Texture(8, 8, "Own");

        shine._ShinyType = ShinyAnimator.ShinyType.LEFT;
        shine.SetAllValues();
        Assert.Same(shared.LEFT, shine.ShinyTexture);

        // Type and texture are changed together here, and the newly assigned texture wins: the
        // type becomes CUSTOM, although CLASSIC was asked for.
        shine._ShinyType = ShinyAnimator.ShinyType.CLASSIC;
        shine.ShinyTexture = own;
        shine.SetAllValues();
        Assert.Equal((ShinyAnimator.ShinyType.CUSTOM, own), (shine._ShinyType, shine.ShinyTexture));

        // This time only the type changes, so the built-in texture returns. The custom one is
        // remembered and comes back when CUSTOM is chosen below, on the component and in the
        // material.
        shine._ShinyType = ShinyAnimator.ShinyType.CLASSIC;
        shine.SetAllValues();
        Assert.Same(shared.CLASSIC, shine.ShinyTexture);

        shine._ShinyType = ShinyAnimator.ShinyType.CUSTOM;
        shine.SetAllValues();
        Assert.Same(own, shine.ShinyTexture);
        Assert.Same(own, shine.GetComponent<Effect>()!.GetMaterial().GetTexture("_MainTex2"));
    }

    [Fact]
    public void An_alpha_mask_scrolls_its_offsets_and_leaves_the_shared_alpha_material_when_disabled()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var mask = image.Object.AddComponent<AlphaMaskBasic>();
        mask._Mask = EffectScene.Texture(4, 4, "Mask");
        mask._OffsetXSpeed = 0.5f;
        mask._OffsetX = 0.25f;
        mask._BlendModeAdd = true;
        mask.Refresh();
        var material = image.Material!;

        // Two seconds at a speed of 0.5 add 1 to the starting offset of 0.25. The result of 1.25
        // shows that the offset is not wrapped at 1; the vertical one has no speed set and stays
        // at 0.
        scene.Host.StepSeconds(2);

        Assert.Equal("qm/AlphaMaskRepeat", material.Shader.Name);
        Assert.Same(mask._Mask, material.GetTexture("_MainTex2"));
        Assert.Equal(1.25f, material.GetFloat("_OffestX"), 4);
        Assert.Equal(0f, material.GetFloat("_OffestY"));
        Assert.Equal((5f, 1f), (material.GetFloat("MySrcMode"), material.GetFloat("MyDstMode")));

        // Unlike the shine, the mask switches materials at once, without a frame. Enabling it
        // again brings back the same material instance, so a reference held to it stays valid.
        mask.Enabled = false;
        Assert.Same(SharedMaterial.Instance.ALPHA, image.Material);
        mask.Enabled = true;
        Assert.Same(material, image.Material);
        mask._BlendModeAdd = false;
        // Changed fields reach the material through Refresh, which turns the destination mode from
        // 1 for additive blending into 10.
        mask.Refresh();
        Assert.Equal(10f, material.GetFloat("MyDstMode"));
    }

    [Fact]
    public void The_default_sea_is_625_still_particles_on_a_6_by_6_square_that_flatten_when_calmed()
    {
        using var scene = new EffectScene();
        var emitter = new SceneObject("Sea").AddComponent<ParticleEmitter>();
        var sea = emitter.Object.AddComponent<ParticleSea>();

        scene.Host.Step(3);
        // The buffer is larger than the expected 625, so surplus particles would show in the
        // count. The checks take just the filled part, as the unused slots hold default positions
        // that would distort the minimum.
        var particles = new Particle[1000];
        var count = emitter.GetParticles(particles);

        Assert.True(sea.IsInitialised);
        Assert.Equal(625, count);
        Assert.Equal((0f, 6f), (particles.Take(count).Min(p => p.Position.x), particles.Take(count).Max(p => p.Position.x)));
        Assert.Equal((0f, 6f), (particles.Take(count).Min(p => p.Position.y), particles.Take(count).Max(p => p.Position.y)));
        Assert.Contains(particles.Take(count), p => p.Position.z > 0.5f);
        Assert.All(particles.Take(count), p => Assert.Equal(Vector3.Zero, p.Velocity));

        // Calming brings the height and noise scales to 0, which puts each particle at z = 0
        // without removing any.
        sea.DOPlay(false, 0.3f, 3f, 1f);

        // Tweens run after the frame's updates, so the sea shows the calm one frame after they end.
        scene.Host.StepSeconds(1.2);
        count = emitter.GetParticles(particles);

        Assert.Equal(625, count);
        Assert.All(particles.Take(count), p => Assert.Equal(0f, p.Position.z));
        Assert.Equal((0f, 0f), (sea.heightScale, sea.noiseScale));
    }

    [Fact]
    public void A_material_group_gives_every_renderer_under_it_the_effect_but_an_ignored_one()
    {
        using var scene = new EffectScene();
        var root = scene.Image("Root");
        var child = scene.Image("Child");
        var ignored = scene.Image("Ignored", Color.Green);
        child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        ignored.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // The root is inactive while the group is added, so the ignore list and the saturation are
        // in place before the group first takes effect. Otherwise the ignored image could receive
        // the material too.
        root.Object.SetActive(false);
        var group = root.Object.AddComponent<Quillmar.Framework.Visuals.DynamicMaterial.DynamicMaterialGroup>();
        group.IgnoreSceneObjects.Add(ignored.Object);
        group.SetSaturation(-1f);
        root.Object.SetActive(true);

        scene.Host.Step();

        Assert.Equal(Quillmar.Framework.Utilities.UpdateInEditorCore.UpdateExecutionOrder.OnBeforeUpdate, group.OnUpdateExecutionOrder);
        Assert.NotNull(root.Material);
        // The renderers share one material instance, so one change reaches them together. The
        // saturation of -1 set on the group arrives in the material as 1.
        Assert.Same(root.Material, child.Material);
        Assert.Equal(1f, root.Material!.GetFloat("_Saturation"));
        Assert.Null(ignored.Material);
        Assert.Equal(Color.Green, ignored.Color);

        // Disabling the group takes the material away at once, with no frame in between.
        group.Enabled = false;
        Assert.Equal((null, null), (root.Material, child.Material));
    }

    [Fact]
    public void Resetting_all_timers_restarts_every_running_timed_component_of_the_hierarchy()
    {
        using var scene = new EffectScene();
        var root = scene.Image("Root");
        var child = scene.Image("Child");
        child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var first = root.Object.AddComponent<ColorBasicAnimator>();
        var second = child.Object.AddComponent<ColorBasicAnimator>();
        foreach (var animator in new[] { first, second })
        {
            (animator.GlobalTimeSettings.EaseFunction, animator.GlobalTimeSettings.Duration, animator.GlobalTimeSettings.Loops) = (Ease.Linear, 1f, 1);
            animator.ResetTimers();
        }

        // Eight frames take both animators to about 0.8, far enough from the start for a restart
        // to be noticed.
        scene.Host.Step(8);
        Assert.True(child.Color.a > 0.7f);

        // Called on the child, yet it must restart the root as well. One frame later both are near
        // 0.1, while a timer that had not been reset would be near 0.9.
        second.ResetAllTimers();
        scene.Host.Step();

        Assert.InRange(root.Color.a, 0.05f, 0.25f);
        Assert.InRange(child.Color.a, 0.05f, 0.25f);
    }
}
