using System.Globalization;
using System.Text;
using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Game;

/// <summary>
/// The local save counter, a number file of the player's data. It is written as an invariant whole number; the
/// floating texts of earlier builds (1E+07) still read, truncated toward zero. A text that reads as no number counts
/// as 0 with a warning, so a damaged counter never stops a save. The value is read once and then kept.
/// </summary>
internal sealed class SaveCounterFile
{
    private long? m_Value;
    private Task m_Written = Task.CompletedTask;

    public SaveCounterFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Completes once the latest value is on disk.</summary>
    public Task Written => m_Written;

    public long Read() => m_Value ??= ReadFile();

    /// <summary>Written before this returns: the counter that goes with a save text adopted from the cloud.</summary>
    public void WriteNow(long value)
    {
        m_Value = value;
        LocalStorage.WriteText(Path, Text(value));
    }

    /// <summary>
    /// Written off the main thread, after the save text it counts: a stop before it lands leaves the counter one save
    /// behind its text, which at worst makes the next start take the cloud's copy of that same save.
    /// </summary>
    public void WriteSoon(long value)
    {
        m_Value = value;
        Files.CreateFolder(System.IO.Path.GetDirectoryName(Path)!);
        m_Written = Files.WriteAllBytesInBackground(Path, Encoding.UTF8.GetBytes(Text(value)));
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private long ReadFile()
    {
        var text = KeptAside.ReadFileOrBackup(Path)?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            return whole;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real))
        {
            return (long)Math.Clamp(Math.Truncate(real), long.MinValue, long.MaxValue);
        }

        Log.Warning($"The save counter \"{Path}\" holds \"{text}\", no number: it counts as 0.");
        return 0;
    }
}
