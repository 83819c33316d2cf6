namespace Velmor.Engine;

/// <summary>Game time of one world: the frame time of the current frame, time since start and the frame count.</summary>
public sealed class Clock
{
    /// <summary>Seconds since the previous frame (the step of this frame).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds of game time since the world started, at the start of this frame.</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long frameCount { get; private set; }

    /// <summary>Frames per second the host aims for; 0 lets the host choose.</summary>
    public int targetFrameRate = 60;

    /// <summary>Longest step a single frame may take, so a stall does not teleport moving objects.</summary>
    public float maximumDeltaTime = 1f / 3f;

    internal void Advance(double dt)
    {
        if (dt < 0) dt = 0;
        if (dt > maximumDeltaTime) dt = maximumDeltaTime;
        deltaTime = (float)dt;
        timeAsDouble += dt;
        frameCount++;
    }

    /// <summary>Hosts with a fixed step set time exactly to avoid drift from summing rounded steps.</summary>
    internal void AdvanceFixed(double step)
    {
        deltaTime = (float)step;
        frameCount++;
        timeAsDouble = frameCount * step;
    }
}
