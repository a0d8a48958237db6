/*
 * Drives a whole headless app and checks when player data is saved, reloaded, wiped or reported as
 * troubled. Most tests start an AppRun on the test's own temporary folder, alter modules through
 * App.Change and step the host, because an ordinary save happens in a later frame and not inside
 * the change. They then compare the save attempts recorded by the spy, with their times and force
 * flags, against the module files on disk. FailingStorage supplies a load that cannot succeed, and
 * DebugMenu holds registered debug buttons so that a test can press them.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Debug;

namespace Quillmar.Framework.UserData.Tests;

public sealed class UserTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each test its own
    /// folder. Two runs inside one test share it, which is what the restart-on-the-same-data tests
    /// rely on.
    /// </summary>
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "quillmar-user", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after the test body, when the runs declared with using have already been
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and the storage job test starts no run that
        // would create one.
        if (Directory.Exists(m_DataDir))
        {
            Directory.Delete(m_DataDir, recursive: true);
        }
    }

    [Fact]
    public void Changes_within_a_frame_make_one_save_in_the_next_frame_and_quiet_frames_save_nothing()
    {
        using var run = new AppRun(m_DataDir);

        run.App.Change<CommonUserData>(c => c.RateUsDialogRated = 1);
        run.App.Change<StatisticData>(s => s.SessionCount = 2);
        run.App.Change<StatisticData>(s => s.SessionTotalTime = 30);
        run.Host.Step();
        run.Host.Step(5);

        // Three changes to two modules give a single, unforced save, and the five quiet frames add
        // none.
        Assert.Equal([false], run.Spy.Saves.Select(s => s.Force));
        // The number before the first @ is the module version: a file starting with 5@ is refused
        // elsewhere in this class with "Missing DataModule for version 5".
        Assert.Equal("1@{\"SessionCount\":2,\"SessionTotalTime\":30}@0", File.ReadAllText(run.ModuleFile("Statistic")));
    }

    [Fact]
    public void A_silent_change_waits_for_another_change_and_a_forced_save_writes_even_without_one()
    {
        using var run = new AppRun(m_DataDir);

        run.App.Change<StatisticData>(s => s.SessionCount = 4, silent: true);
        run.Host.Step(3);
        Assert.Empty(run.Spy.Saves);

        // The change is made to another module on purpose: the save it causes must also carry the
        // silent SessionCount of 4.
        run.App.Change<CommonUserData>(c => c.SoundsMuteAll = true);
        run.Host.Step();
        Assert.Contains("\"SessionCount\":4", File.ReadAllText(run.ModuleFile("Statistic")), StringComparison.Ordinal);

        // With the file gone and no change pending, its return can come only from the forced save.
        File.Delete(run.ModuleFile("Statistic"));
        run.User.ForceSave();
        Assert.Equal([false, true], run.Spy.Saves.Select(s => s.Force));
        Assert.True(File.Exists(run.ModuleFile("Statistic")));
        Assert.True(File.Exists(Files.BackupPathOf(run.ModuleFile("CommonData"))));
    }

    [Fact]
    public void Pending_changes_are_saved_at_once_on_focus_loss_pause_and_quit()
    {
        using var run = new AppRun(m_DataDir);
        // With frame forwarding off, the saves counted below have to come from the focus, pause
        // and quit events and not from the ordinary save in the next frame.
        run.App.ForwardFrames = false;

        run.App.Change<StatisticData>(s => s.SessionCount = 1);
        run.Host.SetFocus(false);
        run.Host.Step();
        Assert.Single(run.Spy.Saves);

        run.Host.SetFocus(true);
        run.Host.Step();
        run.App.Change<StatisticData>(s => s.SessionCount = 2);
        run.Host.SetPaused(true);
        run.Host.Step();
        Assert.Equal(2, run.Spy.Saves.Count);

        run.Host.SetPaused(false);
        run.Host.Step();
        // Resuming with nothing pending leaves the count at 2, so the third save below belongs to
        // the quit.
        Assert.Equal(2, run.Spy.Saves.Count);

        run.App.Change<StatisticData>(s => s.SessionCount = 3);
        Platform.Quit();
        // Step returns false once the app has quit, and the pending value 3 must be on disk by
        // then.
        Assert.False(run.Host.Step(2));
        Assert.Equal(3, run.Spy.Saves.Count);
        Assert.Contains("\"SessionCount\":3", File.ReadAllText(run.ModuleFile("Statistic")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_restart_saves_before_it_unloads_and_the_same_user_loads_again_from_the_new_storage()
    {
        using var run = new AppRun(m_DataDir);
        var user = run.User;
        // The change is silent, so it asks for no save itself. Reading 11 after the restart shows
        // that the restart wrote it before unloading.
        run.App.Change<StatisticData>(s => s.SessionCount = 11, silent: true);

        var restart = run.App.Restart();
        run.Host.StepUntil(() => restart.IsCompleted, 5);
        Assert.True(restart.IsCompletedSuccessfully);

        Assert.Same(user, run.User);
        Assert.Single(Objects.FindAll<User>(includeInactive: true));
        Assert.Equal(11, run.App.Module<StatisticData>().SessionCount);
        // The 0 is the same on both sides, so this asks whether at least one save was forced.
        Assert.Contains((0, true), run.Spy.Saves.Select(s => (0, s.Force)));

        run.App.Change<StatisticData>(s => s.SessionCount = 12);
        run.Host.Step();
        Assert.Contains("\"SessionCount\":12", File.ReadAllText(run.ModuleFile("Statistic")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_start_on_the_same_data_folder_finds_the_first_runs_data()
    {
        // The block disposes the first run before the second opens the same folder, so the value
        // 321 has to travel through the files.
        using (var first = new AppRun(m_DataDir))
        {
            first.App.Change<StatisticData>(s => s.SessionTotalTime = 321);
            first.Host.Step();
        }

        using var second = new AppRun(m_DataDir);
        Assert.Equal(321, second.App.Module<StatisticData>().SessionTotalTime);
    }

    [Fact]
    public void Clear_me_wipes_data_and_preferences_quits_and_writes_nothing_back()
    {
        using (var run = new AppRun(m_DataDir))
        {
            var menu = new DebugMenu();
            var user = run.User;
            user.RegisterDebugCommands(menu);
            Assert.Equal(["CLEAR ME"], menu.Groups["Account"].Keys);

            run.App.Change<StatisticData>(s => s.SessionCount = 5);
            run.Host.Step();
            Preferences.SetString("an_qid_raDazE", "device");
            // This leaves a change pending when the wipe quits the app. If quitting saved as
            // usual, the folder would not be empty below.
            run.App.Change<StatisticData>(s => s.SessionCount = 6);
            menu.Groups["Account"]["CLEAR ME"]();
            Assert.False(run.Host.Step(2));

            Assert.Empty(Files.List(Path.GetDirectoryName(run.ModuleFile("Statistic"))!));
            Assert.False(Preferences.HasKey("an_qid_raDazE"));
            Assert.True(user.IsCleared);
            user.UnregisterDebugCommands(menu);
            Assert.Empty(menu.Groups);
        }

        using var next = new AppRun(m_DataDir);
        Assert.Equal(0, next.App.Module<StatisticData>().SessionCount);
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_retried_forced_with_a_doubling_pause_until_it_works()
    {
        using var run = new AppRun(m_DataDir);
        run.Host.AllowErrors();
        run.Spy.Fail = true;

        run.App.Change<StatisticData>(s => s.SessionCount = 8);
        run.Host.StepSeconds(100);

        // Pairs each attempt with the one after it, so eight attempts give seven gaps. Rounding to
        // whole seconds absorbs the frame length.
        var gaps = run.Spy.Saves.Zip(run.Spy.Saves.Skip(1), (a, b) => Math.Round(b.Time - a.Time)).ToArray();
        // The pause doubles and is capped at 30 seconds. Attempts fall at about 0, 1, 3, 7, 15,
        // 31, 61 and 91 seconds after the first, all inside the 100 stepped.
        Assert.Equal([1, 2, 4, 8, 16, 30, 30], gaps);
        Assert.Equal([false, true, true, true, true, true, true, true], run.Spy.Saves.Select(s => s.Force));
        Assert.Contains("Saving the player data failed", Assert.Single(run.Host.Errors).Message, StringComparison.Ordinal);

        run.Spy.Fail = false;
        // The next retry is due about 121 seconds after the first attempt. Stepping 31 more
        // seconds passes it, since no pause is longer than 30.
        run.Host.StepSeconds(31);
        Assert.Equal(9, run.Spy.Saves.Count);
        Assert.False(run.User.IsRetryingSave);
        Assert.Contains("\"SessionCount\":8", File.ReadAllText(run.ModuleFile("Statistic")), StringComparison.Ordinal);
        run.Host.StepSeconds(2);
        Assert.Equal(9, run.Spy.Saves.Count);
    }

    [Fact]
    public void Data_that_neither_file_nor_backup_can_give_starts_new_keeps_both_aside_and_the_user_tells_of_it()
    {
        using (var first = new AppRun(m_DataDir))
        {
            first.App.Change<CommonUserData>(c => c.RateUsDialogRated = 4);
            // Repeated saves leave both a main file and a backup, and then each is spoiled
            // differently: one names a version no loader knows, the other is not in the file
            // format at all.
            first.User.ForceSave();
            first.User.ForceSave();
            File.WriteAllText(first.ModuleFile("CommonData"), "5@{}@0");
            File.WriteAllText(Files.BackupPathOf(first.ModuleFile("CommonData")), "x");
        }

        // The start is left to the stepping below, so the test can watch it go through with
        // damaged data.
        using var run = new AppRun(m_DataDir, start: false, loadingScene: true);
        run.Host.StepUntil(() => run.App.IsStarted, 5);

        // No dead end: the start-up goes on with that module new, and the parent hears what was kept where.
        Assert.True(run.App.IsStarted);
        Assert.False(run.App.CurrentDataChannel!.TryRead<UserDataLoadFailure>(out _));
        Assert.Equal(0, run.App.Module<CommonUserData>().RateUsDialogRated);
        var trouble = Assert.IsType<SaveTrouble>(run.User.Trouble);
        Assert.Equal(SaveTroubleKind.NothingReadable, trouble.Kind);
        // The order matters: the main file's text comes first, then the backup's.
        Assert.Equal(["5@{}@0", "x"], trouble.KeptAsideFiles.Select(File.ReadAllText));
        Assert.Equal(AppPaths.PersistentData, trouble.Folder);
        Assert.Contains("Missing DataModule for version 5", trouble.Message, StringComparison.Ordinal);
        Assert.Contains(run.Host.LogEntries, e => e.Message.Contains("No saved copy of the module CommonData could be loaded", StringComparison.Ordinal));

        // The kept-aside files are never written over; the new module is saved beside them.
        run.User.ForceSave();
        Assert.Equal(["5@{}@0", "x"], trouble.KeptAsideFiles.Select(File.ReadAllText));
        Assert.True(File.Exists(run.ModuleFile("CommonData")));
        run.User.TroubleSeen();
        Assert.Null(run.User.Trouble);
    }

    [Fact]
    public void A_load_failure_no_storage_recovers_from_stops_the_start_and_the_loading_panel_names_the_cause_and_the_files()
    {
        var kept = Path.Combine(m_DataDir, "~dm_CommonData.dat.bad");
        Directory.CreateDirectory(m_DataDir);
        File.WriteAllText(kept, "5@{}@0");
        // The spy wraps the failing storage, so the load error reaches the app through the same
        // path as in the other tests.
        using var run = new AppRun(m_DataDir, new SpyStorage(new FailingStorage(kept)), start: false, loadingScene: true);
        run.Host.AllowErrors();
        run.Host.Step(10);

        Assert.False(run.App.IsStarted);
        Assert.True(run.App.CurrentDataChannel!.TryRead<UserDataLoadFailure>(out var failure));
        // The message is put together from the exception's parts: the general text, LineNumber 3,
        // the failed module id and then the detail.
        Assert.Equal("Unexpected error loading UserData! line 3 (CommonData): the entry is cut short", failure.Message);
        Assert.True(run.Host.IsActive($"{AppRun.LoadingSceneName}/Canvas/Panel/{UserDataFailurePanel.PanelName}"));
        var shown = string.Join("\n", run.Host.Texts());
        Assert.Contains(UserDataFailurePanel.Title, shown, StringComparison.Ordinal);
        Assert.Contains(kept, shown, StringComparison.Ordinal);
    }

    /// <summary>A storage whose load fails in a way it cannot recover from, naming a file it kept aside.</summary>
    private sealed class FailingStorage(string kept) : IUserDataStorage
    {
        /// <summary>
        /// Throws straight away instead of returning a faulted task, so the caller meets the
        /// failure during the call itself.
        /// </summary>
        public Task Load(IUserDataSave userDataSave)
        {
            var failure = new AggregatedCorruptedDataException("Unexpected error loading UserData!", "the entry is cut short", null, string.Empty) { LineNumber = 3 };
            failure.FailedModuleIds.Add("CommonData");
            failure.KeptAsideFiles.Add(kept);
            throw failure;
        }

        public void Save(IUserDataSave userDataSave, bool force)
        {
        }

        public void Clear()
        {
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_once_as_a_full_disk_or_a_refusal_and_forgotten_when_it_lands()
    {
        var spy = new SpyStorage(new UserDataLocalModulesStorage());
        using var run = new AppRun(m_DataDir, spy);
        run.Host.AllowErrors();
        var told = new List<SaveTrouble>();
        run.User.TroubleRaised += told.Add;
        spy.Fail = true;
        run.App.Change<CommonUserData>(c => c.RateUsDialogRated = 3);
        // By the retry schedule, attempts fail at about 0, 1 and 3 seconds, yet the event may be
        // raised only once.
        run.Host.StepSeconds(5);

        // The spy's failure says "The disk is full." in words only: a refusal, not a full disk.
        var trouble = Assert.Single(told);
        Assert.Equal(SaveTroubleKind.CannotWrite, trouble.Kind);
        Assert.Same(trouble, run.User.Trouble);

        spy.Fail = false;
        // Outlasts the longest pause of 30 seconds, so a retry is sure to come and land, which
        // also clears the trouble.
        run.Host.StepSeconds(31);
        Assert.False(run.User.IsRetryingSave);
        Assert.Null(run.User.Trouble);
        // The second argument becomes the exception's HResult. The code 28 decides the answer, as
        // the next check shows with wording alone.
        Assert.True(Files.IsDiskFull(new IOException("No space left on device", 28)));
        Assert.False(Files.IsDiskFull(new IOException("The disk is full.")));
    }

    /// <summary>
    /// Both branches are checked through the job's Storage property: the same instance when one is
    /// passed, a new modules storage when the argument is left out.
    /// </summary>
    [Fact]
    public void The_storage_job_registers_the_given_storage_or_a_new_local_modules_storage()
    {
        var given = new UserDataLocalAggregatedStorage();

        Assert.Same(given, new InitialiseUserStorageJob(new Quillmar.Framework.Services.DependencyManager<object, object>(new object(), true, false), 0f, given).Storage);
        Assert.IsType<UserDataLocalModulesStorage>(new InitialiseUserStorageJob(new Quillmar.Framework.Services.DependencyManager<object, object>(new object(), true, false), 0f).Storage);
    }

    private sealed class DebugMenu : IDebugService
    {
        public Dictionary<string, Dictionary<string, Action>> Groups { get; } = [];

        public void RegisterGenericKey(string group, string name, Action callback)
        {
            // The first button of a group creates the group. A repeated name replaces the earlier
            // callback and does not throw.
            if (!Groups.TryGetValue(group, out var buttons))
            {
                Groups[group] = buttons = [];
            }

            buttons[name] = callback;
        }

        /// <summary>
        /// Removing an unknown group does nothing, as Dictionary.Remove just returns false.
        /// </summary>
        public void RemoveGroup(string group) => Groups.Remove(group);
    }
}
