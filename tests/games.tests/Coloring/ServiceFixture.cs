using _App.Games.Coloring.Modules;
using _App.Games.Coloring.Services;
using _App.Games.Coloring.Settings;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.GameLoop;
using Quillmar.Settings;

namespace _App.Games.Tests.Coloring;

/// <summary>
/// The colouring service alone on the headless host over the shipped settings, its module in memory and its pages
/// in a folder of its own, read and written through <see cref="StandInPaintingFiles"/>.
/// </summary>
internal sealed class ServiceFixture : IDisposable
{
    public ServiceFixture(ColoringData? data = null)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { Codecs = RaylibCodecs.Instance, FrameTime = 1f / 30f });
        Settings = BaseSettingsManager.LoadSetting(0) ?? throw new InvalidOperationException("The shipped settings did not load.");
        Worlds = BaseSettingsManager.Get<ColoringWorldsSettingsCollection>()!;
        Data = data ?? new ColoringData();
        Files = new StandInPaintingFiles(Path.Combine(AppPaths.PersistentData, "pages"));
        Context = new GameContext(new AppEventsHandler())
        {
            Settings = Settings,
            UserData = new OneModule(Data),
            Services = new DependencyLocator<object>(registerDependenciesSelf: true),
        };
    }

    public HeadlessHost Host { get; }

    public BaseSettingsManager Settings { get; }

    public ColoringWorldsSettingsCollection Worlds { get; }

    public ColoringData Data { get; }

    public StandInPaintingFiles Files { get; }

    public GameContext Context { get; }

    public ColoringGameService? Service { get; private set; }

    public BaseWorldSettings World(int index) => Worlds[index]!;

    public ColoringWorldLevelSetting Level(int world, int level) => (ColoringWorldLevelSetting)World(world).Level(level)!;

    public string PathOf(ColoringWorldLevelSetting level) => Path.Combine(Files.Folder, BaseGameService.GuidText(level) + ".png");

    /// <summary>A new service over the fixture's module and files, initialised as the scene does.</summary>
    public ColoringGameService Start()
    {
        Service = new ColoringGameService(Files);
        Service.Initialize(Context);
        return Service;
    }

    /// <summary>A page of one colour, its size that of the smallest page.</summary>
    public static PageSnapshot Page(byte shade, int width = 40, int height = 30) =>
        new(width, height, Enumerable.Repeat(new Color32(shade, 128, (byte)(255 - shade), 255), width * height).ToArray());

    public static byte[] Png(PageSnapshot page) => RaylibCodecs.Instance.EncodePng(page.ToImage());

    /// <summary>The first colour of the PNG in <paramref name="path"/>.</summary>
    public static Color32 FirstPixel(string path) => PageSnapshot.Decode(RaylibCodecs.Instance, File.ReadAllBytes(path)).Pixels[0];

    public T Await<T>(Task<T> task)
    {
        Host.StepUntil(() => task.IsCompleted, 10);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        BaseSettingsManager.Unload();
        SettingsIDCache.ClearCache();
    }

    private sealed class OneModule(ColoringData data) : IDataModuleProvider
    {
        public T? Get<T>(string? moduleId)
            where T : class => data as T;
    }
}

/// <summary>
/// The pages' files through the engine's atomic background write, with reads counted and held for a number of frames,
/// and writes that stop after a chosen file operation of theirs (as a failing disk would) a number of times.
/// </summary>
internal sealed class StandInPaintingFiles(string folder) : IPaintingFiles
{
    public string Folder { get; } = folder;

    public int Reads { get; private set; }

    public int Writes { get; private set; }

    /// <summary>Frames each read waits before it starts.</summary>
    public int ReadFrames { get; set; }

    /// <summary>Writes that fail from now on, counted down with each.</summary>
    public int FailingWrites { get; set; }

    /// <summary>The file operation after which a failing write stops.</summary>
    public int FailAfter { get; set; } = 1;

    /// <summary>When set, writes wait for it before they start.</summary>
    public TaskCompletionSource? WriteGate { get; set; }

    /// <summary>Real-time moments the writes started at.</summary>
    public List<double> WriteTimes { get; } = [];

    public async Task<byte[]> ReadAllBytesAsync(string path)
    {
        Reads++;
        if (ReadFrames > 0)
        {
            await Frame.DelayFrames(ReadFrames);
        }

        return await Quillmar.Engine.Platform.Files.ReadAllBytesAsync(path);
    }

    public async Task WriteAllBytesAsync(string path, byte[] bytes)
    {
        Writes++;
        if (WriteGate is { } gate)
        {
            await gate.Task;
        }

        WriteTimes.Add(FrameTime.RealSinceStartup);
        var step = FailingWrites > 0 ? FailAfter : 0;
        if (FailingWrites > 0)
        {
            FailingWrites--;
        }

        await Quillmar.Engine.Platform.Files.WriteInBackgroundAsync(path, bytes, keepBackup: true, (AtomicWriteStep)step);
    }
}
