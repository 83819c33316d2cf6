/*
 * Covers the actions for what the player sees and hears: animator states, particles, sprite colour
 * and sound. Door supplies a small state machine, and Play puts a PlayAnimation with a probe
 * behind it on one of its states. PlayAnimation is the action here that waits: it continues only
 * after it has seen its state playing and then left. The others change their target and continue
 * within the Execute call, so those tests read the journal without running a frame.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class PresentationActionsTests : IDisposable
{
    readonly RoomBuilder room = new();
    public void Dispose() => room.Dispose();

    // Closed --(trigger "open")--> Opening (1 s) --> Open (held); Flash leaves for Closed as soon as it plays.
    Animator Door() => room.Add<Animator>("Door", a =>
    {
        // The door rests in "Closed" until the trigger is set or an action plays another state
        // directly. Opening needs no trigger to move on: it goes to Open when its length of 1
        // second is over.
        a.defaultState = "Closed";
        a.states = new[]
        {
            new AnimatorStateStruct { name = "Closed", loop = true, transitions = new[] { new AnimatorTransitionStruct { to = "Opening", trigger = "open" } } },
            new AnimatorStateStruct
            {
                name = "Opening", length = 1f,
                tracks = new[] { new AnimationTrackStruct { property = "rotation", keys = new[] { new AnimationKeyStruct { time = 0 }, new AnimationKeyStruct { time = 1, value = new Vector3(0, 90, 0) } } } },
                transitions = new[] { new AnimatorTransitionStruct { to = "Open" } },
            },
            new AnimatorStateStruct { name = "Open", loop = true },
            new AnimatorStateStruct { name = "Flash", transitions = new[] { new AnimatorTransitionStruct { to = "Closed" } } },
        };
    });

    /// <summary>
    /// The state name becomes part of the object's name, and the label shows up in the journal only
    /// if the wait ends.
    /// </summary>
    PlayAnimation Play(Animator animator, string state, string label)
    {
        var play = room.Add<PlayAnimation>("Play " + state, p => { p.animator = animator; p.stateName = state; });
        play.nextActions = new ObjectAction[] { room.Probe(label) };
        return play;
    }

    [Fact]
    public void PlayAnimation_continues_once_the_state_has_been_left()
    {
        var door = Door();
        var play = Play(door, "Opening", "opened");
        play.Execute();
        // The state is entered inside Execute, without the "open" trigger and without a frame in
        // between.
        Assert.Equal("Opening", door.GetCurrentStateName(0));

        // Just short of the 1 second that Opening lasts, so the action still has to be waiting.
        room.Seconds(0.9);
        Assert.Empty(room.journal.entries);
        Assert.True(play.isWaiting);

        // Brings the total to 1.2 seconds, past the end of Opening.
        room.Seconds(0.3);
        Assert.Equal("Open", door.GetCurrentStateName(0));
        Assert.Equal(new[] { "opened" }, room.journal.labels);
        Assert.False(play.isWaiting);

        // The door stays in Open from here on; a finished wait must not fire again in later
        // frames.
        room.Seconds(2);
        Assert.Single(room.journal.entries);
    }

    [Fact]
    public void PlayAnimation_started_again_while_waiting_shares_the_wait_and_continues_once()
    {
        var door = Door();
        var play = Play(door, "Opening", "opened");
        play.Execute();
        room.Seconds(0.5);
        // Kept so that the second Execute can be shown to leave the running state alone; a restart
        // would put the time back to 0.
        float halfway = door.currentStateTime;
        play.Execute();
        Assert.Equal(halfway, door.currentStateTime);   // not restarted
        room.Seconds(1);
        // Two calls but one label: the second call joins the wait already going on and adds none
        // of its own.
        Assert.Equal(new[] { "opened" }, room.journal.labels);
    }

    [Fact]
    public void PlayAnimation_of_a_state_without_a_way_out_holds_its_chain()
    {
        var door = Door();
        // Open loops and has no transitions, so it is never left and the action goes on waiting
        // without an error.
        Play(door, "Open", "never").Execute();
        room.Seconds(3);
        Assert.Empty(room.journal.entries);
    }

    [Fact]
    public void PlayAnimation_of_a_state_left_before_the_next_frame_check_never_continues()
    {
        // The animator comes first in the frame order, so Flash is gone before the action looks.
        var door = Door();
        // The action has to find its state playing at least once before leaving it counts. Here it
        // finds Closed at its first look, so the chain does not go on.
        Play(door, "Flash", "never").Execute();
        room.Seconds(1);
        Assert.Equal("Closed", door.GetCurrentStateName(0));
        Assert.Empty(room.journal.entries);
    }

    [Fact]
    public void TriggerAnimation_sets_the_trigger_and_continues_at_once()
    {
        var door = Door();
        var trigger = room.Add<TriggerAnimation>("Trigger", t => { t.animator = door; t.triggerName = "open"; });
        trigger.nextActions = new ObjectAction[] { room.Probe("after") };
        trigger.Execute();
        Assert.Equal(new[] { "after" }, room.journal.labels);
        // The trigger is only stored by the action; the animator acts on it in its next frame.
        room.Frames(1);
        Assert.Equal("Opening", door.GetCurrentStateName(0));
    }

    /// <summary>
    /// Resuming sets the speed to 1 and does not bring back an earlier value: 2.5 becomes 1, just
    /// as 0 does.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false, 1f)]
    [InlineData(0f, false, 1f)]
    [InlineData(1f, true, 0f)]
    public void PauseAnimation_sets_speed_zero_or_one(float before, bool isPause, float after)
    {
        var door = Door();
        door.speed = before;
        room.Add<PauseAnimation>("Pause", p => { p.animator = door; p.isPause = isPause; }).Execute();
        Assert.Equal(after, door.speed);
    }

    /// <summary>
    /// The columns are the request, whether the effect was playing before, whether it plays
    /// afterwards, and the number of particles left.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 5)]     // already playing: no restart, so no second burst
    [InlineData(true, false, true, 5)]
    [InlineData(false, true, false, 5)]   // particles in the air stay
    [InlineData(false, false, false, 0)]
    public void PlayParticle_starts_only_a_stopped_effect_and_stops_only_a_playing_one(bool isPlay, bool playingBefore, bool playingAfter, int particles)
    {
        // playOnAwake sets the state before the action. With no steady emission and a lifetime of
        // 10 seconds, the count can change only by a burst of 5, so a restart would show as 10.
        var smoke = room.Add<ParticleEffect>("Smoke", p => { p.playOnAwake = playingBefore; p.burstCount = 5; p.emissionRate = 0; p.startLifetime = 10; });
        var action = room.Add<PlayParticle>("Play", p => { p.particle = smoke; p.isPlay = isPlay; });
        action.nextActions = new ObjectAction[] { room.Probe("after") };
        action.Execute();
        Assert.Equal(playingAfter, smoke.isPlaying);
        Assert.Equal(particles, smoke.particleCount);
        Assert.Equal(new[] { "after" }, room.journal.labels);
    }

    [Fact]
    public void SetParticleEmission_and_SetSpriteColor_change_their_target_and_continue()
    {
        var smoke = room.Add<ParticleEffect>("Smoke");
        var sign = room.Add<SpriteRenderer>("Sign");
        var emission = room.Add<SetParticleEmission>("Emission", e => { e.particle = smoke; e.emissionRate = 42; });
        var color = room.Add<SetSpriteColor>("Color", c => { c.sprite = sign; c.color = new Color(1, 0, 0, 0.5f); });
        // The two actions form one chain, so "after" appears only if both of them continue.
        emission.nextActions = new ObjectAction[] { color };
        color.nextActions = new ObjectAction[] { room.Probe("after") };
        emission.Execute();
        Assert.Equal(42, smoke.emissionRate);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sign.color);
        Assert.Equal(new[] { "after" }, room.journal.labels);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // a room opened on its own has no audio manager: silent, and the chain goes on
    public void PlaySound_plays_the_named_effect_and_continues(bool withManager)
    {
        // Without this call the room has no audio manager, and PlaySound has to get by without
        // one.
        if (withManager) room.Audio();
        var sound = room.Add<PlaySound>("Sound", p => p.soundName = "click_metal");
        sound.nextActions = new ObjectAction[] { room.Probe("after") };
        sound.Execute();
        // The list holds the names of the effects played: one entry with a manager, none without.
        Assert.Equal(withManager ? new[] { "click_metal" } : Array.Empty<string>(), room.EffectsPlayed());
        Assert.Equal(new[] { "after" }, room.journal.labels);
    }
}
