/*
 * Synthesises every clip in code and writes each one as a WAV file. Main picks the output folder,
 * then walks Clips and calls each maker just before writing its file. A maker mixes timbres from
 * Voices into a Track of fixed length, then returns the samples scaled to a chosen peak, so all
 * Add calls must come before Normalised. Tracks, filter state and noise generators are local to
 * each maker, so one clip can be changed without altering the samples of another.
 */
using Quillmar.Engine.Audio;
using static Quillmar.Tools.SoundGen.Voices;

namespace Quillmar.Tools.SoundGen;

/// <summary>
/// Makes the hub's sound effects and music loops from code: 16-bit mono WAV at 22 050 Hz under "assets/Audio/".
/// Nothing is downloaded and nothing is random between runs, so a rerun rewrites the same bytes.
/// </summary>
public static class Program
{
    /// <summary>
    /// Track lengths, the filter in Whoosh, the shaker bursts and the WAV writer all use this one
    /// rate; if they disagreed, pitch and duration would shift.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>The clips, by file name, in the order they are written.</summary>
    internal static readonly (string Name, Func<float[]> Make)[] Clips =
    [
        ("tap", Tap),
        ("pop", Pop),
        ("success", Success),
        ("fail", Fail),
        ("coin", Coin),
        ("whoosh", Whoosh),
        ("music_gentle", GentleLoop),
        ("music_cheerful", CheerfulLoop),
    ];

    /// <summary>Writes every clip; the one argument is the output folder (default: the repository's "assets/Audio").</summary>
    public static int Main(string[] args)
    {
        // The search for the repository runs only when no folder is given, so with an argument the
        // tool works from any directory.
        var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "assets", "Audio");
        Directory.CreateDirectory(folder);
        foreach (var (name, make) in Clips)
        {
            var path = Path.Combine(folder, name + ".wav");
            // The inner block closes the file before its length is read below, so the printed size
            // includes everything written.
            using (var file = File.Create(path))
            {
                WavWriter.Write(file, make(), SampleRate, channels: 1);
            }

            Console.WriteLine($"{path} ({new FileInfo(path).Length} bytes)");
        }

        return 0;
    }

    internal static float[] Tap()
    {
        var track = new Track(SampleRate, 0.15, wraps: false);
        track.Add(0, 0.15, Glide(1250, 700, 0.15, 0.003, 0.03));
        track.Add(0, 0.1, Bell(1870, 0.1, 0.02, 0.25));
        return track.Normalised(-4);
    }

    internal static float[] Pop()
    {
        var track = new Track(SampleRate, 0.25, wraps: false);
        // The pitch triples over the note, but the fast decay hides most of the climb: at 0.05 s
        // it has reached about 400 Hz and the level is already near 0.4.
        track.Add(0, 0.25, Glide(320, 960, 0.25, 0.004, 0.05));
        return track.Normalised(-3);
    }

    internal static float[] Success()
    {
        var track = new Track(SampleRate, 1.3, wraps: false);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.11;
            var last = i == notes.Length - 1;
            // Notes enter 0.11 s apart, at 0, 0.11, 0.22 and 0.33 s, and each lasts until 1.3 s,
            // so they ring together as a chord; the last is louder and decays more slowly.
            track.Add(start, 1.3 - start, Bell(Note(notes[i]), 1.3 - start, last ? 0.45 : 0.25, last ? 1.0 : 0.8));
        }

        return track.Normalised(-3);
    }

    internal static float[] Fail()
    {
        var track = new Track(SampleRate, 0.9, wraps: false);
        track.Add(0, 0.35, Pad(Note(67), 0.35, 0.9));
        // Starts 0.05 s before the pad ends, so the two overlap without a gap, and finishes
        // exactly at the track's 0.9 s.
        track.Add(0.3, 0.6, Glide(Note(64), Note(62), 0.6, 0.02, 0.35));
        return track.Normalised(-4);
    }

    internal static float[] Coin()
    {
        var track = new Track(SampleRate, 0.6, wraps: false);
        track.Add(0, 0.09, Bell(Note(83), 0.09, 0.05));
        track.Add(0.08, 0.52, Bell(Note(88), 0.52, 0.14));
        return track.Normalised(-3);
    }

    internal static float[] Whoosh()
    {
        const double length = 0.7;
        var track = new Track(SampleRate, length, wraps: false);
        var noise = new Noise(0x5eed);
        // A resonant band-pass (state-variable filter) sweeping up and down through the rush.
        double low = 0, band = 0;
        // The voice keeps filter state between calls, so it relies on Track.Add calling it once
        // per sample in rising time order.
        track.Add(0, length, t =>
        {
            var u = t / length;
            var centre = 300 + (2200 * Math.Sin(Math.PI * u));
            // Turns the centre frequency into the filter's step: 300 Hz at either end gives about
            // 0.086, and the 2500 Hz peak halfway gives about 0.70.
            var f = 2 * Math.Sin(Math.PI * centre / SampleRate);
            var high = noise.Next() - low - (0.6 * band);
            band += f * high;
            low += f * band;
            // Zero at both ends of the clip, so the noise starts and stops without a click.
            var swell = Math.Pow(Math.Sin(Math.PI * u), 2);
            return swell * band;
        });
        return track.Normalised(-4);
    }

    /// <summary>Eight slow bars in C: warm chords, a round bass and a music-box tune; 24 s that loop.</summary>
    internal static float[] GentleLoop()
    {
        const double beat = 0.75;
        var track = new Track(SampleRate, 32 * beat, wraps: true);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [50, 53, 57], [55, 59, 62]];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var start = bar * 4 * beat;
            foreach (var note in chords[bar])
            {
                // Each pad outlasts its 3 s bar by 0.4 s to blend into the next chord; the last
                // runs from 21 to 24.4 s and wraps onto the loop's start.
                track.Add(start, (4 * beat) + 0.4, Pad(Note(note), (4 * beat) + 0.4, 0.22));
            }

            track.Add(start, 1.6, Bass(Note(chords[bar][0] - 12), 1.6, 0.5));
            track.Add(start + (2 * beat), 1.4, Bass(Note(chords[bar][0] - 12), 1.4, 0.35));
        }

        // (beat, note, beats): a calm pentatonic tune over the chords.
        (double, int, double)[] tune =
        [
            (0, 76, 1), (1, 79, 1), (2, 81, 2), (4, 79, 1), (5, 76, 1), (6, 72, 2),
            (8, 74, 1), (9, 76, 1), (10, 79, 2), (12, 74, 2), (14, 72, 2),
            (16, 76, 1), (17, 79, 1), (18, 84, 2), (20, 81, 1), (21, 79, 1), (22, 76, 2),
            (24, 74, 1), (25, 72, 1), (26, 74, 2), (28, 67, 2), (30, 72, 2),
        ];
        foreach (var (at, note, beats) in tune)
        {
            track.Add(at * beat, (beats * beat) + 0.8, Bell(Note(note), (beats * beat) + 0.8, 0.5, 0.35));
        }

        return track.Normalised(-6);
    }

    /// <summary>Eight bouncy bars in C: marimba arpeggios, a walking bass and a soft shaker; 16 s that loop.</summary>
    internal static float[] CheerfulLoop()
    {
        const double beat = 0.5;
        var track = new Track(SampleRate, 32 * beat, wraps: true);
        int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62], [53, 57, 60], [55, 59, 62]];
        int[] pattern = [0, 1, 2, 1, 0, 1, 2, 1];
        var shaker = new Noise(0xc0ffee);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var start = bar * 4 * beat;
            var chord = chords[bar];
            for (var step = 0; step < 8; step++)
            {
                // The second half of the bar repeats the figure an octave higher: a C chord gives
                // 60, 64, 67, 64, 72, 76, 79, 76.
                var note = chord[pattern[step]] + (step >= 4 ? 12 : 0);
                track.Add(start + (step * beat / 2), 0.6, Marimba(Note(note), 0.6, 0.45));
            }

            for (var b = 0; b < 4; b++)
            {
                // Alternates the root an octave below the chord with the fifth above it, for C 48,
                // 55, 48, 55.
                var root = chord[0] - 12 + (b % 2 == 1 ? 7 : 0);
                track.Add(start + (b * beat), 0.45, Bass(Note(root), 0.45, 0.55));
                // A short burst of noise on each off-beat.
                var burst = new double[(int)(0.06 * SampleRate)];
                for (var i = 0; i < burst.Length; i++)
                {
                    burst[i] = shaker.Next();
                }

                // The noise is drawn beforehand and looked up by time; the clamp keeps rounding
                // from reading past the buffer's end.
                track.Add(start + (b * beat) + (beat / 2), 0.06, t => 0.08 * Envelope(t, 0.004, 0.015, 0.06) * burst[Math.Min(burst.Length - 1, (int)(t * SampleRate))]);
            }
        }

        (double, int, double)[] tune =
        [
            (0, 79, 1), (1, 76, 0.5), (1.5, 79, 0.5), (2, 84, 1), (3, 79, 1),
            (4, 74, 1), (5, 79, 1), (6, 83, 2),
            (8, 81, 1), (9, 79, 0.5), (9.5, 76, 0.5), (10, 72, 1), (11, 76, 1),
            (12, 77, 1), (13, 76, 1), (14, 74, 2),
            (16, 79, 1), (17, 76, 0.5), (17.5, 79, 0.5), (18, 84, 1), (19, 86, 1),
            (20, 83, 1), (21, 79, 1), (22, 74, 2),
            (24, 77, 1), (25, 81, 1), (26, 84, 1), (27, 81, 1),
            (28, 79, 1), (29, 74, 1), (30, 71, 1), (31, 74, 1),
        ];
        foreach (var (at, note, beats) in tune)
        {
            track.Add(at * beat, (beats * beat) + 0.3, Bell(Note(note), (beats * beat) + 0.3, 0.25, 0.4));
        }

        // A peak of about 0.5 of full scale, below the effects' 0.63 to 0.71.
        return track.Normalised(-6);
    }

    private static string FindRepository()
    {
        // Climbs from the working directory, not the program's own folder, and stops at the
        // nearest parent holding the solution file.
        for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Hub.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the generator inside the repository, or name the output folder.");
    }
}
