namespace Quillmar.Engine.Rendering;

/// <summary>
/// Tells the render device when an asset's GPU data can go: textures are destroyed at the destroy flush, while the
/// device alone knows what it uploaded.
/// </summary>
public static class RenderResources
{
    /// <summary>Raised with each destroyed texture; the device frees its copy.</summary>
    public static event Action<Texture>? TextureReleased;

    /// <summary>Raised with each destroyed render target; the device frees its frame buffer.</summary>
    public static event Action<RenderTarget>? TargetReleased;

    /// <summary>
    /// Gives back the decoded pixels that loaded pictures still hold for a first draw that has not come; called once
    /// loading has settled, before the collection that returns the memory. Such a picture decodes again when drawn.
    /// </summary>
    public static void ReleaseUndrawnPictures() => Texture.ReleaseUndrawnPixels();

    /// <summary>
    /// Grows with each loaded picture that holds its decoded pixels for a first draw: like a texture made on the GPU,
    /// it changes what the process holds, so the settle trim is owed even when the picture is never drawn.
    /// </summary>
    public static int PicturesHeldForDrawing => Texture.UndrawnPixelsHeld;

    internal static void Release(Texture texture) => TextureReleased?.Invoke(texture);

    internal static void ReleaseTarget(RenderTarget target) => TargetReleased?.Invoke(target);
}
