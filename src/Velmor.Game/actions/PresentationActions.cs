using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Plays an animator state and continues the chain once the animator has left that state for another one. A
/// state without a way out holds the chain for ever; a start while already waiting shares the one wait.
/// </summary>
[ContinuesLater]
public class PlayAnimation : ObjectAction
{
    public Animator animator;
    public string stateName = "";

    bool isAnimating;
    bool stateFlag;

    /// <summary>True while the action waits for the state to be left.</summary>
    public bool isWaiting => isAnimating;

    protected override void Awake()
    {
        isAnimating = false;
        stateFlag = false;
    }

    public override void DoAction()
    {
        if (DataErrors.Missing(animator, this, nameof(animator))) return;
        // A state that is already playing goes on rather than restarting.
        animator.Play(stateName);
        isAnimating = true;
        stateFlag = false;
    }

    protected override void Update()
    {
        if (!isAnimating || animator == null) return;
        if (animator.GetCurrentStateName(0) == stateName)
        {
            stateFlag = true;
        }
        else if (stateFlag)
        {
            isAnimating = false;
            stateFlag = false;
            NextAction();
        }
    }
}

/// <summary>Sets an animator trigger and continues.</summary>
public class TriggerAnimation : ObjectAction
{
    public Animator animator;
    public string triggerName = "";

    public override void DoAction()
    {
        if (DataErrors.Missing(animator, this, nameof(animator))) return;
        animator.SetTrigger(triggerName);
        NextAction();
    }
}

/// <summary>Pauses an animator (speed 0) or lets it run at normal speed (1, whatever it was before), then continues.</summary>
public class PauseAnimation : ObjectAction
{
    public Animator animator;
    public bool isPause;

    public override void DoAction()
    {
        if (DataErrors.Missing(animator, this, nameof(animator))) return;
        animator.speed = isPause ? 0f : 1f;
        NextAction();
    }
}

/// <summary>Starts a particle effect that is not playing, or stops one that is, then continues.</summary>
public class PlayParticle : ObjectAction
{
    public ParticleEffect particle;
    public bool isPlay;

    public override void DoAction()
    {
        if (DataErrors.Missing(particle, this, nameof(particle))) return;
        if (isPlay)
        {
            if (!particle.isPlaying) particle.Play();
        }
        else if (particle.isPlaying)
        {
            particle.Stop();
        }
        NextAction();
    }
}

/// <summary>Gives a particle effect a constant emission rate (particles per second), then continues.</summary>
public class SetParticleEmission : ObjectAction
{
    public ParticleEffect particle;
    public float emissionRate;

    public override void DoAction()
    {
        if (DataErrors.Missing(particle, this, nameof(particle))) return;
        particle.SetEmissionRate(emissionRate);
        NextAction();
    }
}

/// <summary>Plays a named sound effect of the audio manager, then continues.</summary>
public class PlaySound : ObjectAction
{
    public string soundName = "";

    public override void DoAction()
    {
        Sounds.Play(world, soundName);
        NextAction();
    }
}

/// <summary>Gives a sprite renderer a colour, then continues.</summary>
public class SetSpriteColor : ObjectAction
{
    public SpriteRenderer sprite;
    public Color color = Color.white;

    public override void DoAction()
    {
        if (DataErrors.Missing(sprite, this, nameof(sprite))) return;
        sprite.color = color;
        NextAction();
    }
}

/// <summary>
/// Plays named effects through the audio manager of the world. A room opened on its own in the window has no
/// audio manager; it stays silent rather than failing.
/// </summary>
internal static class Sounds
{
    public static void Play(World world, string name) => AudioManager.Find(world)?.Play(name);
}
