/*
 * Checks the files that local storage leaves on disk: their names, exact text, backups and
 * removal. StorageFixture supplies the folders, and the tests write through the storage classes,
 * then read or damage the files directly to see what a later read returns. Numbers must look the
 * same whatever the machine's culture, so some tests switch to a German one, where the decimal
 * sign is a comma.
 */
using Quillmar.Engine.Platform;
using System.Globalization;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Framework.UserData.Tests.DataStorage;

public sealed class LocalStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row gets its
    /// own fixture, and Dispose releases it afterwards.
    /// </summary>
    private readonly StorageFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    /// <summary>
    /// More than seven digits are rounded and written with an exponent: 12345678 becomes
    /// 1.234568E+07, which reads back as 12345680.
    /// </summary>
    [Theory]
    [InlineData(3f, "3")]
    [InlineData(12.5f, "12.5")]
    [InlineData(10_000_000f, "1E+07")]
    [InlineData(12_345_678f, "1.234568E+07")]
    [InlineData(0.00001f, "1E-05")]
    public void Number_files_hold_the_seven_digit_general_text_in_any_culture(float value, string text)
    {
        using var culture = new CultureScope("de-DE");
        var storage = new UserDataLocalModulesStorage();

        UserDataLocalAggregatedStorage.SetFloat("counter", value);
        storage.SetFloat("counter", value);

        Assert.Equal(text, File.ReadAllText(Path.Combine(m_Fixture.Folder, "counter.dat")));
        Assert.Equal(text, File.ReadAllText(Path.Combine(m_Fixture.ModulesFolder, "counter.dat")));
        // Compared with the parsed text and not with the value, because the file may hold fewer
        // digits than the value had.
        Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), UserDataLocalAggregatedStorage.GetFloat("counter", -1));
        Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), storage.GetFloat("counter", -1));
    }

    [Fact]
    public void Number_reads_give_the_default_for_a_missing_file_the_backup_for_a_broken_one()
    {
        Assert.Equal(7f, UserDataLocalAggregatedStorage.GetFloat("missing", 7f));

        UserDataLocalAggregatedStorage.SetFloat("counter", 5);
        // The second write moves 5 into "~counter.dat.bak", which is what the read falls back on
        // once the main file is broken.
        UserDataLocalAggregatedStorage.SetFloat("counter", 6);
        File.WriteAllText(Path.Combine(m_Fixture.Folder, "counter.dat"), "six");
        Assert.Equal(5f, UserDataLocalAggregatedStorage.GetFloat("counter", 0));

        File.Delete(Path.Combine(m_Fixture.Folder, "~counter.dat.bak"));
        // With the backup gone too, the broken text raises the parse error; the default is given
        // for a missing file only.
        Assert.Throws<FormatException>(() => UserDataLocalAggregatedStorage.GetFloat("counter", 0));
    }

    [Fact]
    public void Values_are_written_and_read_in_the_invariant_culture_and_objects_as_json()
    {
        using var culture = new CultureScope("de-DE");

        LocalStorage.Save("number", 12.5);
        LocalStorage.Save("page", new Page { Name = "cat", Stars = 2 });
        LocalStorage.Save("text", "plain");

        Assert.Equal("12.5", LocalStorage.Load("number"));
        Assert.Equal(12.5, LocalStorage.Load<double>("number"));
        Assert.Equal("{\"Name\":\"cat\",\"Stars\":2}", LocalStorage.Load("page"));
        Assert.Equal(2, LocalStorage.Load<Page>("page")!.Stars);
        Assert.Equal("plain", LocalStorage.Load<string>("text"));
        Assert.Equal(0, LocalStorage.Load<int>("missing"));
        Assert.Null(LocalStorage.Load("missing"));
    }

    [Fact]
    public void Clearing_an_id_takes_its_backup_and_clearing_all_empties_the_folder_but_keeps_it()
    {
        LocalStorage.Save("a", "1");
        // Saving twice creates a backup, so Clear has more than the main file to remove.
        LocalStorage.Save("a", "2");
        LocalStorage.Save("b", "1");
        // Gives ClearAll a folder to delete as well as files.
        Files.CreateFolder(Path.Combine(m_Fixture.Folder, "sub"));

        LocalStorage.Clear("a");
        Assert.Equal(["b.dat"], m_Fixture.FileNames(m_Fixture.Folder));

        LocalStorage.ClearAll();
        Assert.True(Directory.Exists(m_Fixture.Folder));
        Assert.Empty(Directory.GetFileSystemEntries(m_Fixture.Folder));
    }

    [Fact]
    public void A_texture_file_the_codec_cannot_read_gives_the_small_texture_and_an_error()
    {
        m_Fixture.Host.AllowErrors();
        Assert.Equal((2, 2), Size(LocalStorage.LoadTexture("missing")));
        // A missing file yields the small texture quietly; the error is reported only for a file
        // that exists but cannot be decoded.
        Assert.Empty(m_Fixture.Host.Errors);

        LocalStorage.Save("picture", "not an image");
        Assert.Equal((2, 2), Size(LocalStorage.LoadTexture("picture")));
        Assert.Contains("could not be decoded", Assert.Single(m_Fixture.Host.Errors).Message, StringComparison.Ordinal);
    }

    private static (int, int) Size(Quillmar.Engine.Rendering.Texture texture) => (texture.Width, texture.Height);

    /// <summary>
    /// The expected JSON lists these fields in the order they are declared, so reordering them
    /// breaks that check.
    /// </summary>
    private sealed class Page
    {
        public string Name = string.Empty;
        public int Stars;
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the old culture before
        /// the new one is set. The using declaration restores it even when an assertion fails.
        /// </summary>
        private readonly CultureInfo m_Previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = m_Previous;
    }
}
