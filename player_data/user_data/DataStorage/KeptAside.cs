using System.Globalization;
using Quillmar.Engine.Platform;

namespace Quillmar.Framework.UserData.DataStorage;

/// <summary>
/// What the storages do with files that fail to load: rename them aside under a name that is never a module file's
/// ("~", the name, ".bad" and a number after the first) and never reused, so nothing overwrites them.
/// </summary>
internal static class KeptAside
{
    /// <summary>Renames <paramref name="path"/> aside and returns the new path.</summary>
    public static string Move(string path) => Files.KeepAside(path, "~");

    /// <summary>The file's text, or its backup's when only the backup is there (a write stopped between its renames).</summary>
    public static string? ReadFileOrBackup(string path)
    {
        if (Files.Exists(path))
        {
            return Files.ReadAllText(path);
        }

        var backup = Files.BackupPathOf(path);
        return Files.Exists(backup) ? Files.ReadAllText(backup) : null;
    }

    /// <summary>A number file's value: the default when missing; the backup's value when the file does not parse.</summary>
    public static float GetFloat(string path, float defaultValue)
    {
        var text = ReadFileOrBackup(path);
        if (text is null)
        {
            return defaultValue;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        var backup = Files.BackupPathOf(path);
        return Files.Exists(path) && Files.Exists(backup)
            ? LocalStorage.ParseNumberText(Files.ReadAllText(backup))
            : LocalStorage.ParseNumberText(text);
    }

    public static void SetFloat(string path, float value) => LocalStorage.WriteText(path, LocalStorage.ToNumberText(value));
}
