/*
 * Checks the path from screen input to paint on a sprite's page. Board wires a pen object, holding
 * ScreenHitInput and BrushPainter, to a page object holding a PaintableSprite and a masker that
 * listens for hits. Tests call input.Feed once per frame with a position, or with null when no
 * finger is down, then look at the page's pixels, the recorded hits or the FingerUp count.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;

namespace Quillmar.Engine.Tests.Painting;

[Collection("Engine")]
public sealed class HitPaintingTests
{
    private static readonly Color32 s_White = new(255, 255, 255, 255);
    private static readonly Color32 s_Red = new(255, 0, 0, 255);

    /// <summary>Limits paint to the left half on a stroke's first hit, the way a region masker does.</summary>
    private sealed class LeftHalfMasker : Component, IHitReceiver
    {
        public List<(bool Down, Vector2 Coords)> Hits { get; } = [];

        public PaintableTexture? Page { get; set; }

        /// <summary>
        /// Records each hit, and on the first hit of a stroke also gives Page a mask. With Page
        /// null it only records.
        /// </summary>
        public void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down)
        {
            Hits.Add((down, hit.Coords));
            if (down && Page is not null)
            {
                var mask = new Quillmar.Engine.Rendering.Texture(Page.Width, Page.Height, Quillmar.Engine.Rendering.TextureFormat.Alpha8);
                var values = new byte[Page.Width * Page.Height];
                for (var i = 0; i < values.Length; i++)
                {
                    // One byte per pixel. The remainder is the column, so on a 40-wide page
                    // columns 0 to 19 let paint through and 20 to 39 block it.
                    values[i] = i % Page.Width < Page.Width / 2 ? (byte)255 : (byte)0;
                }

                mask.SetRawBytes(values);
                mask.Apply();
                Page.LocalMask = mask;
            }
        }
    }

    private static (ScreenHitInput Input, PaintableSprite Sprite, LeftHalfMasker Masker) Board()
    {
        var page = new SceneObject("Page");
        var sprite = page.AddComponent<PaintableSprite>();
        sprite.Textures.Add(new PaintableTexture(40, 20));
        // Activated once its texture is in the list and before sprite.Page is read for the masker.
        sprite.Activate();
        // The masker sits on the page object, not on the pen: hits reach it through the input's
        // target.
        var masker = page.AddComponent<LeftHalfMasker>();
        masker.Page = sprite.Page;
        var tool = new SceneObject("Pen");
        var input = tool.AddComponent<ScreenHitInput>();
        input.Target = sprite;
        tool.AddComponent<BrushPainter>().Brush = new Brush(new AlphaMap(1, 1, [255])) { Radius = 3, Color = s_Red };
        return (input, sprite, masker);
    }

    [Fact]
    public void Receivers_hear_a_hit_before_it_paints_so_a_mask_set_on_the_first_hit_already_holds()
    {
        using var host = HeadlessHost.Start();
        var (input, sprite, masker) = Board();

        input.Feed(new Vector2(0.1f, 0.5f));
        // Positions are fractions of the page: on 40 by 20 pixels the stroke runs from (4, 10) to
        // (36, 10), across the edge of the mask.
        input.Feed(new Vector2(0.9f, 0.5f));

        var pixels = sprite.Page!.Surface!.Pixels;
        Assert.Equal(s_Red, pixels[10 * 40 + 4]);
        // Column 19 is the last one the mask lets through, so paint must reach right up to the
        // edge.
        Assert.Equal(s_Red, pixels[10 * 40 + 19]);
        Assert.All(Enumerable.Range(20, 20), x => Assert.Equal(s_White, pixels[10 * 40 + x]));
        Assert.Equal([true, false], masker.Hits.Select(h => h.Down));
    }

    [Fact]
    public void Finger_up_is_raised_once_in_the_frame_the_finger_lifts_after_a_stroke()
    {
        using var host = HeadlessHost.Start();
        var (input, _, _) = Board();
        var ups = 0;
        input.FingerUp.AddListener(() => ups++);

        // No finger has been down yet, so this null must not count as a lift. The second null
        // after the stroke must not count again either.
        input.Feed(null);
        input.Feed(new Vector2(0.2f, 0.2f));
        input.Feed(new Vector2(0.3f, 0.2f));
        Assert.Equal(0, ups);
        input.Feed(null);
        input.Feed(null);

        Assert.Equal(1, ups);
        Assert.False(input.IsStroking);
    }

    [Theory]
    [InlineData(HitFrequency.EveryFrame, 4)]
    [InlineData(HitFrequency.OnMove, 2)]
    public void A_still_finger_hits_every_frame_or_only_on_moves(HitFrequency frequency, int hits)
    {
        using var host = HeadlessHost.Start();
        var (input, _, masker) = Board();
        input.Frequency = frequency;

        input.Feed(new Vector2(0.2f, 0.2f));
        input.Feed(new Vector2(0.2f, 0.2f));
        input.Feed(new Vector2(0.2f, 0.2f));
        input.Feed(new Vector2(0.25f, 0.2f));

        // OnMove gives 2: the first touch and the move to 0.25. The two repeats at 0.2 count only
        // with EveryFrame.
        Assert.Equal(hits, masker.Hits.Count);
    }
}
