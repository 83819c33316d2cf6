namespace Velmor.Engine;

/// <summary>Sound data: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class AudioClip
{
    public string name;
    public short[] samples = Array.Empty<short>();
    public int channels = 1;
    public int frequency = 22050;

    /// <summary>True when the clip stands in for a file that could not be read (it plays as silence).</summary>
    public bool isPlaceholder;

    public float length => frequency <= 0 || channels <= 0 ? 0f : samples.Length / (float)(channels * frequency);

    /// <summary>Reads a PCM WAV file (8 or 16 bit, any channel count).</summary>
    public static AudioClip FromWav(byte[] data, string name)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        if (data.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{name}: not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        short[] samples = null;
        while (r.BaseStream.Position + 8 <= data.Length)
        {
            string id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            long next = r.BaseStream.Position + size + (size & 1);
            if (size < 0 || r.BaseStream.Position + size > data.Length) throw new InvalidDataException($"{name}: chunk '{id}' runs past the end of the file");
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32(); r.ReadInt16();
                bits = r.ReadInt16();
            }
            else if (id == "data")
            {
                if (format != 1) throw new InvalidDataException($"{name}: only PCM WAV files are supported (format {format})");
                if (bits == 16)
                {
                    samples = new short[size / 2];
                    Buffer.BlockCopy(data, (int)r.BaseStream.Position, samples, 0, samples.Length * 2);
                }
                else if (bits == 8)
                {
                    samples = new short[size];
                    for (int i = 0; i < size; i++) samples[i] = (short)((data[r.BaseStream.Position + i] - 128) << 8);
                }
                else throw new InvalidDataException($"{name}: {bits}-bit samples are not supported");
            }
            r.BaseStream.Position = next;
        }
        if (samples == null || channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: no format or sound data");
        return new AudioClip { name = name, samples = samples, channels = channels, frequency = rate };
    }
}

/// <summary>What actually makes sound: a window host plays through the sound card, a headless host records.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice from the beginning of the clip and returns its handle.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Called once per frame with the game time.</summary>
    void Update(double time);
}

/// <summary>A source of sound in a scene: a clip with volume, pitch and looping.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    float volumeValue = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    int voice = -1;

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            if (voice >= 0) world.audio?.SetVolume(voice, volumeValue);
        }
    }

    public bool isPlaying => voice >= 0 && world.audio != null && world.audio.IsPlaying(voice);

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Plays the clip from its start; a sound already playing on this source starts over.</summary>
    public void Play()
    {
        Stop();
        if (clip == null || world.audio == null) return;
        voice = world.audio.Play(clip, volumeValue, pitch, loop);
    }

    public void Stop()
    {
        if (voice >= 0) world.audio?.Stop(voice);
        voice = -1;
    }

    protected internal override void OnDestroy() => Stop();
}

/// <summary>A silent audio device that keeps a list of what was played, for tests and machines without sound.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public int id;
        public AudioClip clip;
        public float volume;
        public float pitch;
        public bool loop;
        public double startedAt;
        public bool stopped;
    }

    readonly List<Voice> voices = new();
    double now;

    /// <summary>Every voice started so far, in order.</summary>
    public IReadOnlyList<Voice> played => voices;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        voices.Add(new Voice { id = voices.Count, clip = clip, volume = volume, pitch = pitch, loop = loop, startedAt = now });
        return voices.Count - 1;
    }

    public void Stop(int voice) { if (voice >= 0 && voice < voices.Count) voices[voice].stopped = true; }

    public bool IsPlaying(int voice)
    {
        if (voice < 0 || voice >= voices.Count) return false;
        var v = voices[voice];
        if (v.stopped) return false;
        return v.loop || now - v.startedAt < v.clip.length / MathF.Max(0.01f, v.pitch);
    }

    public void SetVolume(int voice, float volume) { if (voice >= 0 && voice < voices.Count) voices[voice].volume = volume; }

    public void Update(double time) => now = time;

    public void Clear() => voices.Clear();
}
