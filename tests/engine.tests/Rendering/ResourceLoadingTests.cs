/*
 * Checks loading of sprites, textures and fonts by resource path, both at once and in the
 * background. Most tests write PNG files into a temporary Resources folder, point AppPaths at it,
 * and then load by a name without extension. Background loads finish while the host is stepped, so
 * the tests step until the tasks complete and then read the asset and failure from them. A
 * counting codec shows how often a picture is really decoded. The asset path and the image codec
 * are static state, which Dispose puts back after each test.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;

namespace Quillmar.Engine.Tests.Rendering;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests swap the static codec and asset path.
/// </summary>
[Collection("Engine")]
public sealed class ResourceLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder of its own.
    /// </summary>
    private readonly string m_Assets = Path.Combine(Path.GetTempPath(), "ui-resources-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the codec that was set
    /// before the constructor replaces it.
    /// </summary>
    private readonly IImageCodec? m_PreviousCodec = Codecs.Image;

    public ResourceLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Assets, "Resources", "Art"));
        Codecs.Image = RaylibCodecs.Instance;
    }

    public void Dispose()
    {
        // The paths are reset before the folder is deleted, so that they do not go on pointing at
        // a folder that is gone.
        AppPaths.Configure(null);
        Codecs.Image = m_PreviousCodec;
        Directory.Delete(m_Assets, recursive: true);
    }

    [Fact]
    public void Sprites_load_from_png_with_their_settings_file_and_textures_from_the_same_png()
    {
        using var ui = new UiScene();
        AppPaths.Configure(null, m_Assets);
        var source = new Texture(40, 20);
        source.SetPixel(0, 0, Color.Red);
        // The unique name matters because loaded assets are kept by path: a fixed name could meet
        // an asset from another test.
        var name = "Art/Button" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", name + ".png"), source.EncodePng());
        // The settings file sits beside the picture under the same name, with .sprite.json in
        // place of .png.
        File.WriteAllText(Path.Combine(m_Assets, "Resources", name + ".sprite.json"),
            """{"rect":{"x":0,"y":0,"width":20,"height":20},"pivot":{"x":0,"y":1},"border":{"x":4,"y":4,"z":4,"w":4},"ppu":50,"filter":0,"wrap":1}""");

        var sprite = Resources.Load<Sprite>(name)!;
        var texture = Resources.Load<Texture>(name)!;

        Assert.Equal(new Rect(0, 0, 20, 20), sprite.Rect);
        // The file gives the pivot as a fraction of the rectangle and the sprite holds it in
        // pixels: y of 1 times a height of 20 gives 20.
        Assert.Equal(new Vector2(0, 20), sprite.Pivot);
        Assert.Equal(new Vector4(4, 4, 4, 4), sprite.Border);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        // Filter 0 in the file is read as Point and wrap 1 as Repeat.
        Assert.Equal((FilterMode.Point, WrapMode.Repeat), (sprite.Texture.Filter, sprite.Texture.Wrap));
        // The texture keeps the full 40 by 20 of the PNG; the 20 by 20 rectangle applies to the
        // sprite only.
        Assert.Equal((40, 20), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
    }

    [Fact]
    public void A_corrupt_png_loads_as_null_with_an_error_and_the_shipped_font_has_a_bold_face()
    {
        using var ui = new UiScene();
        ui.Host.AllowErrors();
        // Loaded before the path is moved, because the temporary folder holds no fonts.
        var font = Resources.Load<Font>("Fonts/Main");
        AppPaths.Configure(null, m_Assets);
        var name = "Art/Broken" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", name + ".png"), [1, 2, 3]);

        Assert.Null(Resources.Load<Sprite>(name));
        Assert.Contains(ui.Host.Errors, e => e.Message.Contains("Broken", StringComparison.Ordinal));
        Assert.NotNull(font);
        Assert.Equal("Main-Bold", font!.BoldFace?.Name);
    }

    [Fact]
    public void A_picture_loaded_in_the_background_is_the_one_a_load_by_path_gives_even_when_that_load_came_while_it_read()
    {
        using var ui = new UiScene();
        AppPaths.Configure(null, m_Assets);
        var name = "Art/Sky" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", name + ".png"), new Texture(64, 32).EncodePng());
        var other = "Art/Hill" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", other + ".png"), new Texture(8, 8).EncodePng());

        var early = Resources.TryLoadAsync<Sprite>(name);
        // This load comes while the background read of the same path is pending. Both must end
        // with the same sprite, or one path would have two assets.
        var meanwhile = Resources.Load<Sprite>(name);
        var late = Resources.TryLoadAsync<Sprite>(other);
        // A background load is still open right after the call, because no step has run since.
        Assert.False(late.IsCompleted);
        ui.Host.StepUntil(() => early.IsCompleted && late.IsCompleted, 5);

        var (hill, failure) = Finished.Value(late);
        Assert.Null(failure);
        Assert.Same(meanwhile, Finished.Value(early).Asset);
        Assert.Same(hill, Resources.Load<Sprite>(other));
        Assert.Equal((8, 8), (hill!.Texture.Width, hill.Texture.Height));
        // The sprite is already loaded, so the task is complete at once, without a step.
        Assert.True(Resources.TryLoadAsync<Sprite>(other).IsCompleted);
    }

    [Fact]
    public void Background_loads_of_a_picture_asked_for_while_it_is_read_join_that_read_so_it_is_decoded_once()
    {
        using var ui = new UiScene();
        AppPaths.Configure(null, m_Assets);
        var name = "Art/Tile" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", name + ".png"), new Texture(24, 12).EncodePng());
        var decodes = new CountingCodec(RaylibCodecs.Instance);
        // Set after the PNG is written. Dispose restores the earlier codec, so the counter does
        // not reach other tests.
        Codecs.Image = decodes;

        var first = Resources.TryLoadAsync<Sprite>(name);
        var second = Resources.TryLoadAsync<Sprite>(name);
        ui.Host.StepUntil(() => first.IsCompleted && second.IsCompleted, 5);

        Assert.Equal(1, decodes.Count);
        var (sprite, failure) = Finished.Value(first);
        Assert.Null(failure);
        Assert.Same(sprite, Finished.Value(second).Asset);
        Assert.Same(sprite, Resources.Load<Sprite>(name));
        // The load by path just above was served from the finished asset and added no decode.
        Assert.Equal(1, decodes.Count);
    }

    [Fact]
    public void A_picture_read_ahead_is_decoded_once_and_ready_for_the_load_that_asks_for_it_and_a_corrupt_one_tells_that_load()
    {
        using var ui = new UiScene();
        ui.Host.AllowErrors();
        AppPaths.Configure(null, m_Assets);
        var name = "Art/Ahead" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", name + ".png"), new Texture(16, 8).EncodePng());
        var broken = "Art/AheadBroken" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", broken + ".png"), [1, 2, 3]);
        var decodes = new CountingCodec(RaylibCodecs.Instance);
        Codecs.Image = decodes;

        Resources.ReadAhead(name, typeof(Sprite));
        Resources.ReadAhead(broken, typeof(Sprite));
        // A path with no file must be passed over quietly: it adds no decode to the 2 awaited
        // below and no error to the host.
        Resources.ReadAhead("Art/NotThere", typeof(Sprite));
        ui.Host.StepUntil(() => decodes.Count == 2, 5);
        ui.Host.Step();
        var ready = Resources.TryLoadAsync<Sprite>(name);
        var failing = Resources.TryLoadAsync<Sprite>(broken);
        ui.Host.StepUntil(() => failing.IsCompleted, 5);

        Assert.True(ready.IsCompleted);
        Assert.Equal((16, 8), (Finished.Value(ready).Asset!.Texture.Width, Finished.Value(ready).Asset!.Texture.Height));
        Assert.Null(Finished.Value(failing).Asset);
        // The failure found while reading ahead is kept for the load that asks for the picture,
        // and the host's error list stays empty.
        Assert.Contains(broken, Finished.Value(failing).Failure, StringComparison.Ordinal);
        Assert.Empty(ui.Host.Errors);
    }

    // The start's large allocations set off full collections between a background decode and the first draw; the
    // decode must survive them. Only the trim once loading settles gives back what is still not drawn.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_large_picture_decoded_in_the_background_is_not_decoded_again_at_its_first_draw_unless_the_settle_trim_came_first(bool settledFirst, int expectedDecodes)
    {
        using var ui = new UiScene();
        AppPaths.Configure(null, m_Assets);
        var name = "Art/Thumb" + Guid.NewGuid().ToString("N");
        var picture = new Texture(200, 200);
        // One pixel off the diagonal makes the final comparison notice swapped axes or a blank
        // picture.
        picture.SetPixel(3, 5, Color.Red);
        File.WriteAllBytes(Path.Combine(m_Assets, "Resources", name + ".png"), picture.EncodePng());
        var decodes = new CountingCodec(RaylibCodecs.Instance);
        Codecs.Image = decodes;

        var loading = Resources.TryLoadAsync<Sprite>(name);
        ui.Host.StepUntil(() => loading.IsCompleted, 5);
        var texture = Finished.Value(loading).Asset!.Texture;
        // A full blocking collection frees whatever is held only weakly, so a count of 1 shows
        // that the decode was still strongly held.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (settledFirst)
        {
            // The trim lets go of pictures not yet drawn. The collection after it then frees the
            // pixels, so the upload has to decode a second time.
            RenderResources.ReleaseUndrawnPictures();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        // The bytes are copied out before the texture is marked as uploaded, so the comparison
        // below does not depend on what the texture keeps afterwards.
        var uploaded = texture.UploadBytes(out _).ToArray();
        texture.MarkUploaded();

        Assert.Equal(expectedDecodes, decodes.Count);
        Assert.Equal(picture.Rgba(), uploaded);
    }

    /// <summary>
    /// Passes the work on to another codec and counts the decodes. Background loads may decode on
    /// other threads, so the count is raised with Interlocked and read with Volatile.
    /// </summary>
    private sealed class CountingCodec(IImageCodec inner) : IImageCodec
    {
        private int m_Count;

        public int Count => Volatile.Read(ref m_Count);

        public DecodedImage Decode(ReadOnlySpan<byte> png)
        {
            // Counted before the inner call, so a decode that throws on corrupt bytes is counted
            // too.
            Interlocked.Increment(ref m_Count);
            return inner.Decode(png);
        }

        public byte[] EncodePng(DecodedImage image) => inner.EncodePng(image);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_load_of_a_corrupt_or_missing_picture_gives_no_asset_and_only_the_corrupt_one_a_reason_naming_it(bool corrupt)
    {
        using var ui = new UiScene();
        AppPaths.Configure(null, m_Assets);
        var name = "Art/Bad" + Guid.NewGuid().ToString("N");
        if (corrupt)
        {
            File.WriteAllBytes(Path.Combine(m_Assets, "Resources", name + ".png"), [1, 2, 3]);
        }

        var loading = Resources.TryLoadAsync<Sprite>(name);
        ui.Host.StepUntil(() => loading.IsCompleted, 5);

        var (asset, failure) = Finished.Value(loading);
        Assert.Null(asset);
        // A missing reason counts as not naming the file, so the missing picture passes with a
        // null failure while the corrupt one must have its name in the text.
        Assert.Equal(corrupt, failure?.Contains(name, StringComparison.Ordinal) ?? false);
    }
}
