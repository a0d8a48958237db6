/*
 * These tests follow preferences through memory and the prefs.json file in the sandbox's data
 * folder. The usual path is to set values, call Save to write them, call Reload to drop the memory
 * copy, and then read, so that the answer has to come from the file. Skipping Save or Reload
 * changes what is being proved. The remaining tests put damaged text in the file first and check
 * that it is moved aside and that saving works again.
 */
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Tests.Platform;

[Collection("Engine")]
public sealed class PreferencesTests : IDisposable
{
    private readonly PlatformSandbox m_Sandbox = new();

    public void Dispose() => m_Sandbox.Dispose();

    [Fact]
    public void Saved_values_survive_a_restart_with_their_types()
    {
        Preferences.SetString("name", "Ada");
        Preferences.SetInt("coins", 42);
        Preferences.SetFloat("volume", 0.3f);
        Preferences.Save();

        // Without this call the reads below could be answered from memory and would prove nothing
        // about the file.
        Preferences.Reload();

        Assert.Equal("Ada", Preferences.GetString("name"));
        Assert.Equal(42, Preferences.GetInt("coins"));
        Assert.Equal(0.3f, Preferences.GetFloat("volume"));
    }

    [Theory]
    [InlineData(5 * 1024 * 1024, 'a')]
    [InlineData(1024 * 1024, '\u0001')]
    [InlineData(3 * 1024 * 1024, 'a')]
    public void A_value_that_would_make_the_file_unreadable_next_start_is_refused_and_the_file_stays_whole(int length, char filler)
    {
        Preferences.SetInt("coins", 42);
        Preferences.SetString("big", "small");
        Preferences.Save();

        // Escaped control characters take six bytes each: a million of them is past the limit as well.
        var value = new string(filler, length);
        var fits = length * (filler < ' ' ? 6L : 1L) < Preferences.MaxFileBytes - 1024;
        if (fits)
        {
            Preferences.SetString("big", value);
        }
        else
        {
            // The refusal comes from SetString and not from Save, so the old value "small" stays
            // in place and the later Save still writes a readable file.
            var refused = Assert.Throws<PreferencesFullException>(() => Preferences.SetString("big", value));
            Assert.Contains("\"big\"", refused.Message, StringComparison.Ordinal);
        }

        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(42, Preferences.GetInt("coins"));
        Assert.Equal(fits ? value : "small", Preferences.GetString("big"));
        Assert.True(new FileInfo(Preferences.FilePath).Length <= Preferences.MaxFileBytes);
    }

    [Fact]
    public void Unsaved_changes_stay_in_memory_only()
    {
        Preferences.SetInt("coins", 1);
        Preferences.Save();
        Preferences.SetInt("coins", 2);

        Preferences.Reload();

        Assert.Equal(1, Preferences.GetInt("coins"));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("number")]
    [InlineData("fraction")]
    [InlineData("missing")]
    public void Reading_another_type_gives_the_default(string key)
    {
        Preferences.SetString("text", "7");
        Preferences.SetInt("number", 7);
        Preferences.SetFloat("fraction", 7f);

        // Types are not converted: the string "7" read as an int gives -1, and the int 7 read as a
        // string gives "fallback".
        Assert.Equal(key == "text" ? "7" : "fallback", Preferences.GetString(key, "fallback"));
        Assert.Equal(key == "number" ? 7 : -1, Preferences.GetInt(key, -1));
        Assert.Equal(key == "fraction" ? 7f : -1f, Preferences.GetFloat(key, -1f));
        Assert.Equal(key != "missing", Preferences.HasKey(key));
    }

    [Fact]
    public void Delete_key_and_delete_all_reach_the_file()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.Save();
        Preferences.DeleteKey("a");
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));

        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void Saving_leaves_only_the_file_behind()
    {
        Preferences.SetString("k", "v");
        Preferences.Save();

        // Comparing the whole listing also catches a temporary file left beside prefs.json.
        Assert.Equal([Path.Combine(m_Sandbox.UserData, "prefs.json")], Directory.GetFiles(m_Sandbox.UserData));
    }

    /// <summary>
    /// The rows are a missing closing brace, an array at the root, a value without its type
    /// wrapper, a fraction stored as an int, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":{\"int\":3}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"coins\":3}")]
    [InlineData("{\"coins\":{\"int\":1.5}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_kept_aside_logged_and_preferences_start_empty(string content)
    {
        var path = Path.Combine(m_Sandbox.UserData, "prefs.json");
        File.WriteAllText(path, content);

        // This first read is what loads the file and moves it to .bad, so it must come before the
        // checks on the disk.
        Assert.False(Preferences.HasKey("coins"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
        Assert.True(m_Sandbox.Logged(LogLevel.Error, "prefs.json.bad"));

        Preferences.SetInt("coins", 5);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("coins"));
        // A later good save must leave the set-aside copy untouched, since it is the one remaining
        // record of the player's old data.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
    }
}
