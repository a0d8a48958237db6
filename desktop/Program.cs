using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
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

        if (parsed.Options is not { } options)
        {
            error.WriteLine(parsed.Error);
            error.WriteLine(CommandLine.Usage);
            return 2;
        }

        // Engine code decodes PNGs, sounds and fonts through these.
        Codecs.Image = RaylibCodecs.Instance;
        Codecs.Audio = RaylibCodecs.Instance;
        Codecs.Font = RaylibCodecs.Instance;
        Log.AddSink(new StandardErrorLogSink());

        Scenes.Register(new TestSceneDefinition());
        options.StartScene ??= TestSceneDefinition.SceneName;

        using var host = new EngineHost(new RaylibBackend(), options);
        try
        {
            host.Start();
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine($"Could not start: {ex.Message}");
            return 1;
        }

        return host.Run();
    }
}
