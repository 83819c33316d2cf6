using Velmor.Engine;

namespace Velmor.Suites;

/// <summary>
/// A silent audio device that keeps only the voices still sounding. The headless host's own device records
/// every voice ever started, which is what tests want and what a long run must not count as the game's memory.
/// </summary>
public sealed class LiveAudioDevice : IAudioDevice
{
    sealed record Voice(float length, bool loop, double startedAt);

    readonly Dictionary<int, Voice> voices = new();
    int next;
    double now;

    public int live => voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        voices[next] = new Voice(clip == null ? 0f : clip.length / MathF.Max(0.01f, pitch), loop, now);
        return next++;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.loop || now - v.startedAt < v.length);

    public void SetVolume(int voice, float volume) { }

    public void Update(double time)
    {
        now = time;
        foreach (var (id, v) in voices.ToList())
            if (!v.loop && now - v.startedAt >= v.length) voices.Remove(id);
    }
}
