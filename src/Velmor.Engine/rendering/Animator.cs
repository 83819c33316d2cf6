using System.Numerics;

namespace Velmor.Engine;

/// <summary>One keyframe of a track: a time in seconds and a value (for "active" tracks, x above 0.5 means shown).</summary>
public sealed class AnimationKeyStruct
{
    public float time;
    public Vector3 value;
}

/// <summary>Animates one value of the object or of a descendant given by its path.</summary>
public sealed class AnimationTrackStruct
{
    /// <summary>Path of the animated object below the animator's object; empty for the object itself.</summary>
    public string target = "";

    /// <summary>"position", "rotation" (local Euler angles), "scale" or "active".</summary>
    public string property = "position";
    public AnimationKeyStruct[] keys = Array.Empty<AnimationKeyStruct>();
}

/// <summary>Leaves a state for another, on a trigger or (with no trigger) when the state has played to its end.</summary>
public sealed class AnimatorTransitionStruct
{
    public string to = "";
    public string trigger = "";
}

public sealed class AnimatorStateStruct
{
    public string name = "";

    /// <summary>Length of the state's clip in seconds; 0 means the length of its longest track.</summary>
    public float length;
    public bool loop;
    public float speed = 1f;
    public AnimationTrackStruct[] tracks = Array.Empty<AnimationTrackStruct>();
    public AnimatorTransitionStruct[] transitions = Array.Empty<AnimatorTransitionStruct>();
}

/// <summary>
/// A state machine of clips over transform values and active flags. Triggers stay set until a transition
/// consumes them. Only one layer exists; it is layer 0.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorStateStruct[] states = Array.Empty<AnimatorStateStruct>();
    public string defaultState = "";

    /// <summary>Playback speed; 0 pauses.</summary>
    public float speed = 1f;

    readonly HashSet<string> triggers = new();
    int current = -1;
    float stateTime;
    Transform[][] resolved;

    public string currentStateName => current >= 0 ? states[current].name : "";
    public float currentStateTime => stateTime;

    /// <summary>The name of the current state of a layer (only layer 0 exists).</summary>
    public string GetCurrentStateName(int layer = 0) => layer == 0 ? currentStateName : "";

    public bool HasState(string stateName) => IndexOf(stateName) >= 0;

    protected internal override void Awake()
    {
        Resolve();
        int start = IndexOf(defaultState);
        if (start < 0 && states.Length > 0) start = 0;
        if (start >= 0) Enter(start);
    }

    /// <summary>Plays a state from its start, unless it is the current state already (then it goes on).</summary>
    public void Play(string stateName)
    {
        int index = IndexOf(stateName);
        if (index < 0)
        {
            world.log.Write($"Animator on '{gameObject.path}' has no state '{stateName}'");
            return;
        }
        if (index == current) return;
        Enter(index);
    }

    public void SetTrigger(string trigger) => triggers.Add(trigger);
    public void ResetTrigger(string trigger) => triggers.Remove(trigger);

    protected internal override void Update()
    {
        if (current < 0) return;
        var state = states[current];
        stateTime += world.time.deltaTime * speed * state.speed;
        float length = LengthOf(state);
        if (state.loop && length > 0f && stateTime > length) stateTime %= length;
        Apply(current, stateTime);

        foreach (var t in state.transitions)
        {
            bool go = string.IsNullOrEmpty(t.trigger)
                ? !state.loop && stateTime >= length
                : triggers.Contains(t.trigger);
            if (!go) continue;
            int target = IndexOf(t.to);
            if (target < 0) continue;
            if (!string.IsNullOrEmpty(t.trigger)) triggers.Remove(t.trigger);
            Enter(target);
            break;
        }
    }

    void Enter(int index)
    {
        current = index;
        stateTime = 0f;
        Apply(index, 0f);
    }

    int IndexOf(string stateName)
    {
        for (int i = 0; i < states.Length; i++) if (states[i].name == stateName) return i;
        return -1;
    }

    static float LengthOf(AnimatorStateStruct s)
    {
        if (s.length > 0f) return s.length;
        float max = 0f;
        foreach (var track in s.tracks)
            foreach (var k in track.keys) max = MathF.Max(max, k.time);
        return max;
    }

    void Resolve()
    {
        resolved = new Transform[states.Length][];
        for (int i = 0; i < states.Length; i++)
        {
            var tracks = states[i].tracks;
            resolved[i] = new Transform[tracks.Length];
            for (int j = 0; j < tracks.Length; j++)
            {
                var t = transform.Find(tracks[j].target ?? "");
                if (t == null) world.log.Write($"Animator on '{gameObject.path}': state '{states[i].name}' animates missing object '{tracks[j].target}'");
                resolved[i][j] = t;
            }
        }
    }

    void Apply(int stateIndex, float t)
    {
        if (resolved == null || resolved.Length != states.Length) Resolve();
        var tracks = states[stateIndex].tracks;
        for (int j = 0; j < tracks.Length; j++)
        {
            var target = resolved[stateIndex][j];
            var keys = tracks[j].keys;
            if (target == null || keys.Length == 0) continue;
            var v = Sample(keys, t);
            switch (tracks[j].property)
            {
                case "position": target.localPosition = v; break;
                case "rotation": target.localEulerAngles = v; break;
                case "scale": target.localScale = v; break;
                case "active": target.gameObject.SetActive(v.X > 0.5f); break;
            }
        }
    }

    static Vector3 Sample(AnimationKeyStruct[] keys, float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.time - a.time;
                float f = span <= 0f ? 1f : (t - a.time) / span;
                return Vector3.Lerp(a.value, b.value, f);
            }
        }
        return keys[^1].value;
    }
}
