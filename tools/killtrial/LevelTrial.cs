/*
 * Splits the requested kills over parallel lanes, each a thread with its own random sequence and
 * folder. In each round RunLane starts a "play" child through Start, waits in ReadUntil for
 * "found", sleeps a random delay, kills the child, then starts a "check" child on the same data
 * folder and compares its "stars" line. A lane stops at its first failure and returns it as text;
 * Run waits for all lanes, prints one result and removes the folders. Start must launch this same
 * program, whose command line recognises the child arguments.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillmar.Tools.KillTrial;

/// <summary>
/// Spot-the-difference's finished level under kills: a child plays the first level to its last find and is killed
/// at a seeded moment of the 1.7 s that follow (the "well done" screen); a fresh start on the same data folder must
/// show the level's three stars every time.
/// </summary>
internal static class LevelTrial
{
    private const double KillWindowMs = 1700;
    /// <summary>
    /// Applies to each ReadUntil call separately, so one round may wait this long twice.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(90);

    public static async Task<int> Run(TrialOptions options)
    {
        var root = Path.Combine(Path.GetTempPath(), "quillmar-level-kill-trial", Guid.NewGuid().ToString("N"));
        // Caps the lanes at four, whatever the option asks for.
        var lanes = Math.Min(options.Lanes, 4);
        // Rounds up, so at least the requested number is run: 10 kills in 4 lanes give (10 + 3) /
        // 4 = 3 rounds each, 12 kills in all.
        var rounds = (options.Kills + lanes - 1) / lanes;
        var clock = Stopwatch.StartNew();
        try
        {
            // A lane blocks on reads and sleeps throughout, so LongRunning asks for a thread
            // outside the pool. Seeds are spaced by 100 to keep lanes apart: seed 7 gives 700 to
            // 703, seed 8 starts at 800.
            var results = await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => Task.Factory.StartNew(
                () => RunLane(lane, rounds, new Random((options.Seed * 100) + lane), Path.Combine(root, lane.ToString(CultureInfo.InvariantCulture))),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
            // Reports one failure, that of the lowest-numbered failing lane, after the other lanes
            // have finished too.
            if (results.FirstOrDefault(r => r.Failure is not null) is { Failure: { } failure })
            {
                Console.Error.WriteLine($"level kill trial FAILED (seed {options.Seed}, {lanes} lanes): {failure}");
                return 1;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level kill trial: {results.Sum(r => r.Kills)} kills within {KillWindowMs / 1000:F1} s of a level's last find in {lanes} lanes, seed {options.Seed}, {clock.Elapsed.TotalSeconds:F1} s; every restart showed the level's three stars"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static (int Kills, string? Failure) RunLane(int lane, int rounds, Random random, string folder)
    {
        var kills = 0;
        for (var round = 0; round < rounds; round++)
        {
            var dataDir = Path.Combine(folder, round.ToString(CultureInfo.InvariantCulture));
            // One draw per round, made before the child starts, so the delays depend on seed and
            // lane and not on how the children behave.
            var delay = random.NextDouble() * KillWindowMs;
            try
            {
                using (var play = Start(dataDir, "play"))
                {
                    ReadUntil(play, "found");
                    Thread.Sleep(TimeSpan.FromMilliseconds(delay));
                    play.Kill(entireProcessTree: true);
                    // The killed process must be gone before "check" opens the same folder, or two
                    // processes could hold its files at once.
                    play.WaitForExit();
                }

                using var check = Start(dataDir, "check");
                var line = ReadUntil(check, "stars");
                check.WaitForExit();
                // Compares the whole line, so any other count fails, as would extra text after the
                // number.
                if (line != "stars 3")
                {
                    return (kills, $"kill {round + 1} of lane {lane}, {delay:F0} ms after the last find: the restart showed \"{line}\", not 3 stars");
                }
            }
            catch (Exception exception) when (exception is TimeoutException or InvalidOperationException or IOException)
            {
                return (kills, $"kill {round + 1} of lane {lane}: {exception.Message}");
            }
            finally
            {
                // Runs on the failure returns as well, so a failed round's data folder is not kept
                // for inspection.
                if (Directory.Exists(dataDir))
                {
                    Directory.Delete(dataDir, recursive: true);
                }
            }

            // Reached only when the restart showed the three stars, so a failing kill is not
            // counted.
            kills++;
        }

        return (kills, null);
    }

    private static Process Start(string dataDir, string mode)
    {
        var own = Environment.ProcessPath ?? throw new InvalidOperationException("the trial cannot find its own program to start");
        var start = new ProcessStartInfo(own) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly has to be
        // passed as its first argument.
        if (Path.GetFileNameWithoutExtension(own) == "dotnet")
        {
            start.ArgumentList.Add(typeof(LevelTrial).Assembly.Location);
        }

        start.ArgumentList.Add("--level-child");
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(mode);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the level child did not start");
        process.ErrorDataReceived += (_, _) => { };
        // Standard error is read and thrown away: once redirected, an undrained pipe could fill up
        // and block the child.
        process.BeginErrorReadLine();
        return process;
    }

    // The child's lines up to the one starting with the word; a child that ends first fails the kill, and one that
    // stalls is killed by the watchdog, which ends the blocked read.
    private static string ReadUntil(Process child, string word)
    {
        var timedOut = false;
        using var watchdog = new Timer(_ =>
        {
            // Set before the kill, because the kill ends the blocked ReadLine and the throw below
            // then uses this flag to tell a stall from a child that ended by itself.
            timedOut = true;
            try
            {
                // Throws InvalidOperationException if the child has already exited; that is
                // ignored, since the read ends then anyway.
                child.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }, null, s_Patience, Timeout.InfiniteTimeSpan);
        // Lines that start with something else are skipped; null means the child's output has
        // closed.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(word, StringComparison.Ordinal))
            {
                return line;
            }
        }

        // The exit code can be read only after the exit, so the child gets one more second to
        // finish; -1 is shown if it has not.
        throw timedOut
            ? new TimeoutException($"the child printed no \"{word}\" within {s_Patience.TotalSeconds:F0} s")
            : new InvalidOperationException($"the child ended before it printed \"{word}\" (exit {(child.WaitForExit(1000) ? child.ExitCode : -1)})");
    }
}
