/*
 * Turns float samples into a WAV file in one forward pass, which works because both size fields
 * are computed from the sample count beforehand.
 */
namespace Velmor.AssetGen.Sound;

/// <summary>Writes 16-bit PCM mono WAV files: the plainest format every audio back end reads.</summary>
public static class WavWriter
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        const short channels = 1, bitsPerSample = 16;
        int blockAlign = channels * bitsPerSample / 8;
        int dataBytes = samples.Length * blockAlign;

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping before the cast makes overshoot saturate: 1.5 gives 32767, where the cast alone
        // would wrap negative.
        foreach (var s in samples)
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
    }
}
