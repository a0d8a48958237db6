using System.Globalization;
using System.Text;
using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Game;

/// <summary>
/// The local save counter, a number file of the player's data. It is written as an invariant whole number; the
/// floating texts of earlier builds (1E+07) still read, truncated toward zero. A text that is no count from 0 to 2^53
/// (empty, NaN, negative, 1e30, too many digits) is unreadable: the file is kept aside and the counter is unknown, so
/// the next cloud read decides; it is never wrapped. The value is read once and then kept.
/// </summary>
internal sealed class SaveCounterFile
{
    /// <summary>The largest count: every whole number up to it is exact in a double, as other devices may read it.</summary>
    public const long MaxCount = 1L << 53;

    private long? m_Value;
    private bool m_Known = true;
    private Task m_Written = Task.CompletedTask;

    public SaveCounterFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Completes once the latest value is on disk.</summary>
    public Task Written => m_Written;

    /// <summary>False after the file held no readable count, until a value is written.</summary>
    public bool IsKnown
    {
        get
        {
            Read();
            return m_Known;
        }
    }

    /// <summary>The count; 0 when it is unknown.</summary>
    public long Read() => m_Value ??= ReadFile();

    /// <summary>Written before this returns: the counter that goes with a save text adopted from the cloud.</summary>
    public void WriteNow(long value)
    {
        m_Value = value;
        m_Known = true;
        LocalStorage.WriteText(Path, Text(value));
    }

    /// <summary>
    /// Written off the main thread, after the save text it counts: a stop before it lands leaves the counter one save
    /// behind its text, which at worst makes the next start take the cloud's copy of that same save.
    /// </summary>
    public void WriteSoon(long value)
    {
        m_Value = value;
        m_Known = true;
        LocalStorage.ClearTheWay(Path);
        m_Written = Files.WriteAllBytesInBackground(Path, Encoding.UTF8.GetBytes(Text(value)));
    }

    /// <summary>The count a text holds; null when it holds none in 0 … <see cref="MaxCount"/>.</summary>
    public static long? Parse(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            return whole is >= 0 and <= MaxCount ? whole : null;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real))
        {
            var truncated = Math.Truncate(real);
            return truncated is >= 0 and <= MaxCount ? (long)truncated : null;
        }

        return null;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private long ReadFile()
    {
        var there = Files.Exists(Path) || Directory.Exists(Path);
        if (!there && !Files.Exists(Files.BackupPathOf(Path)))
        {
            return 0;
        }

        string? text;
        try
        {
            text = Directory.Exists(Path) ? null : KeptAside.ReadFileOrBackup(Path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            text = null;
        }

        if (Parse(text) is { } count)
        {
            return count;
        }

        m_Known = false;
        var aside = there ? KeptAside.Move(Path) : KeptAside.Move(Files.BackupPathOf(Path));
        Log.Warning($"The save counter \"{Path}\" holds \"{Shorten(text)}\", which is no count from 0 to {MaxCount}: it is kept as \"{aside}\" and the next cloud read decides which copy is newer.");
        return 0;
    }

    private static string Shorten(string? text) => text is null ? "(nothing readable)" : text.Length > 40 ? text[..40] + "…" : text.Trim();
}
