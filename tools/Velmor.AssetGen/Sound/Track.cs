namespace Velmor.AssetGen.Sound;

/// <summary>
/// A mono mix buffer. Voices are added as functions of their own local time. A looping track
/// wraps every voice that runs past its end back onto its start, so release tails and echoes of the
/// last bar sound under the first one and the loop joins without a step.
/// </summary>
public sealed class Track
{
    public const int SAMPLE_RATE = 22050;

    public float[] Samples { get; }
    public bool Loops { get; }

    public Track(int sampleCount, bool loops = false)
    {
        Samples = new float[sampleCount];
        Loops = loops;
    }

    public static Track OfSeconds(double seconds) => new((int)Math.Round(seconds * SAMPLE_RATE));

    public double Seconds => Samples.Length / (double)SAMPLE_RATE;

    /// <summary>Adds <paramref name="voice"/>(t) for t from 0 to <paramref name="duration"/> seconds, starting at <paramref name="start"/>.</summary>
    public void Add(double start, double duration, Func<double, double> voice) =>
        AddAt((int)Math.Round(start * SAMPLE_RATE), (int)Math.Round(duration * SAMPLE_RATE), voice);

    public void AddAt(int startSample, int length, Func<double, double> voice)
    {
        int n = Samples.Length;
        for (int i = 0; i < length; i++)
        {
            int index = startSample + i;
            if (Loops)
                index = ((index % n) + n) % n;
            else if (index < 0 || index >= n)
                continue;
            Samples[index] += (float)voice(i / (double)SAMPLE_RATE);
        }
    }

    /// <summary>Scales the mix so its loudest sample reaches <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        foreach (var s in Samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f)
            return;
        float k = peak / max;
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] *= k;
    }

    /// <summary>Short linear ramps at both ends, so an effect never starts or stops on a click.</summary>
    public void FadeEnds(double fadeIn, double fadeOut)
    {
        int fin = Math.Min(Samples.Length, (int)Math.Round(fadeIn * SAMPLE_RATE));
        int fout = Math.Min(Samples.Length, (int)Math.Round(fadeOut * SAMPLE_RATE));
        for (int i = 0; i < fin; i++)
            Samples[i] *= i / (float)fin;
        for (int i = 0; i < fout; i++)
            Samples[Samples.Length - 1 - i] *= i / (float)fout;
    }

    /// <summary>
    /// Echo taps that wrap around the loop (feed-forward only, so the result stays exactly periodic).
    /// </summary>
    public void LoopEcho(int delaySamples, params float[] tapGains)
    {
        var dry = (float[])Samples.Clone();
        int n = dry.Length;
        for (int tap = 0; tap < tapGains.Length; tap++)
        {
            int offset = delaySamples * (tap + 1);
            float g = tapGains[tap];
            for (int i = 0; i < n; i++)
                Samples[i] += g * dry[(((i - offset) % n) + n) % n];
        }
    }

    /// <summary>
    /// Rotates a loop so that it starts on the zero crossing nearest to its start. The loop stays
    /// seamless (rotation changes no neighbours) and the timing moves by a few milliseconds at most,
    /// but the first play no longer begins on a step from silence.
    /// </summary>
    public void StartOnZeroCrossing(int searchRadius)
    {
        int n = Samples.Length;
        float At(int i) => Samples[((i % n) + n) % n];
        int best = 0;
        float bestLevel = float.MaxValue;
        for (int d = 0; d <= searchRadius; d++)
        {
            foreach (int i in new[] { d, -d })
            {
                float a = At(i - 1), b = At(i);
                if ((a <= 0f) == (b <= 0f))
                    continue;
                float level = MathF.Abs(a) + MathF.Abs(b);
                if (level < bestLevel)
                {
                    bestLevel = level;
                    best = i;
                }
            }
        }
        if (best == 0)
            return;
        var copy = (float[])Samples.Clone();
        for (int i = 0; i < n; i++)
            Samples[i] = copy[(((i + best) % n) + n) % n];
    }

    public void Save(string path) => WavWriter.Write(path, Samples, SAMPLE_RATE);
}
