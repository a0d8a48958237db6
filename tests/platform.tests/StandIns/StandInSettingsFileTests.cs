using Newtonsoft.Json.Linq;

namespace Quillmar.Platform.StandIns.Tests;

public sealed class StandInSettingsFileTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "standin-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    private string FilePath => Path.Combine(m_Folder, StandInSettingsFile.FileName);

    [Fact]
    public void Sections_added_in_a_deferred_scope_are_written_together_at_its_end_and_the_file_stays_current_until_edited()
    {
        var settings = StandInSettingsFile.Open(m_Folder);
        using (settings.DeferWrites())
        {
            using (settings.DeferWrites())
            {
                _ = settings.Section<StandInBehaviour>("First");
            }

            _ = settings.Section<StandInBehaviour>("Second");
            Assert.False(File.Exists(FilePath), "A section was written before the outer scope ended.");
        }

        var root = JObject.Parse(File.ReadAllText(FilePath));
        Assert.True(root["First"] is JObject && root["Second"] is JObject, root.ToString());
        Assert.True(settings.IsCurrent);

        // Outside a scope a new section is written at once, and the file stays this instance's.
        _ = settings.Section<StandInBehaviour>("Later");
        Assert.True(JObject.Parse(File.ReadAllText(FilePath))["Later"] is JObject);
        Assert.True(settings.IsCurrent);

        // Edited by the user (or written by another instance), the file is to be read anew.
        File.WriteAllText(FilePath, root.ToString() + " ");
        Assert.False(settings.IsCurrent);
    }

    [Fact]
    public void Sections_handed_out_in_a_deferred_scope_answer_as_unavailable_when_the_one_write_fails()
    {
        var settings = StandInSettingsFile.Open(m_Folder);
        StandInBehaviour first;
        using (settings.DeferWrites())
        {
            first = settings.Section<StandInBehaviour>("First");
            Assert.Equal(StandInFailure.None, first.Failure);
            // Where the file belongs there is now a folder: the write at the scope's end fails.
            Directory.CreateDirectory(FilePath);
        }

        Assert.Equal(StandInFailure.Fail, first.Failure);
        Assert.True(settings.Unavailable);
        Assert.False(settings.IsCurrent);
    }
}
