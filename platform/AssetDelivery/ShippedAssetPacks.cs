using Quillmar.Engine;
using Quillmar.Engine.Platform;

namespace Quillmar.Platform.AssetDelivery;

/// <summary>
/// Puts the packs the desktop offers for download into the local pack store, made from shipped content, so a first
/// tap on a downloadable game shows a real download. A pack already in the store is left as it is.
/// </summary>
public static class ShippedAssetPacks
{
    /// <summary>A pace at which a pack of a couple of megabytes takes about a second, so its progress can be seen.</summary>
    public const int BytesPerFrame = 24 * 1024;

    /// <summary>Each pack's name and the shipped folder (under the assets) its files come from.</summary>
    public static IReadOnlyList<(string Pack, string Source)> Packs { get; } = [("coloring", "Resources/Art/Coloring")];

    /// <summary>Copies every missing pack into <paramref name="storeDirectory"/>; a failure is logged and that pack stays out.</summary>
    public static void Seed(string storeDirectory)
    {
        ArgumentNullException.ThrowIfNull(storeDirectory);
        foreach (var (pack, source) in Packs)
        {
            var target = Path.Combine(storeDirectory, pack);
            var from = Path.Combine(AppPaths.Assets, source);
            if (Directory.Exists(target) || !Directory.Exists(from))
            {
                continue;
            }

            var partial = target + ".seeding";
            try
            {
                if (Directory.Exists(partial))
                {
                    Directory.Delete(partial, recursive: true);
                }

                foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
                {
                    var copy = Path.Combine(partial, Path.GetRelativePath(from, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                    File.Copy(file, copy);
                }

                Directory.Move(partial, target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The pack \"{pack}\" could not be put into the local store: {ex.Message}");
            }
        }
    }
}
