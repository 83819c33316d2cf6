using static Velmor.AssetGen.Sound.Synth;

namespace Velmor.AssetGen.Sound;

/// <summary>
/// The two music loops. Each is a whole number of bars with a beat of a whole number of samples,
/// every voice is written into a wrapping track, and the echo wraps too, so the file plays as a
/// seamless loop: the last sample leads into the first as any two neighbours do.
/// </summary>
public static class Music
{
    /// <summary>One bar of harmony: the bass root, the held pad voicing and the notes the arpeggio walks.</summary>
    private sealed record Bar(string Bass, string BassFifth, string[] Pad, string[] Arp);

    /// <summary>A melody note: start and length in beats from the loop start.</summary>
    private sealed record MelodyNote(double Beat, double Beats, string Note);

    private sealed record Arrangement(
        int BeatSamples, int BeatsPerBar, Bar[] Bars, MelodyNote[] Melody, int[] ArpPattern,
        double PadGain, double ArpGain, double BassGain, double MelodyGain, double ShakerGain);

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Audio");
        yield return Save(dir, "mainmenu", Render(MainMenu()));
        yield return Save(dir, "game", Render(Game()));
    }

    private static string Save(string dir, string name, Track track)
    {
        track.Normalize(0.7f);
        var path = Path.Combine(dir, name + ".wav");
        track.Save(path);
        return path;
    }

    /// <summary>Calm D major, 72 beats a minute (a beat of exactly 18375 samples), four bars: 13.3 seconds.</summary>
    private static Arrangement MainMenu() => new(
        BeatSamples: 18375, BeatsPerBar: 4,
        Bars:
        [
            new("D2", "A2", ["F#3", "A3", "C#4", "E4"], ["D4", "F#4", "A4", "C#5"]),
            new("B1", "F#2", ["F#3", "A3", "B3", "D4"], ["B3", "D4", "F#4", "A4"]),
            new("G1", "D2", ["F#3", "G3", "B3", "D4"], ["D4", "G4", "B4", "D5"]),
            new("A1", "E2", ["E3", "A3", "C#4", "E4"], ["C#4", "E4", "A4", "C#5"]),
        ],
        Melody:
        [
            new(0, 2, "F#5"), new(2, 1, "A5"), new(3, 1, "B5"),
            new(4, 2, "A5"), new(6, 1, "F#5"), new(7, 1, "D5"),
            new(8, 1.5, "E5"), new(9.5, 0.5, "F#5"), new(10, 2, "D5"),
            new(12, 2, "C#5"), new(14, 1, "E5"), new(15, 1, "A4"),
        ],
        ArpPattern: [0, 1, 2, 3, 2, 1, 2, 3],
        PadGain: 0.16, ArpGain: 0.1, BassGain: 0.32, MelodyGain: 0.3, ShakerGain: 0);

    /// <summary>A minor with a gentle pulse for thinking, 126 beats a minute (10500 samples), eight bars: 15.2 seconds.</summary>
    private static Arrangement Game() => new(
        BeatSamples: 10500, BeatsPerBar: 4,
        Bars:
        [
            new("A1", "E2", ["E3", "A3", "C4"], ["A3", "C4", "E4", "A4"]),
            new("F1", "C2", ["F3", "A3", "C4"], ["F3", "A3", "C4", "F4"]),
            new("C2", "G2", ["E3", "G3", "C4"], ["G3", "C4", "E4", "G4"]),
            new("G1", "D2", ["D3", "G3", "B3"], ["G3", "B3", "D4", "G4"]),
            new("A1", "E2", ["E3", "A3", "C4"], ["A3", "C4", "E4", "A4"]),
            new("F1", "C2", ["F3", "A3", "C4"], ["F3", "A3", "C4", "F4"]),
            new("D2", "A2", ["D3", "F3", "A3"], ["A3", "D4", "F4", "A4"]),
            new("E2", "B2", ["E3", "G#3", "B3"], ["G#3", "B3", "E4", "G#4"]),
        ],
        Melody:
        [
            new(0, 1, "E5"), new(1, 1, "A5"), new(2, 1.5, "C6"), new(3.5, 0.5, "B5"),
            new(4, 2, "A5"), new(6, 1, "F5"), new(7, 1, "A5"),
            new(8, 1, "G5"), new(9, 1, "E5"), new(10, 2, "C5"),
            new(12, 1, "D5"), new(13, 1, "G5"), new(14, 2, "B5"),
            new(16, 1, "C6"), new(17, 1, "B5"), new(18, 1.5, "A5"), new(19.5, 0.5, "E5"),
            new(20, 1, "F5"), new(21, 1, "A5"), new(22, 2, "C6"),
            new(24, 1, "D6"), new(25, 1, "C6"), new(26, 1, "A5"), new(27, 1, "F5"),
            new(28, 2, "E5"), new(30, 1, "G#5"), new(31, 1, "B5"),
        ],
        ArpPattern: [0, 2, 1, 3, 2, 1, 3, 2],
        PadGain: 0.12, ArpGain: 0.16, BassGain: 0.36, MelodyGain: 0.26, ShakerGain: 0.05);

    private static Track Render(Arrangement a)
    {
        int barSamples = a.BeatSamples * a.BeatsPerBar;
        var track = new Track(barSamples * a.Bars.Length, loops: true);
        double beat = a.BeatSamples / (double)Track.SAMPLE_RATE;
        double bar = beat * a.BeatsPerBar;
        int Samples(double seconds) => (int)Math.Round(seconds * Track.SAMPLE_RATE);

        for (int b = 0; b < a.Bars.Length; b++)
        {
            var chord = a.Bars[b];
            int barStart = b * barSamples;

            // The pad's release runs over the next bar's attack, so chords cross-fade; on the last
            // bar that overlap wraps onto the first.
            const double padAttack = 0.7, padRelease = 1.3;
            foreach (var n in chord.Pad)
                track.AddAt(barStart, Samples(bar + padRelease), Scale(a.PadGain, Pad(Hz(n), padAttack, bar - 0.1, padRelease)));

            double half = bar / 2;
            track.AddAt(barStart, Samples(half + 0.3), Scale(a.BassGain, Bass(Hz(chord.Bass), half - 0.15, 0.3)));
            track.AddAt(barStart + barSamples / 2, Samples(half + 0.3), Scale(a.BassGain * 0.85, Bass(Hz(chord.BassFifth), half - 0.15, 0.3)));

            int steps = a.ArpPattern.Length;
            for (int s = 0; s < steps; s++)
            {
                var note = chord.Arp[a.ArpPattern[s] % chord.Arp.Length];
                double length = 0.9;
                int at = barStart + s * barSamples / steps;
                track.AddAt(at, Samples(length), Scale(a.ArpGain, Mallet(Hz(note), 0.3, length)));
            }

            if (a.ShakerGain > 0)
            {
                for (int k = 0; k < a.BeatsPerBar; k++)
                {
                    var noise = new NoiseSource((uint)(9000 + b * 16 + k));
                    var lp = new LowPass();
                    int at = barStart + k * a.BeatSamples + a.BeatSamples / 2;
                    track.AddAt(at, Samples(0.08), t =>
                    {
                        double n = noise.Next();
                        return a.ShakerGain * Strike(t, 0.004, 0.02, 0.08) * (n - lp.Process(n, 3000));
                    });
                }
            }
        }

        foreach (var m in a.Melody)
        {
            double length = m.Beats * beat + 1.0;
            track.AddAt((int)Math.Round(m.Beat * a.BeatSamples), Samples(length),
                Scale(a.MelodyGain, Bell(Hz(m.Note), 0.45 + 0.25 * m.Beats * beat, length)));
        }

        // Dotted-eighth echo gives the bells some room without a reverb's feedback tail.
        track.LoopEcho(a.BeatSamples * 3 / 4, 0.26f, 0.1f);
        track.StartOnZeroCrossing(Track.SAMPLE_RATE / 40);
        return track;
    }

    private static Func<double, double> Scale(double gain, Func<double, double> voice) => t => gain * voice(t);
}
