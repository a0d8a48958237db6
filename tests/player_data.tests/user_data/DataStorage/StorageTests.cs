/*
 * Runs the two local player-data storages, one file for the whole save or one file per module,
 * against real files in a temporary folder. A test usually puts files in place by hand or through
 * Save, loads through the fixture into a new data manager, then checks both the values and the
 * files left on disk. The cases follow what a storage does when a file is absent, corrupt,
 * repeated, of the wrong kind or cleared. They rely on the naming scheme next to a target:
 * "~name.bak" for the previous save and "~name.bad" for content set aside.
 */
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;

namespace Quillmar.Framework.UserData.Tests.DataStorage;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// Two valid lines with values no new profile has (4, 8 and 60), so a load that gives them can
    /// only have read this text.
    /// </summary>
    private const string Good = "CommonData#1@{\"RateUsDialogRated\":4}@0\nStatistic#1@{\"SessionCount\":8,\"SessionTotalTime\":60}@0\n";

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no two cases
    /// share a host or a data folder.
    /// </summary>
    private readonly StorageFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    /// <summary>
    /// A save without force writes only when a module is marked dirty, so the mark has to follow
    /// the new value or the next Save would have nothing to write.
    /// </summary>
    private static void Change(SharedModulesDataManager manager, int sessions)
    {
        manager.Statistic.SessionCount = sessions;
        manager.Statistic.MarkAsDirty(silent: false);
    }

    [Fact]
    public void The_aggregated_storage_starts_new_without_a_file_and_then_holds_exactly_the_save_text()
    {
        var storage = new UserDataLocalAggregatedStorage(m_Fixture.Logger);
        var manager = m_Fixture.LoadWith(storage);
        Assert.True(m_Fixture.Logger.Has("LocalStorage.Load not found UserData, loading empty"));
        var save = new DataManagerSave(manager);

        // Only Statistic changes, yet the one file holds all saved modules: the untouched
        // CommonData gets a line with an empty data field between its two '@'.
        Change(manager, 2);
        storage.Save(save, force: false);
        Assert.Equal("CommonData#1@@0\nStatistic#1@{\"SessionCount\":2,\"SessionTotalTime\":0}@0\n", File.ReadAllText(m_Fixture.UserDataFile));

        var written = File.GetLastWriteTimeUtc(m_Fixture.UserDataFile);
        // Moving the timestamp back an hour makes a rewrite visible even on a file system with a
        // coarse clock. The second save finds nothing dirty and must leave the file alone.
        File.SetLastWriteTimeUtc(m_Fixture.UserDataFile, written.AddHours(-1));
        storage.Save(save, force: false);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(m_Fixture.UserDataFile));

        Assert.Equal(2, m_Fixture.LoadWith(new UserDataLocalAggregatedStorage(m_Fixture.Logger)).Statistic.SessionCount);
        Assert.True(m_Fixture.Logger.Has("LocalStorage.Load found UserData"));
    }

    /// <summary>
    /// The rows break at different depths. The first line of Good with its line break takes 39
    /// characters, so the cut at 40 leaves that line whole and then a lone "S", a line without '#'.
    /// The garbage has no '#' either, the third row fails inside its JSON, and the last is well
    /// formed but asks for version 2, which CommonData has no module for.
    /// </summary>
    public static TheoryData<string, string> CorruptTexts => new()
    {
        { "truncated", Good[..40] },
        { "garbage", "\u0001\u00ff garbage \u0000 not a save\n" },
        { "broken JSON", "CommonData#1@{\"RateUsDialogRated\":4,,}@0\nStatistic#1@{}@0\n" },
        { "newer version", "CommonData#2@{\"RateUsDialogRated\":4}@0\n" },
    };

    [Theory]
    [MemberData(nameof(CorruptTexts))]
    public void A_save_file_that_fails_to_load_gives_way_to_its_backup_and_is_kept_aside_unchanged(string kind, string corrupt)
    {
        Directory.CreateDirectory(m_Fixture.Folder);
        File.WriteAllText(m_Fixture.UserDataFile, corrupt);
        File.WriteAllText(Path.Combine(m_Fixture.Folder, "~UserData.dat.bak"), Good);

        var manager = m_Fixture.LoadWith(new UserDataLocalAggregatedStorage(m_Fixture.Logger));

        // Both values come from the backup. In the truncated row the first line alone would
        // already give 4, so it is the 8 that proves the whole backup was read and not a mix of
        // the two files.
        Assert.Equal((4, 8), (manager.Common.RateUsDialogRated, manager.Statistic.SessionCount));
        var aside = Assert.Single(Directory.GetFiles(m_Fixture.Folder, "~UserData.dat.bad*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        // The load moves the bad file away and does not write a replacement; the file returns with
        // the next save.
        Assert.False(File.Exists(m_Fixture.UserDataFile), kind);

        // The next save writes the file again and keeps the good backup as it was.
        Change(manager, 9);
        new UserDataLocalAggregatedStorage().Save(new DataManagerSave(manager), force: false);
        // A save turns the existing file into the backup. Here there is no file to turn, so the
        // good backup must stay instead of being overwritten or removed.
        Assert.Equal(Good, File.ReadAllText(Path.Combine(m_Fixture.Folder, "~UserData.dat.bak")));
        Assert.Equal(9, m_Fixture.LoadWith(new UserDataLocalAggregatedStorage()).Statistic.SessionCount);
    }

    [Fact]
    public void When_file_and_backup_both_fail_a_new_profile_loads_and_both_files_are_kept_aside_with_their_causes()
    {
        Directory.CreateDirectory(m_Fixture.Folder);
        // Two different causes, an unknown version and broken JSON, let the checks below tell
        // which failure belongs to which file.
        const string Newer = "CommonData#2@{}@0\n";
        const string Broken = "Statistic#1@{\"SessionCount\":}@0\n";
        File.WriteAllText(m_Fixture.UserDataFile, Newer);
        File.WriteAllText(Path.Combine(m_Fixture.Folder, "~UserData.dat.bak"), Broken);

        var save = m_Fixture.LoadRecording(new UserDataLocalAggregatedStorage(m_Fixture.Logger));

        Assert.Equal(0, ((SharedModulesDataManager)save.Manager).Statistic.SessionCount);
        var trouble = Assert.Single(save.Troubles);
        Assert.Equal(SaveTroubleKind.NothingReadable, trouble.Kind);
        // The order matters: the save file's content comes first and the backup's second, the
        // order in which they were tried.
        Assert.Equal([Newer, Broken], trouble.KeptAsideFiles.Select(File.ReadAllText));
        // Neither name may remain in use, otherwise the following save could take unreadable
        // content for its backup.
        Assert.All(m_Fixture.FileNames(m_Fixture.Folder), name => Assert.EndsWith(".bad", name, StringComparison.Ordinal));

        // Each cause names the file, the line and the check.
        Assert.Contains($"\"{m_Fixture.UserDataFile}\": line 1 (CommonData): Missing DataModule for version 2", trouble.Message, StringComparison.Ordinal);
        Assert.Contains("~UserData.dat.bak\": line 1 (Statistic):", trouble.Message, StringComparison.Ordinal);
        Assert.Contains(m_Fixture.Host.LogEntries, e => e.Message.StartsWith("No saved copy of the player data could be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_line_loads_the_first_and_a_copy_of_the_file_is_kept_aside_with_the_repeat()
    {
        Directory.CreateDirectory(m_Fixture.Folder);
        // The repeat holds 1 session against the 8 of the first line, so the loaded count shows
        // which line won.
        var text = Good + "Statistic#1@{\"SessionCount\":1,\"SessionTotalTime\":0}@0\n";
        File.WriteAllText(m_Fixture.UserDataFile, text);

        var save = m_Fixture.LoadRecording(new UserDataLocalAggregatedStorage(m_Fixture.Logger));

        Assert.Equal(8, ((SharedModulesDataManager)save.Manager).Statistic.SessionCount);
        // Dropping a repeat still gives a usable profile, so it is not reported as trouble. The
        // file stays in place, and the full text is copied aside because the next save would lose
        // the repeated line.
        Assert.Empty(save.Troubles);
        Assert.Equal(text, File.ReadAllText(m_Fixture.UserDataFile));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(m_Fixture.Folder, "~UserData.dat.bad*"))));
    }

    [Theory]
    [InlineData("folder in place of the save file")]
    [InlineData("file in place of the modules folder")]
    public void A_target_that_is_no_regular_file_is_moved_aside_once_and_the_save_is_written(string kind)
    {
        Directory.CreateDirectory(m_Fixture.Folder);
        IUserDataStorage storage;
        string moved;
        if (kind.StartsWith("folder", StringComparison.Ordinal))
        {
            // Creating the subfolder also creates a folder under the save file's own name. The
            // "inside" entry later shows that the folder was moved with its content.
            Directory.CreateDirectory(Path.Combine(m_Fixture.UserDataFile, "inside"));
            storage = new UserDataLocalAggregatedStorage();
            moved = Path.Combine(m_Fixture.Folder, "~UserData.dat.bad");
        }
        else
        {
            File.WriteAllText(m_Fixture.ModulesFolder, "not a folder");
            storage = new UserDataLocalModulesStorage();
            moved = Path.Combine(m_Fixture.Folder, "~UserLocalData.bad");
        }

        var manager = m_Fixture.LoadWith(storage);
        Change(manager, 4);
        storage.Save(new DataManagerSave(manager), force: true);

        Assert.Equal(4, m_Fixture.LoadWith(storage).Statistic.SessionCount);
        // The exact name without a further suffix is expected, as it is the first thing set aside.
        // The file check serves the modules case and the folder check the aggregated one.
        Assert.True(File.Exists(moved) || Directory.Exists(Path.Combine(moved, "inside")), moved);
    }

    [Fact]
    public void A_cleared_save_never_comes_back_from_its_backup_and_a_lone_backup_is_a_stopped_write()
    {
        var storage = new UserDataLocalAggregatedStorage();
        var manager = m_Fixture.LoadWith(storage);
        Change(manager, 1);
        storage.Save(new DataManagerSave(manager), force: false);
        // A second save is needed so that a backup of the first exists when Clear runs; if Clear
        // left it, the load below would give 1 instead of 0.
        Change(manager, 2);
        storage.Save(new DataManagerSave(manager), force: false);
        UserDataLocalAggregatedStorage.SetFloat("firebaseDataCounter_raDazE", 2);

        storage.Clear();
        // The counter written by SetFloat has a file of its own in the same folder and must
        // outlive the clearing of the save.
        Assert.Equal(["firebaseDataCounter_raDazE.dat"], m_Fixture.FileNames(m_Fixture.Folder));
        Assert.Equal(0, m_Fixture.LoadWith(storage).Statistic.SessionCount);

        // Stopped between its renames, a write leaves only the backup, which is the last whole save.
        File.WriteAllText(Path.Combine(m_Fixture.Folder, "~UserData.dat.bak"), Good);
        Assert.Equal(8, m_Fixture.LoadWith(storage).Statistic.SessionCount);
    }

    [Fact]
    public void The_modules_storage_writes_one_file_per_module_then_only_what_changed_or_went_missing()
    {
        var storage = new UserDataLocalModulesStorage(m_Fixture.Logger);
        var manager = m_Fixture.LoadWith(storage);
        Assert.True(m_Fixture.Logger.Has($"LocalStorage.Load not found {m_Fixture.Folder}UserLocalData, loading empty"));
        var save = new DataManagerSave(manager);

        // Nothing has changed yet, so it takes force to write both files. A module file starts at
        // the version, since its id is in the file name.
        storage.Save(save, force: true);
        Assert.Equal(["dm_CommonData.dat", "dm_Statistic.dat"], m_Fixture.FileNames(m_Fixture.ModulesFolder));
        Assert.Equal("1@{\"SessionCount\":0,\"SessionTotalTime\":0}@0", File.ReadAllText(m_Fixture.ModuleFile("Statistic")));

        // CommonData is clean but its file is gone, while Statistic is dirty with its file
        // present. The unforced save must write both, and only Statistic gets a backup because
        // only it had a file to turn into one.
        File.Delete(m_Fixture.ModuleFile("CommonData"));
        Change(manager, 5);
        storage.Save(save, force: false);

        Assert.Equal(["dm_CommonData.dat", "dm_Statistic.dat", "~dm_Statistic.dat.bak"], m_Fixture.FileNames(m_Fixture.ModulesFolder));
        Assert.Equal(5, m_Fixture.LoadWith(storage).Statistic.SessionCount);
        Assert.True(m_Fixture.Logger.Has($"LocalStorage.Load found {m_Fixture.Folder}UserLocalData"));
    }

    [Fact]
    public void The_modules_storage_loads_only_module_files_and_clear_takes_every_file_of_its_folder()
    {
        var storage = new UserDataLocalModulesStorage();
        Directory.CreateDirectory(m_Fixture.ModulesFolder);
        File.WriteAllText(m_Fixture.ModuleFile("CommonData"), "1@{\"RateUsDialogRated\":3}@0");
        storage.SetFloat("firebaseDataCounter_raDazE", 4);
        // A leftover temporary file with a count of 99: if the loader took it for a module file,
        // the Statistic check below would not give 0.
        File.WriteAllText(Path.Combine(m_Fixture.ModulesFolder, "~dm_Statistic.dat.0123abcd.tmp"), "1@{\"SessionCount\":99}@0");
        File.WriteAllText(Path.Combine(m_Fixture.ModulesFolder, "~dm_CommonData.dat.bad"), "junk");

        var manager = m_Fixture.LoadWith(storage);

        Assert.Equal(3, manager.Common.RateUsDialogRated);
        Assert.Equal(0, manager.Statistic.SessionCount);
        // An entry without a loader would be held back, so an empty list shows that the counter
        // and the "~" files were not read as modules.
        Assert.Empty(manager.HeldBackModuleIds);

        Directory.CreateDirectory(Path.Combine(m_Fixture.ModulesFolder, "sub"));
        storage.Clear();
        Assert.Empty(m_Fixture.FileNames(m_Fixture.ModulesFolder));
        Assert.True(Directory.Exists(Path.Combine(m_Fixture.ModulesFolder, "sub")));
    }

    [Fact]
    public void A_module_file_that_fails_gives_way_to_its_backup_while_the_other_modules_load_from_their_files()
    {
        var storage = new UserDataLocalModulesStorage();
        var manager = m_Fixture.LoadWith(storage);
        // After the forced save the files hold 0 for CommonData and 1 for Statistic. The next save
        // writes 6 and 2 and leaves 0 and 1 as backups, so each value tells which copy it came
        // from.
        Change(manager, 1);
        storage.Save(new DataManagerSave(manager), force: true);
        manager.Common.RateUsDialogRated = 6;
        manager.Common.MarkAsDirty(silent: true);
        Change(manager, 2);
        storage.Save(new DataManagerSave(manager), force: false);
        File.WriteAllText(m_Fixture.ModuleFile("Statistic"), "1@{\"SessionCount\":");

        var loaded = m_Fixture.LoadWith(storage);

        // CommonData gives 6 from its file and Statistic 1 from its backup: falling back is
        // decided per module, not for the folder as a whole.
        Assert.Equal((6, 1), (loaded.Common.RateUsDialogRated, loaded.Statistic.SessionCount));
        var aside = Assert.Single(Directory.GetFiles(m_Fixture.ModulesFolder, "~dm_Statistic.dat.bad*"));
        Assert.Equal("1@{\"SessionCount\":", File.ReadAllText(aside));

        // With no backup to give way to, that module alone starts new and the parent hears which file was kept.
        File.WriteAllText(m_Fixture.ModuleFile("CommonData"), "9@{}@0");
        // Without this the load would fall back to the backup, and no trouble would be reported.
        File.Delete(Path.Combine(m_Fixture.ModulesFolder, "~dm_CommonData.dat.bak"));
        var save = m_Fixture.LoadRecording(storage);
        // Statistic still gives 1 from what the load before left on disk, so the loss of
        // CommonData does not spread to it.
        Assert.Equal((0, 1), (((SharedModulesDataManager)save.Manager).Common.RateUsDialogRated, ((SharedModulesDataManager)save.Manager).Statistic.SessionCount));
        Assert.Equal("9@{}@0", File.ReadAllText(Assert.Single(Assert.Single(save.Troubles).KeptAsideFiles)));
    }
}
