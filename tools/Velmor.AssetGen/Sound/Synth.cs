namespace Velmor.AssetGen.Sound;

/// <summary>Oscillators, envelopes and the few instruments the effects and loops are built from.</summary>
public static class Synth
{
    public const double TAU = Math.PI * 2;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>MIDI note from a name such as "C4", "F#3", "Bb5".</summary>
    public static int Note(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        int i = 0;
        int pc = steps[char.ToUpperInvariant(name[i++]) - 'A'];
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    public static double Hz(string name) => Midi(Note(name));

    public static double Sine(double freq, double t) => Math.Sin(TAU * freq * t);

    /// <summary>Raised-cosine rise from 0 to 1 over <paramref name="length"/> seconds.</summary>
    public static double Rise(double t, double length) =>
        t <= 0 ? 0 : t >= length ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / length);

    /// <summary>
    /// Attack, hold until <paramref name="release"/> starts at <paramref name="holdEnd"/>, then a
    /// smooth fall to exactly 0 at holdEnd + release. Voice lengths are holdEnd + release.
    /// </summary>
    public static double Envelope(double t, double attack, double holdEnd, double release)
    {
        if (t < 0) return 0;
        double a = Rise(t, attack);
        if (t <= holdEnd) return a;
        return a * (1 - Rise(t - holdEnd, release));
    }

    /// <summary>Struck envelope: quick attack then exponential decay, forced to 0 at <paramref name="length"/>.</summary>
    public static double Strike(double t, double attack, double decay, double length) =>
        Rise(t, attack) * Math.Exp(-t / decay) * (1 - Rise(t - (length - 0.02), 0.02));

    /// <summary>Soft bell or glockenspiel: a few harmonic partials that fade faster the higher they are.</summary>
    public static Func<double, double> Bell(double freq, double decay, double length) => t =>
        Strike(t, 0.004, decay, length) *
        (Sine(freq, t) + 0.35 * Sine(freq * 2, t) * Math.Exp(-t / (decay * 0.4)) + 0.12 * Sine(freq * 3.01, t) * Math.Exp(-t / (decay * 0.25)));

    /// <summary>Wooden mallet tone (marimba-like): fundamental plus a quickly fading fourth harmonic.</summary>
    public static Func<double, double> Mallet(double freq, double decay, double length) => t =>
        Strike(t, 0.003, decay, length) * (Sine(freq, t) + 0.25 * Sine(freq * 4, t) * Math.Exp(-t / 0.05));

    /// <summary>Warm pad: two slightly detuned fundamentals and soft upper harmonics.</summary>
    public static Func<double, double> Pad(double freq, double attack, double hold, double release) => t =>
        Envelope(t, attack, hold, release) *
        (0.5 * Sine(freq, t) + 0.5 * Sine(freq * 1.003, t) + 0.18 * Sine(freq * 2.002, t) + 0.06 * Sine(freq * 3, t));

    /// <summary>Round bass: sine with a little second harmonic.</summary>
    public static Func<double, double> Bass(double freq, double hold, double release) => t =>
        Envelope(t, 0.02, hold, release) * (Sine(freq, t) + 0.25 * Sine(freq * 2, t));

    /// <summary>Brass-like tone for fanfares: harmonics whose brightness swells in with the attack.</summary>
    public static Func<double, double> Brass(double freq, double hold, double release) => t =>
    {
        double env = Envelope(t, 0.04, hold, release);
        double bright = Rise(t, 0.08);
        double vibrato = 1 + 0.004 * Math.Sin(TAU * 5.5 * t) * Rise(t, 0.3);
        double sum = 0;
        for (int h = 1; h <= 7; h++)
            sum += Math.Sin(TAU * freq * vibrato * h * t) / h * (h == 1 ? 1 : bright * 0.8);
        return env * sum;
    };

    /// <summary>Seeded white noise; a tiny xorshift so the output is the same on every run and runtime.</summary>
    public sealed class NoiseSource(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>One-pole low-pass filter whose cutoff may change every sample.</summary>
    public sealed class LowPass
    {
        private double y;

        public double Process(double x, double cutoffHz)
        {
            double a = 1 - Math.Exp(-TAU * cutoffHz / Track.SAMPLE_RATE);
            y += a * (x - y);
            return y;
        }
    }

    /// <summary>
    /// A sine whose frequency follows a function of time; the phase is accumulated so glides stay
    /// smooth. Stateful: evaluate once per sample in order, as <see cref="Track.Add"/> does.
    /// </summary>
    public static Func<double, double> Glide(Func<double, double> freqAt)
    {
        double phase = 0;
        return t =>
        {
            double v = Math.Sin(phase);
            phase += TAU * freqAt(t) / Track.SAMPLE_RATE;
            return v;
        };
    }
}
