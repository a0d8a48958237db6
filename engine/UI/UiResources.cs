/*
 * Supplies the default font: RegisterLoaders hands Font a delegate that, when invoked, locates the
 * font files through FindResource and attaches the bold face to the regular one.
 */
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>Plugs the drawing assets into resource loading once per process.</summary>
internal static class UiResources
{
    private static bool s_Registered;

    public static void RegisterLoaders()
    {
        if (s_Registered)
        {
            return;
        }

        s_Registered = true;
        // Only a null slot is filled, so a loader set earlier stays; no file is read until the
        // delegate runs.
        Font.DefaultLoader ??= LoadDefaultFont;
    }

    private static Font? LoadDefaultFont()
    {
        var regular = FindResource("Fonts/Main.ttf");
        if (regular is null)
        {
            Log.Warning("Font 'Fonts/Main' is missing; texts use the fallback metrics.");
            return null;
        }

        var font = new Font(File.ReadAllBytes(regular), "Main");
        // The bold file is optional: without it the regular font is still returned.
        if (FindResource("Fonts/Main-Bold.ttf") is { } bold)
        {
            font.BoldFace = new Font(File.ReadAllBytes(bold), "Main-Bold");
        }

        return font;
    }

    /// <summary>A file under the resources folder beside the program, else up towards the solution folder.</summary>
    private static string? FindResource(string relative)
    {
        // The nearest folder wins: from /app/bin this tries /app/bin/assets/Resources, then
        // /app/assets/Resources, then /assets/Resources, and ends when the root has no parent.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources", relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
