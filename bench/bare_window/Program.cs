using System.Globalization;
using Raylib_cs;

namespace Hub.Bench.BareWindow;

/// <summary>
/// A bare Raylib-cs window of the program's size that draws one text at 60 frames a second, nothing else. The
/// measuring tool runs it beside the program; "first-content" on standard output marks its first frame on screen.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = 1280, height = 720;
        double exitAfter = double.PositiveInfinity;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--window":
                    string[] size = args[i + 1].Split('x');
                    width = int.Parse(size[0], CultureInfo.InvariantCulture);
                    height = int.Parse(size[1], CultureInfo.InvariantCulture);
                    break;
                case "--exit-after":
                    exitAfter = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Bare window");
        Raylib.SetTargetFPS(60);
        bool first = true;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < exitAfter)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(28, 36, 51, 255));
            Raylib.DrawText("Quillmar Hub", 40, 40, 48, Color.White);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.Out.WriteLine("first-content");
                Console.Out.Flush();
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
