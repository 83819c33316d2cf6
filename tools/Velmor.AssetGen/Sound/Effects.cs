/*
 * Synthesises eleven short effects and saves them as WAV files. Each builder creates a Track of
 * fixed length and adds voices to it, a voice being a function of the seconds since its own start.
 * Save then sets the level, fades the ends and writes the file. Noise sources and filters carry
 * state from one sample to the next, so the order of draws is part of the sound, and fixed seeds
 * make it repeatable.
 */
using static Velmor.AssetGen.Sound.Synth;

namespace Velmor.AssetGen.Sound;

/// <summary>Short sound effects, one function each. Every effect is normalised and faded at both ends.</summary>
public static class Effects
{
    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Audio", "Effects");
        yield return Save(dir, "click", Click(), 0.6f);
        yield return Save(dir, "beep", Beep(), 0.5f);
        yield return Save(dir, "click_metal", ClickMetal(), 0.6f);
        yield return Save(dir, "item", Item(), 0.7f);
        yield return Save(dir, "star", StarSparkle(), 0.7f);
        yield return Save(dir, "complete", Complete(), 0.75f);
        yield return Save(dir, "load", Load(), 0.6f);
        yield return Save(dir, "flash", Flash(), 0.65f);
        yield return Save(dir, "page", Page(), 0.55f);
        yield return Save(dir, "wrong", Wrong(), 0.6f);
        yield return Save(dir, "correct", Correct(), 0.7f);
    }

    private static string Save(string dir, string name, Track track, float peak)
    {
        // Changes the track it is given. The fades come after the level is set, so they can only
        // lower it: 2 ms in and 10 ms out.
        track.Normalize(peak);
        track.FadeEnds(0.002, 0.01);
        var path = Path.Combine(dir, name + ".wav");
        track.Save(path);
        return path;
    }

    /// <summary>A dry, soft tick for every interface button.</summary>
    private static Track Click()
    {
        var t = Track.OfSeconds(0.06);
        var noise = new NoiseSource(101);
        var lp = new LowPass();
        t.Add(0, 0.06, s =>
        {
            double n = noise.Next();
            // Subtracting the low-passed copy leaves the high part. Both terms need the same n; a
            // second call to Next would subtract unrelated noise.
            double hp = n - lp.Process(n, 1800);
            return hp * Math.Exp(-s / 0.004) + 0.6 * Sine(2100, s) * Math.Exp(-s / 0.008);
        });
        return t;
    }

    private static Track Beep()
    {
        var t = Track.OfSeconds(0.15);
        // The three envelope times add up to 0.15, the length of the voice, so change them
        // together.
        t.Add(0, 0.15, s => Envelope(s, 0.005, 0.1, 0.045) * (Sine(880, s) + 0.2 * Sine(1760, s)));
        return t;
    }

    /// <summary>A small metallic latch: inharmonic partials that ring briefly, over a noise tick.</summary>
    private static Track ClickMetal()
    {
        var t = Track.OfSeconds(0.22);
        // Paired by index with decays. On the 1450 Hz base these give 1450, 3494.5, 5698.5 and
        // 8149 Hz, with higher partials both quieter (1/(k + 1)) and shorter.
        double[] ratios = [1, 2.41, 3.93, 5.62];
        double[] decays = [0.05, 0.035, 0.025, 0.018];
        var noise = new NoiseSource(202);
        t.Add(0, 0.22, s =>
        {
            double ring = 0;
            for (int k = 0; k < ratios.Length; k++)
                ring += Sine(1450 * ratios[k], s) * Math.Exp(-s / decays[k]) / (k + 1);
            return ring + 0.8 * noise.Next() * Math.Exp(-s / 0.003);
        });
        return t;
    }

    /// <summary>Bright two-note chime when an item is picked up.</summary>
    private static Track Item()
    {
        var t = Track.OfSeconds(0.8);
        t.Add(0.0, 0.55, Bell(Hz("E6"), 0.25, 0.55));
        // Starts while the first note still rings, and 0.11 + 0.69 fills the 0.8 second track
        // exactly.
        t.Add(0.11, 0.69, Bell(Hz("B6"), 0.3, 0.69));
        return t;
    }

    /// <summary>Rising sparkle arpeggio with a few high glints scattered over it.</summary>
    private static Track StarSparkle()
    {
        var t = Track.OfSeconds(0.95);
        string[] notes = ["C6", "E6", "G6", "C7", "E7"];
        for (int k = 0; k < notes.Length; k++)
            t.Add(k * 0.07, 0.95 - k * 0.07, Bell(Hz(notes[k]), 0.22, 0.95 - k * 0.07));
        var rng = new NoiseSource(303);
        for (int k = 0; k < 7; k++)
        {
            // For noise between -1 and 1 this falls between 0.1 and 0.7, so a 0.2 second glint
            // ends inside the track. Start and pitch come from the same source in turn, so
            // swapping the two draws changes both.
            double at = 0.1 + (rng.Next() + 1) * 0.3;
            double f = 3200 + (rng.Next() + 1) * 1400;
            t.Add(at, 0.2, s => 0.25 * Strike(s, 0.002, 0.04, 0.2) * Sine(f, s));
        }
        return t;
    }

    /// <summary>Short fanfare for a finished level: three pick-up notes into a held major chord.</summary>
    private static Track Complete()
    {
        var t = Track.OfSeconds(1.7);
        t.Add(0.00, 0.14, Brass(Hz("G4"), 0.08, 0.05));
        t.Add(0.13, 0.14, Brass(Hz("C5"), 0.08, 0.05));
        t.Add(0.26, 0.14, Brass(Hz("E5"), 0.08, 0.05));
        // The chord enters at 0.40, just as the last pick-up note ends (0.26 + 0.14).
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
            t.Add(0.40, 1.28, Brass(Hz(n), 0.85, 0.42));
        t.Add(0.40, 1.28, Bass(Hz("C3"), 0.85, 0.42));
        t.Add(0.40, 1.2, Bell(Hz("C7"), 0.3, 1.2));
        return t;
    }

    /// <summary>Soft whoosh with a rising tone as a level opens.</summary>
    private static Track Load()
    {
        const double len = 1.0;
        var t = Track.OfSeconds(len);
        var noise = new NoiseSource(404);
        var lp1 = new LowPass();
        var lp2 = new LowPass();
        t.Add(0, len, s =>
        {
            // Squared, so the filter opens late: 300 Hz at the start, 975 halfway and 3000 at the
            // end.
            double cutoff = 300 + 2700 * (s / len) * (s / len);
            // Two filters in series cut the highs more steeply than one; each needs its own object
            // because each keeps its own state.
            double n = lp2.Process(lp1.Process(noise.Next(), cutoff), cutoff);
            return Math.Sin(Math.PI * s / len) * 1.6 * n;
        });
        // The pitch climbs from 300 to 900 Hz. Passing a changing frequency to a plain sin(TAU * f
        // * s) would climb twice as fast, to 1500 Hz.
        var rising = Glide(s => 300 + 600 * s / len);
        t.Add(0, len, s => 0.25 * Math.Pow(Math.Sin(Math.PI * s / len), 2) * rising(s));
        return t;
    }

    /// <summary>Camera shutter: two mechanical clicks with a short whirr between them.</summary>
    private static Track Flash()
    {
        var t = Track.OfSeconds(0.32);
        // Shared by both clicks and the whirr, so each gets a different stretch of noise.
        var noise = new NoiseSource(505);
        foreach (var (at, gain) in new[] { (0.0, 1.0), (0.1, 0.8) })
        {
            // A new filter per click, so the second does not start from what the first left
            // behind.
            var lp = new LowPass();
            t.Add(at, 0.06, s =>
            {
                double n = noise.Next();
                double body = lp.Process(n, 3000);
                return gain * (body * 2 + 0.4 * n) * Math.Exp(-s / 0.008) + gain * 0.5 * Sine(900, s) * Math.Exp(-s / 0.01);
            });
        }
        var whirr = new LowPass();
        // The last factor swings between 0.2 and 1.0 at 140 Hz, which gives the noise its
        // motor-like rattle.
        t.Add(0.015, 0.09, s => 0.25 * Math.Sin(Math.PI * s / 0.09) * whirr.Process(noise.Next(), 1500) * (0.6 + 0.4 * Math.Sin(TAU * 140 * s)));
        t.Add(0.12, 0.2, s => 0.08 * Strike(s, 0.01, 0.06, 0.2) * Sine(3800, s));
        return t;
    }

    /// <summary>Paper turning: filtered noise that swells and stops with a flutter.</summary>
    private static Track Page()
    {
        const double len = 0.42;
        var t = Track.OfSeconds(len);
        var noise = new NoiseSource(606);
        var lp = new LowPass();
        var hpState = new LowPass();
        t.Add(0, len, s =>
        {
            double x = s / len;
            // The power of 0.7 moves the peak forward, to x of about 0.37 instead of 0.5. The
            // flutter factor swings between 0.5 and 1 at 28 Hz.
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.7)), 2) * (0.75 + 0.25 * Math.Sin(TAU * 28 * s));
            double n = lp.Process(noise.Next(), 1500 + 2500 * x);
            // Despite its name, hpState is a low-pass; subtracting its output removes the part
            // below about 400 Hz.
            return env * (n - hpState.Process(n, 400)) * 2.5;
        });
        return t;
    }

    /// <summary>Low buzz, twice, for a wrong answer.</summary>
    private static Track Wrong()
    {
        var t = Track.OfSeconds(0.5);
        foreach (double at in new[] { 0.0, 0.26 })
        {
            var lp = new LowPass();
            t.Add(at, 0.22, s =>
            {
                // Sign turns the sines into square waves, and their 6.5 Hz difference makes the
                // buzz beat roughly.
                double square = Math.Sign(Sine(110, s)) * 0.6 + Math.Sign(Sine(116.5, s)) * 0.4;
                return Envelope(s, 0.01, 0.17, 0.05) * lp.Process(square, 900);
            });
        }
        return t;
    }

    /// <summary>Two rising mallet notes for a right answer.</summary>
    private static Track Correct()
    {
        var t = Track.OfSeconds(0.6);
        t.Add(0.0, 0.4, Mallet(Hz("C6"), 0.18, 0.4));
        t.Add(0.1, 0.5, Mallet(Hz("G6"), 0.22, 0.5));
        // Sounds together with the G6 mallet, an octave above it, and adds brightness rather than
        // a third note.
        t.Add(0.1, 0.5, Bell(Hz("G7"), 0.12, 0.5));
        return t;
    }
}
