/*
 * Runs the audio manager on a headless host whose recording device keeps a list of the voices
 * started, and judges it by that list. Preparing the services already starts the menu music, so
 * with them a test begins with one recorded voice and its effects follow from index 1. The tests
 * then call PlayMusic or Play, or flip the switches on the main save, and read the voices back. A
 * higher count means a clip was started anew, while a changed volume or stopped flag on an earlier
 * voice shows that it was muted or ended.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class AudioManagerTests
{
    static RecordingAudioDevice.Voice[] Voices(RoomBuilder w, string clip) => w.host.audio.played.Where(v => v.clip.name == clip).ToArray();

    /// <summary>
    /// Effect clips also start with "Audio/", so they are excluded by their folder. The newest
    /// music voice is returned even if it has stopped, and Last throws when no music was started.
    /// </summary>
    static RecordingAudioDevice.Voice MusicVoice(RoomBuilder w) => w.host.audio.played.Last(v => v.clip.name.StartsWith("Audio/") && !v.clip.name.StartsWith(AudioManager.EFFECTS_FOLDER));

    [Fact]
    public void Preparing_creates_a_source_per_channel_and_starts_the_menu_music()
    {
        using var w = new RoomBuilder().WithServices();
        var a = w.audio;
        Assert.Same(a, AudioManager.instance);
        Assert.Same(a, AudioManager.Find(w.world));
        Assert.Same(w.world.scenes.keptAlive, a.gameObject.scene);
        // One source belongs to the music and one to each effect: the eleven names below give
        // twelve sources.
        Assert.Equal(1 + a.sounds.Length, a.gameObject.GetComponents<AudioSource>().Count);
        Assert.Equal(new[] { "click", "beep", "click_metal", "item", "star", "complete", "load", "correct", "wrong", "flash", "page" }, a.sounds.Select(s => s.name));
        Assert.All(a.sounds, s => Assert.Equal(AudioManager.EFFECTS_FOLDER + s.name, s.source.clip.name));

        Assert.Equal("mainmenu", a.music.name);
        // Single also proves that preparing plays no effect.
        var music = Assert.Single(w.host.audio.played);
        Assert.Equal("Audio/mainmenu", music.clip.name);
        Assert.True(music.loop);
        Assert.Equal(a.music.volume, music.volume);
    }

    [Fact]
    public void Each_world_finds_its_own_manager_and_a_destroyed_one_is_no_longer_found()
    {
        using var first = new RoomBuilder();
        var a = first.Audio();
        using var second = new RoomBuilder();
        // Building the second world made it the current one, so instance no longer leads to the
        // first manager although that still exists.
        Assert.Null(AudioManager.instance);          // the world running on this thread has none yet
        var b = second.Audio();
        Assert.Same(b, AudioManager.instance);
        Assert.Same(a, AudioManager.Find(first.world));

        first.world.Destroy(a.gameObject);
        // No frame runs between Destroy and this lookup, so the manager must be gone from Find at
        // once.
        Assert.Null(AudioManager.Find(first.world));
        Assert.Same(b, AudioManager.Find(second.world));
    }

    [Fact]
    public void Asking_for_the_music_that_plays_keeps_it_and_other_music_replaces_it()
    {
        using var w = new RoomBuilder().WithServices();
        w.host.Frames(30);
        w.audio.PlayMusic("mainmenu");
        // Still one voice: a request for the same name neither restarts the clip nor adds a second
        // one.
        Assert.Single(w.host.audio.played);

        w.audio.PlayMusic("game");
        var menu = Voices(w, "Audio/mainmenu").Single();
        var game = Voices(w, "Audio/game").Single();
        Assert.True(menu.stopped);
        Assert.False(game.stopped);
        Assert.Equal("game", w.audio.music.name);
    }

    [Fact]
    public void The_music_switch_mutes_the_playing_music_without_stopping_it()
    {
        using var w = new RoomBuilder().WithServices();
        var voice = MusicVoice(w);

        w.main.SetMusic();
        Assert.Equal(0f, voice.volume);
        Assert.True(w.audio.music.source.isPlaying);
        // Asking for the current music again must not bring its volume back while the switch is
        // off.
        w.audio.PlayMusic("mainmenu");
        Assert.Equal(0f, voice.volume);
        w.audio.PlayMusic("game");
        Assert.Equal(0f, MusicVoice(w).volume);   // new music starts silent while switched off

        w.main.SetMusic();
        Assert.Equal(w.audio.music.volume, MusicVoice(w).volume);
        // The two voices are the menu and the game music. Switching back on only raises the volume
        // of the second, so a third entry would mean the music had been restarted.
        Assert.Equal(2, w.host.audio.played.Count);
    }

    [Fact]
    public void Music_switched_off_in_the_save_starts_silent_at_the_next_start()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.SetMusic();
        // The switch has to come back from the saved data, and the single voice below is the one
        // started after the restart.
        w.Restart();
        var voice = Assert.Single(w.host.audio.played);
        Assert.Equal(0f, voice.volume);
        Assert.False(voice.stopped);
    }

    [Fact]
    public void Effects_follow_the_sound_switch_and_restart_when_played_again()
    {
        using var w = new RoomBuilder().WithServices();
        w.audio.Play("click");
        w.audio.Play("click");
        var clicks = Voices(w, "Audio/Effects/click");
        Assert.Equal(2, clicks.Length);
        // Both clicks stay in the record, but the second start ends the first because they share
        // one source.
        Assert.True(clicks[0].stopped);

        // SetSound takes no value and flips the switch: this call turns effects off and the next
        // one turns them on.
        w.main.SetSound();
        w.audio.Play("click");
        w.audio.Play("star");
        Assert.Equal(2, Voices(w, "Audio/Effects/click").Length);
        Assert.Empty(Voices(w, "Audio/Effects/star"));

        w.main.SetSound();
        w.audio.Play("star");
        // One voice, not two: the star requested while the sound was off is dropped, not played
        // later.
        Assert.Single(Voices(w, "Audio/Effects/star"));

        // An unknown name and a name in the wrong case both start nothing and throw nothing.
        int before = w.host.audio.played.Count;
        w.audio.Play("no such sound");
        w.audio.Play("Click");
        Assert.Equal(before, w.host.audio.played.Count);
    }

    [Fact]
    public void Of_two_effects_with_the_same_name_only_the_first_plays()
    {
        var first = new AudioClip { name = "first", samples = new short[22050] };
        var second = new AudioClip { name = "second", samples = new short[22050] };
        using var w = new RoomBuilder().WithServices(sounds: new[]
        {
            new Sound { name = "beep", clip = first, volume = 0.5f, pitch = 1.5f },
            new Sound { name = "beep", clip = second },
        });
        w.audio.Play("beep");
        w.audio.Play("beep");
        // Skip(1) passes over the menu music. The second "beep" replays the first entry instead of
        // moving on to the other one.
        Assert.Equal(new[] { "first", "first" }, w.host.audio.played.Skip(1).Select(v => v.clip.name));
        Assert.Equal((0.5f, 1.5f), (w.host.audio.played[1].volume, w.host.audio.played[1].pitch));
    }
}
