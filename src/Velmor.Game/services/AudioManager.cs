using Velmor.Engine;

namespace Velmor.Game;

/// <summary>A named sound: what designers set, plus the audio source made for it when the manager is prepared.</summary>
public class Sound
{
    public string name = "";
    public AudioClip clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public AudioSource source;
}

/// <summary>
/// Plays the background music and the named sound effects of every scene, heard or not as the game-wide
/// save's switches say. Lives on a kept-alive object of the preload scene, so the music runs on across scenes.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>Folder of the effect sounds, used for effects that name no clip of their own.</summary>
    public const string EFFECTS_FOLDER = "Audio/Effects/";

    /// <summary>The prepared manager of the world running on this thread, if any.</summary>
    public static AudioManager instance => World.Current?.services.Get<AudioManager>();

    public Sound music = new() { volume = 0.7f, loop = true };

    public Sound[] sounds = DefaultEffects();

    /// <summary>The effects the code and the rooms ask for (every effect the asset generator makes); a scene may replace the table with its own.</summary>
    public static Sound[] DefaultEffects() =>
        new[] { "click", "beep", "click_metal", "item", "star", "complete", "load", "correct", "wrong", "flash", "page" }
            .Select(n => new Sound { name = n })
            .ToArray();

    /// <summary>The prepared manager of this world, else the first one in its scenes, if any.</summary>
    public static AudioManager Find(World world) =>
        world?.services.Get<AudioManager>() ?? world?.FindFirst<AudioManager>(includeInactive: true);

    public virtual void Prepare()
    {
        world.services.Register(this);
        world.KeepAlive(gameObject);

        // No clip is loaded yet, whatever the scene says, so the first PlayMusic always loads one.
        music.name = "";
        music.source = CreateSource(null, music);

        foreach (var sound in sounds ?? Array.Empty<Sound>())
        {
            if (sound == null) continue;
            sound.clip ??= world.resources.Load<AudioClip>(EFFECTS_FOLDER + sound.name);
            sound.source = CreateSource(sound.clip, sound);
        }

        PlayMusic("mainmenu");
    }

    AudioSource CreateSource(AudioClip clip, Sound sound)
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = sound.volume;
        source.pitch = sound.pitch;
        source.loop = sound.loop;
        return source;
    }

    /// <summary>Switches the music channel to the named music; the music already playing is not restarted.</summary>
    public virtual void PlayMusic(string name)
    {
        var source = music.source;
        if (source == null) return;
        // Volume first, so music that is switched off never sounds for an instant.
        source.volume = MusicOn ? music.volume : 0f;
        if (name != music.name)
        {
            music.name = name;
            source.clip = world.resources.Load<AudioClip>("Audio/" + name);
            source.Play();
        }
        else if (!source.isPlaying) source.Play();
    }

    /// <summary>Plays the first effect of that name from its start, when sound is switched on; unknown names are ignored.</summary>
    public virtual void Play(string name)
    {
        if (sounds == null) return;
        foreach (var sound in sounds)
        {
            if (sound == null || sound.name != name) continue;
            if (SoundOn) sound.source?.Play();
            return;
        }
    }

    public virtual void TurnOnMusic()
    {
        if (music.source != null) music.source.volume = music.volume;
    }

    public virtual void TurnOffMusic()
    {
        if (music.source != null) music.source.volume = 0f;
    }

    // Without a game-wide save in this world (a scene opened on its own) everything is heard.
    SaveMainData SavedSwitches => SaveMainVariables.For(world)?.saveMainData;
    bool MusicOn => SavedSwitches?.musicOn ?? true;
    bool SoundOn => SavedSwitches?.soundOn ?? true;
}
