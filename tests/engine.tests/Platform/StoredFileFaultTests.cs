/*
 * These tests damage or block the files the engine stores and check what is kept, what is set
 * aside and what is logged. Most write a bad file into the sandbox, make the engine read it
 * through Preferences, DeviceId or Files, and then compare the folder's contents with what is
 * expected. The later ones deal with timing: a child process killed while saving, temporaries left
 * from an earlier run, and background writes still running when a clean-up or shutdown happens. In
 * those the order of steps is the test itself, so moving a line can make it pass without proving
 * anything.
 */
using System.Diagnostics;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Tests.Shared;
using EnginePlatform = Quillmar.Engine.Platform.Platform;

namespace Quillmar.Engine.Tests.Platform;

/// <summary>Broken, hostile and unwritable stored files: the player's data survives and nothing blocks or crashes.</summary>
[Collection("Engine")]
public sealed class StoredFileFaultTests : IDisposable
{
    private readonly PlatformSandbox m_Sandbox = new();

    public void Dispose() => m_Sandbox.Dispose();

    [Fact]
    public void A_write_to_a_full_disk_is_told_apart_from_other_write_failures()
    {
        // Linux's device that answers every write with ENOSPC; elsewhere only the other half can be shown.
        Assert.False(Files.IsDiskFull(new IOException("The file is in use.")));
        // On a system without this device the test ends here as passed, having shown only that an
        // ordinary IOException is not taken for a full disk.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        // The error may surface at the write or not until the buffered bytes are flushed, so both
        // are inside the lambda, and ThrowsAny also accepts types derived from IOException.
        var full = Assert.ThrowsAny<IOException>(() =>
        {
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            stream.Write(new byte[4096]);
            stream.Flush(flushToDisk: true);
        });

        Assert.True(Files.IsDiskFull(full), $"{full.GetType().Name} {full.HResult}: {full.Message}");
        Assert.False(Files.IsDiskFull(new IOException("The file is in use.")));
        Assert.False(Files.IsDiskFull(new UnauthorizedAccessException("Access denied.")));
    }

    private string PrefsPath => Path.Combine(m_Sandbox.UserData, Preferences.FileName);

    /// <summary>
    /// The texts "big" and "pipe" are markers that the test turns into an oversized file and a
    /// named pipe, and "second" in a name makes it plant an earlier .bad file. Out-of-range numbers
    /// cost one key: 1e39 is above float.MaxValue, about 3.4e38, and 99999999999 is above
    /// int.MaxValue, 2147483647. Expected file names must be listed in ordinal order.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenPreferenceFiles => new()
    {
        // name, file text, the files expected beside prefs.json afterwards
        { "a stored NaN drops only that key", """{"coins":{"int":3},"volume":{"float":"NaN"}}""", ["prefs.json"] },
        { "1e400 drops only that key", """{"coins":{"int":3},"volume":{"float":1e400}}""", ["prefs.json"] },
        { "a bare NaN token drops only that key", """{"coins":{"int":3},"volume":{"float":NaN}}""", ["prefs.json"] },
        { "a float beyond single precision drops only that key", """{"coins":{"int":3},"volume":{"float":1e39}}""", ["prefs.json"] },
        { "an int beyond 32 bits drops only that key", """{"coins":{"int":3},"volume":{"int":99999999999}}""", ["prefs.json"] },
        { "broken JSON is kept aside", """{"coins":{"int":3}""", ["prefs.json.bad"] },
        { "a second broken file never overwrites the first .bad", "garbage", ["prefs.json.bad", "prefs.json.bad.1"] },
        { "a file above the size cap is kept aside", "big", ["prefs.json.bad"] },
        { "a named pipe is kept aside without blocking", "pipe", ["prefs.json.bad"] },
    };

    [Theory]
    [MemberData(nameof(BrokenPreferenceFiles))]
    public void Broken_preference_files_keep_what_is_good_and_never_lose_the_file(string name, string text, string[] expectedFiles)
    {
        if (name.Contains("second", StringComparison.Ordinal))
        {
            // With .bad already taken, the newly broken file has to go to .bad.1.
            File.WriteAllText(PrefsPath + ".bad", "the first broken file");
        }

        if (text == "pipe")
        {
            HostileFiles.MakePipe(PrefsPath);
        }
        else
        {
            // A space is one byte in UTF-8, so this file is exactly one byte over the cap.
            File.WriteAllText(PrefsPath, text == "big" ? new string(' ', (int)Preferences.MaxFileBytes + 1) : text);
        }

        // If prefs.json is expected to remain, its good key must remain too, so coins is 3; if the
        // file was set aside, coins falls back to the default 0.
        var keysKept = expectedFiles.Contains("prefs.json");
        // The sandbox called Reload before this file was written, so the test depends on this
        // first read to load it and move it if needed.
        Assert.Equal(keysKept ? 3 : 0, Preferences.GetInt("coins"));
        Assert.False(Preferences.HasKey("volume"));
        // Directory.GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(expectedFiles, Directory.GetFiles(m_Sandbox.UserData).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (name.Contains("second", StringComparison.Ordinal))
        {
            Assert.Equal("the first broken file", File.ReadAllText(PrefsPath + ".bad"));
        }

        Preferences.SetInt("coins", 5);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("coins"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void SetFloat_refuses_numbers_the_file_cannot_hold(float value)
    {
        // A known good value is stored first so that the last check can show that a refused call
        // changes nothing.
        Preferences.SetFloat("volume", 0.5f);

        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("volume", value));
        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
    }

    /// <summary>
    /// float.Epsilon is the smallest positive float, so too few digits in the file would lose it;
    /// the comparison below is exact and allows no rounding.
    /// </summary>
    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(float.Epsilon)]
    public void The_extreme_finite_floats_survive_a_save(float value)
    {
        Preferences.SetFloat("volume", value);
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(value, Preferences.GetFloat("volume"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_defaults_refuses_saves_and_is_logged_once()
    {
        // A plain file at this path makes it impossible to create a folder there, whatever rights
        // the test runs with.
        var blocked = Path.Combine(m_Sandbox.Root, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        AppPaths.Configure(blocked);
        Preferences.Reload();

        Assert.Equal(7, Preferences.GetInt("coins", 7));
        Preferences.SetInt("coins", 1);
        Preferences.Save();
        // The second Save gives the error a chance to be logged again, which the Assert.Single
        // below would catch. Neither Save may throw, whereas Files.WriteAllText on the next line
        // must.
        Preferences.Save();
        var refused = Assert.Throws<IOException>(() => Files.WriteAllText(Path.Combine(blocked, "save.json"), "{}"));

        Assert.NotNull(AppPaths.UserDataError);
        Assert.Equal(AppPaths.UserDataError, refused.Message);
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocked));
        Assert.Single(m_Sandbox.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("user data folder", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not a guid")]
    [InlineData("pipe")]
    public void An_unreadable_device_id_file_is_kept_aside_and_logged_before_a_new_id_is_made(string content)
    {
        var path = Path.Combine(m_Sandbox.UserData, "device-id");
        if (content == "pipe")
        {
            HostileFiles.MakePipe(path);
        }
        else
        {
            File.WriteAllText(path, content);
        }

        // This file does not exist, which forces DeviceId to fall back to the damaged device-id
        // file in the data folder.
        EnginePlatform.MachineIdFiles = [Path.Combine(m_Sandbox.Root, "no-machine-id")];
        try
        {
            Assert.Matches("^[0-9a-f]{32}$", EnginePlatform.DeviceId);
        }
        finally
        {
            EnginePlatform.MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
        }

        // The new id has taken the old path, and the unreadable content now sits beside it as
        // .bad.
        Assert.True(Guid.TryParse(File.ReadAllText(path), out _));
        Assert.True(File.Exists(path + ".bad"));
        Assert.True(m_Sandbox.Logged(LogLevel.Warning, "device-id.bad"));
    }

    [Fact]
    public void Only_regular_files_are_read_and_only_up_to_the_cap()
    {
        var pipe = Path.Combine(m_Sandbox.Root, "pipe");
        HostileFiles.MakePipe(pipe);
        var file = Path.Combine(m_Sandbox.Root, "ten.txt");
        File.WriteAllText(file, "0123456789");

        // Opening a pipe that has no writer would block, and /dev/zero never ends, so both must be
        // turned down for their kind and not by reading up to a limit.
        Assert.Contains("not a regular file", Assert.Throws<IOException>(() => Files.ReadAllText(pipe)).Message, StringComparison.Ordinal);
        Assert.Contains("not a regular file", Assert.Throws<IOException>(() => Files.ReadAllBytes("/dev/zero")).Message, StringComparison.Ordinal);
        // The cap is inclusive: the ten-byte file fails at 9 and is read at 10.
        Assert.Contains("limit", Assert.Throws<IOException>(() => Files.ReadAllText(file, maxBytes: 9)).Message, StringComparison.Ordinal);
        Assert.Equal("0123456789", Files.ReadAllText(file, maxBytes: 10));
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_whole_file_and_no_temporary_after_the_next_start()
    {
        // The child counts its rounds from 0, so -1 marks the version saved before it started.
        Preferences.SetInt("round", -1);
        Preferences.Save();
        // The running dotnet executable is reused when the tests run under it; otherwise the name
        // is left for the system to look up.
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host, ["exec", typeof(PreferencesWriterProgram).Assembly.Location, PreferencesWriterProgram.SaveUntilKilled, m_Sandbox.UserData])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };

        using (var writer = Process.Start(start)!)
        {
            // The child loops without end, so the kill sits in finally; otherwise a failed
            // assertion would leave it running and writing into the sandbox.
            try
            {
                // Null when the writer died before its first save.
                Assert.Equal("saving", writer.StandardOutput.ReadLine());

                // Kill it while a temporary is being written, when one can be caught in the act.
                var watch = Stopwatch.StartNew();
                // This spins without sleeping because a temporary may exist only briefly. After
                // two seconds it gives up, and the kill then lands at whatever point the child has
                // reached.
                while (watch.Elapsed < TimeSpan.FromSeconds(2) && Directory.GetFiles(m_Sandbox.UserData, "*.tmp").Length == 0)
                {
                }
            }
            finally
            {
                writer.Kill();
                // The child must be gone before the folder is checked, or it could still add or
                // rename files.
                writer.WaitForExit();
            }
        }

        // Reload drops the -1 this process holds in memory, so the final check reads what the
        // child left on disk.
        Preferences.Reload();
        using var next = HeadlessHost.Start(new HeadlessOptions { DataDir = m_Sandbox.UserData });

        Assert.Empty(Directory.GetFiles(m_Sandbox.UserData, "*.tmp"));
        Assert.Equal([Preferences.FileName], Directory.GetFiles(m_Sandbox.UserData).Select(Path.GetFileName));
        // The default -2 appears if the key or the file was lost, so it fails the test, while -1
        // and any completed round pass.
        Assert.True(Preferences.GetInt("round", -2) >= -1, "the file is whole: the old or a newer version");
    }

    [Fact]
    public void A_run_killed_mid_save_leaves_no_temporary_behind_after_the_next_start()
    {
        Preferences.SetInt("coins", 12);
        Preferences.Save();
        var saved = File.ReadAllText(PrefsPath);

        // What a kill between writing the temporary and renaming it leaves: half-written temporaries beside their files.
        var persistent = Directory.CreateDirectory(Path.Combine(m_Sandbox.UserData, "persistent", "slot1")).FullName;
        // The temporaries carry the target's name, a GUid and .tmp, one of them two folders down.
        // The notes.tmp file has no such GUID and must survive the clean-up.
        File.WriteAllText($"{PrefsPath}.{Guid.NewGuid():N}.tmp", "{\"coins\":{\"int\":99");
        File.WriteAllText(Path.Combine(persistent, $"save.json.{Guid.NewGuid():N}.tmp"), "{\"lev");
        File.WriteAllText(Path.Combine(m_Sandbox.UserData, "notes.tmp"), "not ours");

        using var host = HeadlessHost.Start(new HeadlessOptions { DataDir = m_Sandbox.UserData });
        host.Step();

        Assert.Equal(12, Preferences.GetInt("coins"));
        Assert.Equal(saved, File.ReadAllText(PrefsPath));
        Assert.Equal(
            ["notes.tmp"],
            Directory.GetFiles(m_Sandbox.UserData, "*.tmp", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_second_start_and_a_folder_listing_leave_the_temporary_of_a_background_write_still_running()
    {
        var target = Path.Combine(m_Sandbox.UserData, "cloud.dat");
        var temporary = Path.Combine(m_Sandbox.UserData, $"~cloud.dat.{Guid.NewGuid():N}.tmp");
        using var release = new ManualResetEventSlim();
        // The callback waits on the event, which keeps the background write unfinished while the
        // checks run; the ten-second limit stops a failed assertion from leaving it blocked for
        // good.
        var running = Files.AppendAllTextInBackground(target, () =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return "x";
        });
        File.WriteAllText(temporary, "half");

        // The result is the number of files removed: 0 while the write is running, and 1 for the
        // same file once the write has been awaited.
        Assert.Equal(0, Files.RemoveStaleTemporaries(m_Sandbox.UserData));
        Assert.True(File.Exists(temporary));
        // Nor does a listing for a clear of the folder offer it.
        Assert.DoesNotContain(temporary, Files.List(m_Sandbox.UserData));

        release.Set();
        await running;
        Assert.Equal(1, Files.RemoveStaleTemporaries(m_Sandbox.UserData));
    }

    [Fact]
    public void A_host_shutting_down_lets_a_background_write_still_running_finish()
    {
        var target = Path.Combine(m_Sandbox.UserData, "last-save.dat");
        var host = HeadlessHost.Start(new HeadlessOptions { DataDir = m_Sandbox.UserData });
        host.Step();
        // The task is deliberately not awaited. The 300 ms sleep makes it likely to be still
        // running when Dispose is called, so the file can be complete below only if Dispose waited
        // for it.
        _ = Files.AppendAllTextInBackground(target, () =>
        {
            Thread.Sleep(300);
            return "saved";
        });

        host.Dispose();

        Assert.Equal("saved", File.ReadAllText(target));
    }
}
