using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Raylib.Tests.Window;

/// <summary>Reads pixels of a decoded window screenshot (row 0 at the bottom), for the window cases.</summary>
internal static class Screenshot
{
    public static Color32 Pixel(DecodedImage image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }
}
