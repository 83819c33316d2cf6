using Microsoft.Xna.Framework.Audio;
using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>
/// Plays the engine's PCM clips through MonoGame. When the machine has no sound device (a server, CI) or the
/// sound system fails, it says so once in the log and goes on silently, still reporting voices as playing for
/// their length so game logic that waits for a sound behaves the same.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    readonly DebugLog log;
    readonly RecordingAudioDevice silent = new();
    readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, SoundEffectInstance> voices = new();
    readonly List<int> finished = new();
    int nextVoice = 1;
    bool failed;

    /// <summary>False once the device has fallen back to silence.</summary>
    public bool hasSound
    {
        get
        {
            WaitOpen();
            return !failed;
        }
    }

    /// <summary>
    /// Opening the sound system takes a while (reaching the system's sound server, or finding there is none), so it
    /// is opened on a thread of its own while the game starts; the first sound played waits for it.
    /// </summary>
    readonly Thread opening;
    bool open;

    public MonoGameAudioDevice(DebugLog log)
    {
        this.log = log;
        opening = new Thread(() =>
        {
            try
            {
                // A tiny silent effect starts the sound system, so a machine without sound is found here, not mid-game.
                using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            }
            catch (Exception e) { Fail("no sound device could be opened", e); }
            StartTimeline.Mark("sound device opened");
        }) { IsBackground = true, Name = "Sound device" };
        opening.Start();
    }

    /// <summary>Returns once the sound system is open (or known to be missing).</summary>
    internal void WaitOpen()
    {
        if (open) return;
        opening.Join();
        open = true;
    }

    void Fail(string why, Exception e)
    {
        if (failed) return;
        failed = true;
        log.Write($"Audio: {why} ({e.GetType().Name}: {e.Message}); the game runs silent");
        foreach (var v in voices.Values) { try { v.Dispose(); } catch { } }
        voices.Clear();
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip == null) return -1;
        WaitOpen();
        if (failed || clip.isPlaceholder || clip.samples.Length == 0) return SilentVoice(clip, volume, pitch, loop);
        try
        {
            var effect = EffectFor(clip);
            if (effect == null) return SilentVoice(clip, volume, pitch, loop);
            var instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Pitch = PitchToOctaves(pitch);
            instance.IsLooped = loop;
            instance.Play();
            int id = nextVoice++;
            voices[id] = instance;
            return id;
        }
        catch (Exception e)
        {
            Fail(e is NoAudioHardwareException ? "no sound device could be opened" : $"playing '{clip.name}' failed", e);
            return SilentVoice(clip, volume, pitch, loop);
        }
    }

    // Silent voices get negative handles below -1 so they never collide with real ones (-1 means "none").
    int SilentVoice(AudioClip clip, float volume, float pitch, bool loop) => -2 - silent.Play(clip, volume, pitch, loop);

    SoundEffect EffectFor(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var e)) return e;
        int channels = clip.channels;
        short[] samples = clip.samples;
        if (channels > 2)
        {
            // MonoGame plays mono and stereo only: keep the first two channels.
            int frames = samples.Length / channels;
            var stereo = new short[frames * 2];
            for (int f = 0; f < frames; f++) { stereo[f * 2] = samples[f * channels]; stereo[f * 2 + 1] = samples[f * channels + 1]; }
            samples = stereo;
            channels = 2;
        }
        int usable = samples.Length - samples.Length % channels;
        if (usable <= 0 || clip.frequency < 8000 || clip.frequency > 48000)
        {
            log.Write($"Audio: clip '{clip.name}' cannot be played ({clip.frequency} Hz, {clip.channels} channels); it stays silent");
            effects[clip] = null;
            return null;
        }
        var bytes = new byte[usable * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        e = new SoundEffect(bytes, clip.frequency, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        effects[clip] = e;
        return e;
    }

    /// <summary>The engine's pitch is a speed factor; MonoGame's is a shift in octaves from -1 to 1.</summary>
    internal static float PitchToOctaves(float pitch) => Math.Clamp(MathF.Log2(MathF.Max(0.01f, pitch)), -1f, 1f);

    public void Stop(int voice)
    {
        if (voice < -1) { silent.Stop(-2 - voice); return; }
        if (voices.Remove(voice, out var v)) { try { v.Stop(); v.Dispose(); } catch { } }
    }

    public bool IsPlaying(int voice)
    {
        if (voice < -1) return silent.IsPlaying(-2 - voice);
        if (!voices.TryGetValue(voice, out var v)) return false;
        try { return v.State == SoundState.Playing; }
        catch { return false; }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voice < -1) { silent.SetVolume(-2 - voice, volume); return; }
        if (voices.TryGetValue(voice, out var v)) { try { v.Volume = Math.Clamp(volume, 0f, 1f); } catch { } }
    }

    public void Update(double time)
    {
        silent.Update(time);
        if (voices.Count == 0) return;
        finished.Clear();
        foreach (var (id, v) in voices)
            if (v.IsDisposed || v.State == SoundState.Stopped) finished.Add(id);
        foreach (var id in finished)
        {
            voices.Remove(id, out var v);
            try { v.Dispose(); } catch { }
        }
    }

    public void Dispose()
    {
        WaitOpen();
        foreach (var v in voices.Values) { try { v.Dispose(); } catch { } }
        voices.Clear();
        foreach (var e in effects.Values) { try { e?.Dispose(); } catch { } }
        effects.Clear();
    }
}
