/*
 * Drives a scene on a backend, frame by frame, until a close request or an exit limit ends the run
 * with code 0. Each turn begins the scheduler's frame, polls input, lets the system fill a new
 * RenderFrame, then draws, presents and paces it. The decision to stop is made before drawing, so
 * the last frame is still rendered, captured if a path is set, and presented.
 */
using System.Diagnostics;
using Quillmar.Engine;
using Quillmar.Engine.Input;
using Quillmar.Engine.Timing;

namespace Hub.Desktop;

// Stand-in for the engine host's frame loop until it lands; removed then.
internal static class PendingLoop
{
    public static int Run(IBackend backend, EngineOptions options, Func<Func<Quillmar.Engine.Mathematics.Vector2Int>, IEngineSystem> scene)
    {
        using var scheduler = new FrameScheduler(backend.Clock, new StopwatchClock());
        scheduler.Install();
        backend.Open(new BackendOptions(options.Width, options.Height, options.Title, options.Mute));
        var size = new Quillmar.Engine.Mathematics.Vector2Int(options.Width, options.Height);
        IEngineSystem system = scene(() => size);
        var real = Stopwatch.StartNew();
        for (int frames = 1; ; frames++)
        {
            scheduler.BeginFrame();
            InputSnapshot input = backend.PollInput();
            // The lambda passed to the scene captures this variable, so the assignment is what
            // lets the scene see a resize.
            size = input.ScreenSize;
            // Frames count from 1, so ExitAfterFrames = 3 draws three frames, and 0 still draws
            // one.
            bool last = input.CloseRequested
                || (options.ExitAfterFrames is { } n && frames >= n)
                || (options.ExitAfterSeconds is { } s && real.Elapsed.TotalSeconds >= s);
            var frame = new RenderFrame();
            system.Render(frame);
            backend.Render(frame);
            if (last && options.ScreenshotPath != null && backend.CaptureScreenshotPng() is { } png)
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath));
                if (dir != null)
                {
                    Directory.CreateDirectory(dir);
                }

                File.WriteAllBytes(options.ScreenshotPath, png);
            }

            backend.Present();
            if (last)
            {
                return 0;
            }

            backend.Pace(60, 0, input.IsMinimized);
        }
    }
}
