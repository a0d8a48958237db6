using Hub.Desktop.TestScene;
using Quillmar.Engine.Raylib;

namespace Hub.Desktop;

/// <summary>Entry point of the desktop program: reads the options, then runs the engine in a window.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit codes: 0 done, 1 failed (with --fail-on-error after errors), 2 bad command line.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        CommandLineResult parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (parsed.Options == null)
        {
            error.WriteLine(parsed.Error);
            error.WriteLine(CommandLine.Usage);
            return 2;
        }

        using var backend = new RaylibBackend();
        return PendingLoop.Run(backend, parsed.Options, size => new TestSceneSystem(size));
    }
}
