using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.UserData.DataStorage;

/// <summary>
/// Small files of the player's data under "LocalStorage" in the running host's persistent data folder, one ".dat"
/// file per id. Every write replaces the file atomically and keeps the version it replaces as a backup.
/// </summary>
public static class LocalStorage
{
    public const string FolderName = "LocalStorage";
    public const string Extension = ".dat";

    /// <summary>The folder with a trailing separator; follows the host's data folder, so it is read at every use.</summary>
    public static string PersistentDataPath => Path.Combine(AppPaths.PersistentData, FolderName) + Path.DirectorySeparatorChar;

    public static string? Load(string dataId)
    {
        var path = GetFilePathFromId(dataId);
        return Files.Exists(path) ? Files.ReadAllText(path) : null;
    }

    /// <summary>The file read as <typeparamref name="T"/>: primitives in the invariant culture, other types as JSON.</summary>
    public static T? Load<T>(string dataId)
    {
        var text = Load(dataId);
        if (string.IsNullOrEmpty(text))
        {
            return default;
        }

        return IsPrimitive(typeof(T))
            ? (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture)
            : EngineJson.FromJson<T>(text);
    }

    public static void Save(string dataId, object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = obj is string plain
            ? plain
            : IsPrimitive(obj.GetType()) ? Convert.ToString(obj, CultureInfo.InvariantCulture)! : EngineJson.ToJson(obj);
        Save(dataId, text);
    }

    public static void Save(string dataId, string data) => WriteText(GetFilePathFromId(dataId), data);

    /// <summary>The texture as PNG in the file of <paramref name="dataId"/>.</summary>
    public static void SaveTexture(string dataId, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Files.WriteAllBytes(GetFilePathFromId(dataId), texture.EncodePng(), keepBackup: true);
    }

    /// <summary>A 2 × 2 texture that takes the image of the file when there is one the engine can decode.</summary>
    public static Texture LoadTexture(string dataId)
    {
        var texture = new Texture(2, 2);
        var path = GetFilePathFromId(dataId);
        if (Files.Exists(path))
        {
            try
            {
                texture.LoadPng(File.ReadAllBytes(path));
            }
            catch (Exception exception) when (exception is InvalidDataException or IOException or InvalidOperationException or ArgumentException)
            {
                Log.Error($"The image in \"{path}\" could not be decoded: {exception.Message}");
            }
        }

        texture.Apply(updateMipmaps: false);
        return texture;
    }

    public static bool Exists(string dataId) => Files.Exists(GetFilePathFromId(dataId));

    /// <summary>Deletes the file of <paramref name="dataId"/> and its backup.</summary>
    public static void Clear(string dataId) => Files.DeleteWithBackup(GetFilePathFromId(dataId));

    public static void ClearAll() => ClearFolder(Path.Combine(AppPaths.PersistentData, FolderName));

    public static void ClearPersistentData() => ClearFolder(AppPaths.PersistentData);

    /// <summary>The general number form with seven significant digits, invariant: 3, 12.5, 1E+07, 1.234568E+07.</summary>
    public static string ToNumberText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static float ParseNumberText(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    internal static string GetFilePathFromId(string dataId)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataId);
        return PersistentDataPath + dataId + Extension;
    }

    internal static void WriteText(string path, string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ClearTheWay(path);
        Files.WriteAllText(path, data, keepBackup: true);
    }

    /// <summary>
    /// Moves aside what stands where the player's data must go: a folder or a device in place of the file, or a file
    /// in place of one of its folders under the data folder. Without this every save would fail the same way for ever.
    /// </summary>
    internal static void ClearTheWay(string path)
    {
        var full = Path.GetFullPath(path);
        ClearFoldersOf(full);
        if (Files.IsInTheWay(full))
        {
            MoveOutOfTheWay(full, Directory.Exists(full) ? "a folder stands where the file belongs" : "it is not a regular file");
        }
    }

    /// <summary>The folders of <paramref name="path"/> under the data folder made, what stood in their place moved aside.</summary>
    internal static void ClearFoldersOf(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppPaths.PersistentData)) + Path.DirectorySeparatorChar;
        var folder = Path.GetDirectoryName(full);
        var folders = new Stack<string>();
        while (folder is not null && folder.StartsWith(root, StringComparison.Ordinal))
        {
            folders.Push(folder);
            folder = Path.GetDirectoryName(folder);
        }

        foreach (var step in folders)
        {
            if (File.Exists(step) || (Files.IsInTheWay(step) && !Directory.Exists(step)))
            {
                MoveOutOfTheWay(step, "a file stands where its folder belongs");
            }
        }

        var parent = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(parent))
        {
            Files.CreateFolder(parent);
        }
    }

    private static void MoveOutOfTheWay(string path, string why)
    {
        var aside = KeptAside.Move(path);
        Log.Warning($"\"{path}\" could not hold the player's data ({why}); it was kept as \"{aside}\" and the data is written in its place.");
    }

    // Backups go first, so an interrupted clear never leaves a backup without its file.
    internal static void ClearFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Files.List(folder).OrderBy(f => f.EndsWith(".bak", StringComparison.Ordinal) ? 0 : 1))
        {
            Files.Delete(file);
        }

        foreach (var child in Directory.GetDirectories(folder))
        {
            Files.DeleteFolder(child, recursive: true);
        }
    }

    private static bool IsPrimitive(Type type) => type.IsPrimitive || type == typeof(decimal) || type == typeof(string);
}
