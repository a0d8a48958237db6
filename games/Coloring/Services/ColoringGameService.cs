using System.Text.RegularExpressions;
using _App.Games.Coloring.Modules;
using _App.Games.Coloring.Scenes;
using _App.Games.Coloring.Screens;
using _App.Games.Coloring.Settings;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace _App.Games.Coloring.Services;

/// <summary>
/// The colouring book's worlds and levels over its player data, and its saved pages: one PNG per level in the pages'
/// folder, named by the level's GUID text. Pages read or saved in this run are kept decoded in a cache; a save's
/// file write is awaited and retried until it lands, and only a page on disk is recorded in the player data.
/// </summary>
public sealed partial class ColoringGameService : BaseGameService
{
    public const string PageExtension = ".png";

    /// <summary>The first pause after a failed page write, in seconds of real time; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1;
    public const double MaxRetryDelay = 30;

    /// <summary>How long quitting waits for page writes still under way.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    private readonly IPaintingFiles m_Files;
    private IScreenHolder? m_ScreenHolder;
    private ColoringData? m_ColoringUserData;
    private Dictionary<string, ImageData> m_CachedImageData = new(StringComparer.Ordinal);
    private ColoringWorldsSettingsCollection? m_ColoringWorldsSettingsCollection;
    private readonly Dictionary<string, Task<ImageData?>> m_Loads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_SaveGenerations = new(StringComparer.Ordinal);
    private int m_WritesUnderWay;
    private bool m_LevelRunning;
    private bool m_Closed;

    public ColoringGameService(IPaintingFiles? files = null)
    {
        m_Files = files ?? new PersistentPaintingFiles();
    }

    public override bool FadeOnLevelStart => true;

    public override Type SettingsType => typeof(ColoringWorldsSettingsCollection);

    public override List<string> UnlockedWorldGuids => Data.UnlockedWorldGuids;

    /// <summary>Page writes started and not yet landed or given up.</summary>
    public int WritesUnderWay => m_WritesUnderWay;

    /// <summary>A level's painting screen is showing, or its end is being handed back to the level list.</summary>
    public bool IsLevelRunning => m_LevelRunning;

    private ColoringData Data => m_ColoringUserData
        ?? throw new InvalidOperationException($"{nameof(ColoringGameService)} found no \"{ColoringData.ModuleId}\" module in the player data!!!");

    /// <summary>The file of a level's page.</summary>
    public string PagePath(string guid) => Path.Combine(m_Files.Folder, guid + PageExtension);

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        m_CachedImageData = new Dictionary<string, ImageData>(StringComparer.Ordinal);
        m_ScreenHolder = context.Services?.Get<ColoringScreenHolder>();
        m_ColoringUserData = context.UserData?.Get<ColoringData>(null);
        m_ColoringWorldsSettingsCollection = context.Settings?.Get<ColoringWorldsSettingsCollection>();
        RemoveStrayTemporaries();
        RecordPagesOnDisk();
        FirstUnlock();
    }

    public override void DeInitialize()
    {
        m_Closed = true;
        base.DeInitialize();
    }

    /// <summary>Unlocks every world not yet listed, with all its levels: a world added later opens at the next run.</summary>
    public void FirstUnlock()
    {
        foreach (var world in Worlds())
        {
            if (!UnlockedWorldGuids.Contains(GuidText(world), StringComparer.Ordinal))
            {
                UnlockWorld(world, true);
            }
        }
    }

    /// <summary>A world of another game is ignored.</summary>
    public override void UnlockWorld(BaseWorldSettings worldSettings, bool unlockAllLevels)
    {
        ArgumentNullException.ThrowIfNull(worldSettings);
        if (m_ColoringWorldsSettingsCollection is { } worlds && worldSettings.Game.GetID() == worlds.Game.GetID())
        {
            Data.UnlockWorld(worldSettings, unlockAllLevels);
        }
    }

    public override void UnlockLevel(BaseWorldLevelSettings level) => Data.UnlockLevel(level);

    public override GameData GetGameData()
    {
        var data = base.GetGameData();
        data.GameBackground = m_ColoringWorldsSettingsCollection?.GameBackground;
        return data;
    }

    public override async Task<WorldLevelData> GetLevelData(BaseWorldLevelSettings level, AssetReferenceAuto? background)
    {
        var data = await LoadLevelData(level);
        data.Background = background;
        return data;
    }

    /// <summary>
    /// The level with its saved page, if any: from the cache, else read from its file. Loads of one level share one
    /// read, and a page saved meanwhile wins over what the read found.
    /// </summary>
    public async Task<WorldLevelData> LoadLevelData(BaseWorldLevelSettings level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var guid = GuidText(level);
        var isUnlocked = Data.IsLevelUnlocked(level);
        // A page saved in this run is in the cache even while its write has not landed yet (or keeps failing).
        if (!m_CachedImageData.TryGetValue(guid, out var image))
        {
            if (!Data.IsPaintingSaved(guid))
            {
                return new WorldLevelData(level, isUnlocked, null, null);
            }

            if (!m_Loads.TryGetValue(guid, out var load))
            {
                load = ReadPage(guid);
                m_Loads[guid] = load;
            }

            var read = await load;
            // The cache wins: a save that happened while the file was read is the newer page.
            image = m_CachedImageData.TryGetValue(guid, out var newer) ? newer : read;
        }

        return new WorldLevelData(level, isUnlocked, image?.Data, image?.Sprite);
    }

    /// <summary>
    /// Starts the level unless one is already showing; when its screen has closed, the level list gets the level's
    /// fresh data with the page just saved, if any.
    /// </summary>
    public override void OnLevelSelected(WorldLevelData levelData)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        if (m_LevelRunning || m_ScreenHolder?.GetOnStack<ColoringGameplayScreen>(onlyTopPosition: false) is not null)
        {
            return;
        }

        m_LevelRunning = true;
        Flows.Run($"{nameof(ColoringGameService)} level", () => RunLevel(levelData));
    }

    /// <summary>
    /// Encodes the page off the main thread, puts it in the cache (so the tile shows it at once) and starts its file
    /// write; false, with the reason logged, when the page could not be encoded.
    /// </summary>
    public async Task<bool> SavePainting(PageSnapshot page, ColoringWorldLevelSetting levelID)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(levelID);
        var guid = GuidText(levelID);
        byte[] png;
        try
        {
            var codec = Codecs.Image ?? throw new InvalidOperationException("No image codec is set up for this host.");
            png = await BackgroundWork.Run(() => codec.EncodePng(page.ToImage()));
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            Log.Error($"The page of level {guid} could not be encoded; it is not saved: {exception.Message}");
            return false;
        }

        m_CachedImageData[guid] = new ImageData(png, SpriteOf(page.Width, page.Height, page.Pixels));
        var generation = m_SaveGenerations.GetValueOrDefault(guid) + 1;
        m_SaveGenerations[guid] = generation;
        m_WritesUnderWay++;
        _ = Flows.Run($"{nameof(ColoringGameService)} page write", () => WritePage(levelID, guid, png, generation));
        return true;
    }

    /// <summary>When quitting: waits a little for the page writes under way, so none is cut off by the exit.</summary>
    public void WaitForPageWrites()
    {
        if (m_WritesUnderWay > 0 && !BackgroundWork.WaitIdle(QuitWait))
        {
            Log.Warning($"{m_WritesUnderWay} page write(s) had not finished when the game quit.");
        }
    }

    private IEnumerable<BaseWorldSettings> Worlds() =>
        m_ColoringWorldsSettingsCollection?.AsEnumerable().OfType<BaseWorldSettings>() ?? [];

    private async Task RunLevel(WorldLevelData levelData)
    {
        try
        {
            var holder = m_ScreenHolder ?? throw new InvalidOperationException($"{nameof(ColoringGameService)} has no screen holder.");
            var screen = holder.Show(ColoringGameplayScreen.ID, levelData, addOnTop: true);
            await screen.WaitForHide();
            var level = levelData.Settings;
            var list = holder.GetOnStack<LevelSelectionScreen>(onlyTopPosition: false);
            var cached = m_CachedImageData.GetValueOrDefault(GuidText(level));
            var fresh = new WorldLevelData(level, Data.IsLevelUnlocked(level), cached?.Data, cached?.Sprite);
            list?.OnLevelCompleted(fresh);
        }
        finally
        {
            m_LevelRunning = false;
        }
    }

    // Awaited and retried with a growing pause until it lands, a newer save of the level replaces it or the game closes.
    private async Task WritePage(ColoringWorldLevelSetting level, string guid, byte[] png, int generation)
    {
        var delay = FirstRetryDelay;
        try
        {
            while (true)
            {
                try
                {
                    await m_Files.WriteAllBytesAsync(PagePath(guid), png);
                    Data.PaintedLevelSaved(level);
                    return;
                }
                catch (Exception exception) when (exception is not OperationCanceledException)
                {
                    Log.Error($"Writing the page of level {level.GetName} ({guid}) failed, tried again in {delay:0.#} s: {exception.Message}");
                }

                await Frame.Delay(delay, TimeKind.Real);
                delay = Math.Min(MaxRetryDelay, delay * 2);
                if (m_SaveGenerations.GetValueOrDefault(guid) != generation)
                {
                    return;
                }

                if (m_Closed)
                {
                    Log.Warning($"The game closed before the page of level {level.GetName} ({guid}) could be written; it is not saved.");
                    return;
                }
            }
        }
        finally
        {
            m_WritesUnderWay--;
        }
    }

    private async Task<ImageData?> ReadPage(string guid)
    {
        try
        {
            var path = PagePath(guid);
            var page = await TryDecode(path, guid, keepAsideWhenBroken: true);
            if (page is null && Files.Exists(Files.BackupPathOf(path)))
            {
                page = await TryDecode(Files.BackupPathOf(path), guid, keepAsideWhenBroken: false);
                if (page is not null)
                {
                    Log.Warning($"The page of level {guid} opens from its backup.");
                }
            }

            if (page is null)
            {
                Log.Warning($"The page of level {guid} has no readable file or backup; it opens blank.");
                return null;
            }

            var image = new ImageData(page.Value.Png, SpriteOf(page.Value.Width, page.Value.Height, page.Value.Pixels));
            // An entry already there (a save meanwhile) is newer and stays.
            m_CachedImageData.TryAdd(guid, image);
            return image;
        }
        finally
        {
            m_Loads.Remove(guid);
        }
    }

    // Read and decoded off the main thread; a file that is there but does not decode is renamed out of the way.
    private async Task<(byte[] Png, int Width, int Height, Color32[] Pixels)?> TryDecode(string path, string guid, bool keepAsideWhenBroken)
    {
        byte[] png;
        try
        {
            png = await m_Files.ReadAllBytesAsync(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The page file \"{path}\" of level {guid} could not be read: {exception.Message}");
            return null;
        }

        try
        {
            var codec = Codecs.Image ?? throw new InvalidOperationException("No image codec is set up for this host.");
            var (width, height, pixels) = await BackgroundWork.Run(() => PageSnapshot.Decode(codec, png));
            return (png, width, height, pixels);
        }
        catch (Exception exception) when (exception is InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"The page file \"{path}\" of level {guid} does not decode: {exception.Message}");
            if (keepAsideWhenBroken)
            {
                KeepAside(path, guid);
            }

            return null;
        }
    }

    /// <summary>
    /// The page that opened for <paramref name="guid"/> was refused (it no longer fits its outline): its file, or the
    /// backup it came from when the file had already gone, is kept aside and the cached copy forgotten.
    /// </summary>
    public void KeepAsideRefusedPage(string guid)
    {
        ArgumentNullException.ThrowIfNull(guid);
        if (m_SaveGenerations.ContainsKey(guid))
        {
            return;
        }

        m_CachedImageData.Remove(guid);
        var path = PagePath(guid);
        KeepAside(Files.Exists(path) ? path : Files.BackupPathOf(path), guid);
    }

    private void KeepAside(string path, string guid)
    {
        // A save of this run has written or is writing the page again; its file is not the broken one.
        if (m_SaveGenerations.ContainsKey(guid) || !Files.Exists(path))
        {
            return;
        }

        try
        {
            Log.Warning($"The broken page is kept aside as \"{Files.KeepAside(path, "~")}\".");
        }
        catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The broken page \"{path}\" could not be moved aside: {moving.Message}");
        }
    }

    // A page on disk that the player data does not list (the game was killed between the write and the data's save).
    private void RecordPagesOnDisk()
    {
        foreach (var world in Worlds())
        {
            for (var i = 0; i < world.LevelCount; i++)
            {
                if (world.Level(i) is ColoringWorldLevelSetting level && !Data.IsPaintingSaved(GuidText(level)))
                {
                    var path = PagePath(GuidText(level));
                    if (Files.Exists(path) || Files.Exists(Files.BackupPathOf(path)))
                    {
                        Log.Info($"The page of level {level.GetName} was on disk but not recorded; it is recorded now.");
                        Data.PaintedLevelSaved(level);
                    }
                }
            }
        }
    }

    // Only the temporaries of page writes: other writes of the data folder may be under way right now.
    private void RemoveStrayTemporaries()
    {
        foreach (var file in Files.List(m_Files.Folder, "~*" + PageExtension + ".*.tmp"))
        {
            if (!PageTemporary().IsMatch(Path.GetFileName(file)))
            {
                continue;
            }

            try
            {
                Files.Delete(file);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A stray page temporary \"{file}\" could not be removed: {exception.Message}");
            }
        }
    }

    private static Sprite SpriteOf(int width, int height, Color32[] pixels)
    {
        var texture = new Texture(width, height) { Name = "Saved Page" };
        texture.SetPixels32(0, 0, width, height, pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    [GeneratedRegex(@"^~[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\.png\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex PageTemporary();

    /// <summary>A saved page: its PNG bytes and the sprite made of them.</summary>
    public sealed class ImageData
    {
        public ImageData(byte[] data, Sprite sprite)
        {
            Data = data;
            Sprite = sprite;
        }

        public byte[] Data { get; }

        public Sprite Sprite { get; }
    }
}

/// <summary>A copy of a page's pixels (row 0 at the bottom), taken on the main thread when save is pressed.</summary>
public sealed record PageSnapshot(int Width, int Height, Color32[] Pixels)
{
    /// <summary>The pixels as the image codec takes them.</summary>
    public DecodedImage ToImage()
    {
        var rgba = new byte[Pixels.Length * 4];
        for (var i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            rgba[i * 4] = p.r;
            rgba[(i * 4) + 1] = p.g;
            rgba[(i * 4) + 2] = p.b;
            rgba[(i * 4) + 3] = p.a;
        }

        return new DecodedImage(Width, Height, rgba);
    }

    /// <summary>Decodes PNG bytes into pixels; throws when they are not a whole image.</summary>
    public static (int Width, int Height, Color32[] Pixels) Decode(IImageCodec codec, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(codec);
        var image = codec.Decode(png);
        image.Validate();
        var pixels = new Color32[image.Width * image.Height];
        var rgba = image.Rgba;
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]);
        }

        return (image.Width, image.Height, pixels);
    }
}
