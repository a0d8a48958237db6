/*
 * Checks that a save survives the death of its process at any moment. Each lane runs rounds on its
 * own folder: start a child, compare the two counters it loads with what the child before it
 * reported, wait for a first save, then kill it after a random delay. The child speaks through its
 * output: "L a b" for the loaded counters and "S n" for a finished save. Child turns those lines
 * into tasks that RunLane awaits, and LaneResult gathers kills and timings for the final checks.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Quillmar.Framework.UserData.Tests;

/// <summary>
/// A child process saves a changing profile in a loop and is killed at seeded random moments; after every kill the
/// next child's load must give the last save it reported or the one in flight, never an older one and never a failure.
/// Several lanes, each with its own data folder, run side by side to keep the wall time short.
/// </summary>
public sealed class KillMidSaveTrial(ITestOutputHelper output)
{
    private const int KillsPerStorage = 500;
    private const int MaxKillDelayMs = 20;

    [Theory]
    [InlineData("aggregated", 1901)]
    [InlineData("modules", 1902)]
    public async Task A_load_after_any_kill_gives_the_last_completed_save_or_the_one_in_flight(string storage, int seed)
    {
        var lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        // Rounded up so the lanes together reach the wanted number: 16 processors give 8 lanes of
        // (500 + 7) / 8 = 63 rounds, 504 kills in all.
        var rounds = (KillsPerStorage + lanes - 1) / lanes;
        var root = Path.Combine(Path.GetTempPath(), "quillmar-kill-trial", Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        try
        {
            // The seeds of a storage's lanes are neighbours, 190100 to 190107 for seed 1901 and 8
            // lanes, and cannot meet those of the other storage. WhenAll waits for the remaining
            // lanes even if one fails, so the folder is not deleted under a running child.
            var results = await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => RunLane(storage, Path.Combine(root, lane.ToString(CultureInfo.InvariantCulture)), rounds, new Random(seed * 100 + lane))));

            var kills = results.Sum(r => r.Kills);
            Assert.True(kills >= KillsPerStorage, $"only {kills} kills");

            // Some kills land inside a write that then counts: the save in flight.
            Assert.True(results.Sum(r => r.InFlightKept) > 0, "no kill landed inside a write");
            // A file set aside would mean that some load met unreadable content, even if it then
            // recovered from a backup.
            Assert.Empty(Directory.GetFiles(root, "*.bad", SearchOption.AllDirectories));
            output.WriteLine($"{storage}: {kills} kills in {lanes} lanes, {results.Sum(r => r.InFlightKept)} kept the save in flight, {clock.Elapsed.TotalSeconds:F1} s; start {results.Sum(r => r.StartMs) / kills:F0} ms, load {results.Sum(r => r.LoadMs) / kills:F0} ms, kill {results.Sum(r => r.KillMs) / kills:F0} ms");
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static async Task<LaneResult> RunLane(string storage, string dataDir, int rounds, Random random)
    {
        var result = new LaneResult();
        // A new folder loads as two zeros, so the first round is checked like the others.
        int[] last = [0, 0];
        // One pass more than there are kills: the extra one only loads, to check the result of the
        // last kill, and leaves before killing.
        for (var round = 0; round <= rounds; round++)
        {
            var t0 = Stopwatch.GetTimestamp();
            using var child = new Child(storage, dataDir);
            var t1 = Stopwatch.GetTimestamp();
            var loaded = await child.Loaded();
            result.StartMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            result.LoadMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            for (var module = 0; module < 2; module++)
            {
                // After a reported 7 a module may load 7, or 8 if the kill came after its write
                // but before the report. The modules are checked apart because in separate files
                // one may be a save ahead of the other.
                Assert.True(loaded[module] == last[module] || loaded[module] == last[module] + 1, $"round {round}: module {module} loaded {loaded[module]} after the last reported save {last[module]}");
                result.InFlightKept += loaded[module] == last[module] + 1 ? 1 : 0;
            }

            if (round == rounds)
            {
                break;
            }

            await child.Saving();
            // The upper bound of Next is exclusive, so the delay runs from 0 to 20 ms.
            await Task.Delay(random.Next(MaxKillDelayMs + 1));
            var t2 = Stopwatch.GetTimestamp();
            var saved = await child.Kill();
            result.KillMs += Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
            result.Kills++;
            // A reported save covers both modules. If the child reported none, what it loaded is
            // still the last known state.
            last = saved is { } n ? [n, n] : loaded;
        }

        return result;
    }

    private sealed class LaneResult
    {
        public int Kills;
        public int InFlightKept;
        public double StartMs;
        public double LoadMs;
        public double KillMs;
    }

    /// <summary>One run of the console child; its output lines are collected as they come.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process m_Process;
        /// <summary>
        /// Filled from the output and error callbacks, which may run at the same time, and read by
        /// the test, so it is touched only under its own lock.
        /// </summary>
        private readonly List<string> m_Lines = [];
        /// <summary>
        /// Continuations run asynchronously so that the awaiting test code does not run inside the
        /// output callback and hold up the reading of further lines.
        /// </summary>
        private readonly TaskCompletionSource<string> m_FirstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource m_FirstSave = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource m_End = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Child(string storage, string dataDir)
        {
            // The dotnet command line gives its own path in this variable; otherwise the one on
            // the search path is used. Redirecting output and setting the environment both need
            // the shell to be left out.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveChild.dll"));
            start.ArgumentList.Add(storage);
            start.ArgumentList.Add(dataDir);
            start.Environment["XDG_DATA_HOME"] = dataDir;
            m_Process = new Process { StartInfo = start };
            m_Process.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the output. All three tasks are completed so that no
                // waiter hangs on a dead child; TrySet leaves an earlier result as it is, and the
                // "E" text makes Loaded fail with a reason.
                if (e.Data is null)
                {
                    m_FirstLine.TrySetResult("E the child ended without a word");
                    m_FirstSave.TrySetResult();
                    m_End.TrySetResult();
                    return;
                }

                lock (m_Lines)
                {
                    // Stored before the tasks are completed, so a waiter that wakes up finds the
                    // line in its snapshot.
                    m_Lines.Add(e.Data);
                }

                m_FirstLine.TrySetResult(e.Data);
                if (e.Data.StartsWith("S ", StringComparison.Ordinal))
                {
                    m_FirstSave.TrySetResult();
                }
            };
            m_Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (m_Lines)
                    {
                        // The "! " mark keeps error output apart from the protocol lines, so Kill
                        // can look for it.
                        m_Lines.Add("! " + e.Data);
                    }
                }
            };
            m_Process.Start();
            m_Process.BeginOutputReadLine();
            m_Process.BeginErrorReadLine();
        }

        /// <summary>The two counters the child loaded.</summary>
        public async Task<int[]> Loaded()
        {
            // Without a line within 30 seconds this throws a TimeoutException instead of hanging
            // the run.
            var line = await m_FirstLine.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(line.StartsWith("L ", StringComparison.Ordinal), $"the child could not load: {line} {string.Join(" | ", Snapshot())}");
            // "L 4 5" becomes [4, 5]; RunLane relies on both numbers being there.
            return [.. line[2..].Split(' ').Select(n => int.Parse(n, CultureInfo.InvariantCulture))];
        }

        /// <summary>Completes once the child reported its first save, so the kill lands among its saves.</summary>
        public Task Saving() => m_FirstSave.Task.WaitAsync(TimeSpan.FromSeconds(30));

        /// <summary>Kills the child and gives the counter of its last reported save, or null when it reported none.</summary>
        public async Task<int?> Kill()
        {
            m_Process.Kill();
            // The output must be read to its end before the last save is picked. Were a printed "S
            // 8" overlooked after "S 7", a save 9 in flight would look like a jump of two and fail
            // the next round wrongly.
            await m_End.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await m_Process.WaitForExitAsync();
            var lines = Snapshot();
            Assert.DoesNotContain(lines, l => l.StartsWith("! ", StringComparison.Ordinal) && !l.Contains("Killed", StringComparison.Ordinal));
            var saves = lines.Where(l => l.StartsWith("S ", StringComparison.Ordinal)).ToList();
            return saves.Count == 0 ? null : int.Parse(saves[^1][2..], CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            // The child still runs here after the last round or a failed check. Waiting for its
            // exit matters, as the data folder is deleted afterwards.
            if (!m_Process.HasExited)
            {
                m_Process.Kill(entireProcessTree: true);
                m_Process.WaitForExit();
            }

            m_Process.Dispose();
        }

        private List<string> Snapshot()
        {
            lock (m_Lines)
            {
                return [.. m_Lines];
            }
        }
    }
}
