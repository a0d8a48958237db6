using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// The pieces of GL texture state rlgl does not reach: the channel swizzle that draws a one-channel texture as white
/// with that channel as alpha, the row length that uploads a rectangle straight out of a whole picture, and storage
/// in the window's own channel order. Where the GL library cannot be reached, <see cref="Available"/> is false and
/// callers upload as they did before.
/// </summary>
internal static partial class GlTextureState
{
    private const string Library = "libGL.so.1";
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int One = 1;
    private const int Red = 0x1903;
    private const int UnpackRowLength = 0x0CF2;
    private const int UnpackAlignment = 0x0CF5;
    private const int Rgba = 0x1908;
    private const int Bgra = 0x80E1;
    private const int UnsignedByte = 0x1401;

    private static bool? s_Available;

    /// <summary>True once a call went through; false after the library or a function was missing.</summary>
    public static bool Available => s_Available ??= Probe();

    /// <summary>Makes the one-channel texture <paramref name="id"/> sample as (1, 1, 1, red).</summary>
    public static void SwizzleAlphaFromRed(uint id)
    {
        Rl.Rlgl.EnableTexture(id);
        TexParameter(Texture2D, SwizzleR, One);
        TexParameter(Texture2D, SwizzleR + 1, One);
        TexParameter(Texture2D, SwizzleR + 2, One);
        TexParameter(Texture2D, SwizzleR + 3, Red);
        Rl.Rlgl.DisableTexture();
    }

    /// <summary>
    /// Gives the texture <paramref name="id"/> fresh, undefined storage of that size in blue-green-red-alpha order:
    /// the order of a window's back buffer, so software GL copies between the two as plain memory instead of
    /// drawing a textured quad. An unsized format is asked for, as only then is the channel order of the data given
    /// taken for the storage.
    /// </summary>
    public static unsafe void StoreAsWindowOrder(uint id, int width, int height)
    {
        Rl.Rlgl.EnableTexture(id);
        TexImage(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        Rl.Rlgl.DisableTexture();
    }

    /// <summary>Rows of uploads that follow are <paramref name="pixels"/> apart (0: as wide as the upload).</summary>
    public static void RowLength(int pixels) => PixelStore(UnpackRowLength, pixels);

    private static bool Probe()
    {
        try
        {
            // One-byte rows are packed tightly; rlgl sets the same, so this changes nothing but proves the call.
            PixelStore(UnpackAlignment, 1);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    private static unsafe partial void TexImage(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* data);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(int name, int value);
}
