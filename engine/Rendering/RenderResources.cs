namespace Quillmar.Engine.Rendering;

/// <summary>
/// Tells the render device when an asset's GPU data can go: textures are destroyed at the destroy flush, while the
/// device alone knows what it uploaded.
/// </summary>
public static class RenderResources
{
    /// <summary>Raised with each destroyed texture; the device frees its copy.</summary>
    public static event Action<Texture>? TextureReleased;

    internal static void Release(Texture texture) => TextureReleased?.Invoke(texture);
}
