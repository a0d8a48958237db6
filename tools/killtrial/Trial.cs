using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using _App.Games.Coloring.Services;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;

namespace Quillmar.Tools.KillTrial;

/// <summary>How many kills, from which seed, in how many lanes side by side (each with its own data folder).</summary>
internal sealed class TrialOptions
{
    public int Kills { get; set; } = 200;

    public int Seed { get; set; } = 3101;

    public int Lanes { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 2, 6);
}

/// <summary>
/// Starts the saving child, kills it at a seeded random moment and reads the page as the game would open it: the page
/// file, or its backup when the kill fell between the write's two renames. It must be the last save the child reported
/// or the one it had started, whole, pixel for pixel; never an older one, garbage or nothing.
/// </summary>
internal static partial class Trial
{
    private static readonly object s_CodecLock = new();

    public static async Task<int> Run(TrialOptions options)
    {
        var root = Path.Combine(Path.GetTempPath(), "quillmar-page-kill-trial", Guid.NewGuid().ToString("N"));
        var rounds = (options.Kills + options.Lanes - 1) / options.Lanes;
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        try
        {
            var lanes = Enumerable.Range(0, options.Lanes)
                .Select(lane => new Lane(lane, options, Path.Combine(root, lane.ToString(CultureInfo.InvariantCulture))))
                .ToList();
            // Each lane on a thread of its own: it blocks reading its child and spins to aim its kills.
            var results = await Task.WhenAll(lanes.Select(lane => Task.Factory.StartNew(() => lane.Run(rounds, stop), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
            if (results.FirstOrDefault(r => r is not null) is { } failure)
            {
                Console.Error.WriteLine($"page kill trial FAILED (seed {options.Seed}, {options.Lanes} lanes): {failure}");
                return 1;
            }

            var kills = lanes.Sum(l => l.Kills);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"page kill trial: {kills} kills of a {TrialPage.Width} × {TrialPage.Height} page's saves in {options.Lanes} lanes, seed {options.Seed}, {clock.Elapsed.TotalSeconds:F1} s; " +
                $"{lanes.Sum(l => l.InFlightFound)} found the save in flight, {lanes.Sum(l => l.TemporaryFound)} cut a write short, " +
                $"{lanes.Sum(l => l.BackupOpened)} fell between its renames and opened the backup; every page was the last save or the one in flight"));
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

    /// <summary>One data folder killed round after round; the first failure stops every lane.</summary>
    private sealed class Lane(int index, TrialOptions options, string dataDir)
    {
        // Until a lane has seen its own child's pace.
        private const double FirstGuessCycleMs = 150;
        private const double FirstGuessWriteMs = 5;
        private const double FirstGuessFirstWriteMs = 15;

        private readonly Random m_Random = new((options.Seed * 100) + index);
        private readonly string m_Pages = Path.Combine(dataDir, "Quillmar", AppPaths.AppName, "persistent");
        private int? m_LastSaved;
        private int m_LastStarted = -1;
        private double m_CycleMs = FirstGuessCycleMs;
        private double m_WriteMs = FirstGuessWriteMs;
        // A child's first write runs cold and lasts longer than the later ones.
        private double m_FirstWriteMs = FirstGuessFirstWriteMs;

        public int Kills { get; private set; }

        public int InFlightFound { get; private set; }

        public int TemporaryFound { get; private set; }

        public int BackupOpened { get; private set; }

        /// <summary>Null when every kill left a good page, else what the failing kill found.</summary>
        public string? Run(int rounds, CancellationTokenSource stop)
        {
            for (var round = 0; round < rounds && !stop.IsCancellationRequested; round++)
            {
                var kill = (round * options.Lanes) + index + 1;
                string? failure;
                try
                {
                    failure = KillOnce();
                }
                catch (Exception exception) when (exception is TimeoutException or IOException or InvalidOperationException)
                {
                    failure = exception.Message;
                }

                if (failure is not null)
                {
                    stop.Cancel();
                    return $"kill {kill} (lane {index}, round {round + 1}): {failure}";
                }

                Kills++;
            }

            return null;
        }

        private string? KillOnce()
        {
            using var child = new Child(dataDir, (m_LastSaved ?? -1) + 1);
            // A seeded choice of moment: anywhere in the save loop, inside a write, or inside the first write after a start.
            var kind = m_Random.NextDouble();
            if (kind < 0.1)
            {
                child.ReadUntil("writing");
                Wait(m_Random.NextDouble() * m_FirstWriteMs);
            }
            else if (kind < 0.5)
            {
                child.ReadUntil("saved");
                child.ReadUntil("writing");
                Wait(m_Random.NextDouble() * m_WriteMs);
            }
            else
            {
                child.ReadUntil("writing");
                Wait(m_Random.NextDouble() * 1.2 * m_CycleMs);
            }

            var report = child.Kill();
            if (report.Failure is { } failure)
            {
                return failure;
            }

            foreach (var (started, saved) in report.Saves)
            {
                m_LastStarted = Math.Max(m_LastStarted, started);
                if (saved is { } n)
                {
                    m_LastSaved = Math.Max(m_LastSaved ?? n, n);
                }
            }

            // Paces seen by the parent are noisy (two lines can arrive in one read): smoothed over the rounds.
            m_CycleMs = Smoothed(m_CycleMs, report.CycleMs);
            m_FirstWriteMs = Smoothed(m_FirstWriteMs, report.FirstWriteMs);
            m_WriteMs = Smoothed(m_WriteMs, report.WriteMs);

            return CheckPage();
        }

        // The page the game opens after this kill, against the saves the child reported.
        private string? CheckPage()
        {
            var page = SavingChild.PagePath(m_Pages);
            var backup = Files.BackupPathOf(page);
            var names = Directory.Exists(m_Pages) ? Directory.GetFiles(m_Pages).Select(Path.GetFileName).ToList() : [];
            var temporaries = names.Count(n => PageTemporary().IsMatch(n!));
            if (names.FirstOrDefault(n => n != Path.GetFileName(page) && n != Path.GetFileName(backup) && !PageTemporary().IsMatch(n!)) is { } stranger)
            {
                return $"an unexpected file \"{stranger}\" beside the page";
            }

            if (temporaries > 1)
            {
                return $"{temporaries} temporaries of the page: one write at a time should leave one at most";
            }

            TemporaryFound += temporaries;
            var inFlight = m_LastStarted == (m_LastSaved ?? -1) + 1 ? m_LastStarted : (int?)null;
            var expected = m_LastSaved is { } last
                ? inFlight is { } next ? $"save {last} or {next}" : $"save {last}"
                : inFlight is { } firstSave ? $"no page or save {firstSave}" : "no page";
            var opened = File.Exists(page) ? page : File.Exists(backup) ? backup : null;
            if (opened is null)
            {
                return m_LastSaved is null ? null : $"no page and no backup, expected {expected}";
            }

            if (opened == backup)
            {
                BackupOpened++;
            }

            var found = Read(opened);
            if (found.Failure is { } garbage)
            {
                return $"\"{Path.GetFileName(opened)}\" is garbage ({garbage}), expected {expected}";
            }

            if (found.Save != m_LastSaved && found.Save != inFlight)
            {
                return $"\"{Path.GetFileName(opened)}\" holds save {found.Save}, expected {expected}";
            }

            InFlightFound += found.Save == inFlight ? 1 : 0;
            return null;
        }

        private static (int Save, string? Failure) Read(string path)
        {
            try
            {
                var png = File.ReadAllBytes(path);
                (int Width, int Height, Quillmar.Engine.Mathematics.Color32[] Pixels) page;
                lock (s_CodecLock)
                {
                    page = PageSnapshot.Decode(RaylibCodecs.Instance, png);
                }

                if (TrialPage.NumberOf(page.Width, page.Pixels) is not { } save || page.Height != TrialPage.Height)
                {
                    return (-1, $"a {page.Width} × {page.Height} image that names no save");
                }

                return TrialPage.FirstDifference(save, page.Pixels) is { } at
                    ? (save, $"save {save} with pixel ({at.X}, {at.Y}) wrong")
                    : (save, null);
            }
            catch (Exception exception) when (exception is InvalidDataException or ArgumentException or NotSupportedException)
            {
                return (-1, exception.Message);
            }
        }

        private static double Smoothed(double estimate, double? sample) =>
            sample is { } ms ? Math.Max(0.5, (0.7 * estimate) + (0.3 * ms)) : estimate;

        // A write lasts a few milliseconds, less than a sleep can be trusted to end on: the last of a wait spins.
        private static void Wait(double milliseconds)
        {
            var until = Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000);
            if (milliseconds > 20)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(milliseconds - 10));
            }

            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(20);
            }
        }
    }

    /// <summary>What a killed child printed: per save its number and whether it landed; its pace (the mean cycle, its first write, the median later write).</summary>
    private sealed record Report(List<(int Started, int? Saved)> Saves, double? CycleMs, double? FirstWriteMs, double? WriteMs, string? Failure)
    {
        public static Report Failed(string failure) => new([], null, null, null, failure);
    }

    /// <summary>
    /// One run of the saving child. Its output is read on the lane's own thread as each line comes, so a kill aimed
    /// inside a write of a few milliseconds lands there.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);

        private readonly Process m_Process;
        private readonly List<(string Line, long At)> m_Lines = [];
        private readonly List<string> m_Errors = [];
        private readonly Timer m_Watchdog;
        private volatile bool m_TimedOut;
        private bool m_Ended;

        public Child(string dataDir, int first)
        {
            var own = Environment.ProcessPath ?? throw new InvalidOperationException("the trial cannot find its own program to start");
            var start = new ProcessStartInfo(own)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (Path.GetFileNameWithoutExtension(own) == "dotnet")
            {
                start.ArgumentList.Add(typeof(Trial).Assembly.Location);
            }

            start.ArgumentList.Add("--child");
            start.ArgumentList.Add(dataDir);
            start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
            start.Environment["XDG_DATA_HOME"] = dataDir;
            m_Process = new Process { StartInfo = start };
            m_Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (m_Errors)
                    {
                        m_Errors.Add(e.Data);
                    }
                }
            };
            m_Process.Start();
            m_Process.BeginErrorReadLine();
            // A child that hangs is killed, so a blocked read ends.
            m_Watchdog = new Timer(_ =>
            {
                m_TimedOut = true;
                KillQuietly();
            }, null, s_Patience, Timeout.InfiniteTimeSpan);
        }

        /// <summary>Reads the child's lines up to and including the next one starting with <paramref name="word"/>.</summary>
        public void ReadUntil(string word)
        {
            while (ReadLine() is { } line)
            {
                if (line.StartsWith(word + " ", StringComparison.Ordinal))
                {
                    return;
                }
            }

            throw new InvalidOperationException(m_TimedOut
                ? $"the saving child printed no \"{word}\" within {s_Patience.TotalSeconds} s"
                : $"the saving child ended by itself before \"{word}\": {Errors()}");
        }

        /// <summary>Kills the child (SIGKILL) and reads everything it printed before it died.</summary>
        public Report Kill()
        {
            var diedEarly = m_Process.HasExited;
            KillQuietly();
            while (ReadLine() is not null)
            {
            }

            m_Process.WaitForExit();
            m_Watchdog.Dispose();
            if (diedEarly || m_TimedOut || Errors() is { Length: > 0 })
            {
                return Report.Failed($"the saving child {(m_TimedOut ? "hung" : diedEarly ? $"ended by itself ({m_Process.ExitCode})" : "complained")}: {Errors()}");
            }

            var saves = new List<(int Started, int? Saved)>();
            var cycles = new List<double>();
            var writes = new List<double>();
            long? lastStart = null;
            foreach (var (line, at) in m_Lines)
            {
                var parts = line.Split(' ');
                if (parts is not [("writing" or "saved") and var word, var text] || !int.TryParse(text, CultureInfo.InvariantCulture, out var save))
                {
                    return Report.Failed($"the saving child printed \"{line}\"");
                }

                if (word == "writing")
                {
                    if (lastStart is { } previous)
                    {
                        cycles.Add(Stopwatch.GetElapsedTime(previous, at).TotalMilliseconds);
                    }

                    lastStart = at;
                    saves.Add((save, null));
                }
                else if (saves.Count > 0 && saves[^1] == (save, null))
                {
                    saves[^1] = (save, save);
                    writes.Add(Stopwatch.GetElapsedTime(lastStart!.Value, at).TotalMilliseconds);
                }
                else
                {
                    return Report.Failed($"the saving child reported save {save} saved without starting it");
                }
            }

            return new Report(
                saves,
                cycles.Count > 0 ? cycles.Average() : null,
                writes.Count > 0 ? writes[0] : null,
                writes.Count > 1 ? writes.Skip(1).Order().ElementAt((writes.Count - 1) / 2) : null,
                null);
        }

        public void Dispose()
        {
            m_Watchdog.Dispose();
            KillQuietly();
            m_Process.WaitForExit();
            m_Process.Dispose();
        }

        private string? ReadLine()
        {
            if (m_Ended)
            {
                return null;
            }

            var line = m_Process.StandardOutput.ReadLine();
            if (line is null)
            {
                m_Ended = true;
                return null;
            }

            m_Lines.Add((line, Stopwatch.GetTimestamp()));
            return line;
        }

        private void KillQuietly()
        {
            try
            {
                m_Process.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        }

        private string Errors()
        {
            lock (m_Errors)
            {
                return string.Join(" | ", m_Errors);
            }
        }
    }

    // The temporaries of the page's atomic write: "~<page name>.<32 hex digits>.tmp".
    [GeneratedRegex(@"^~" + SavingChild.LevelGuid + @"\.png\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex PageTemporary();
}
