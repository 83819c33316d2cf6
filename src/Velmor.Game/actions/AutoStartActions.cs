using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A designer helper that starts a chain without a tap: its actions run <see cref="startDelay"/> seconds after
/// the scene starts, and again every <see cref="repeatInterval"/> seconds when that is above 0. Showcase rooms
/// and ambient sequences use it; deactivating its object stops it for good.
/// </summary>
public class AutoStartActions : Behaviour
{
    public ObjectAction[] objectActions = Array.Empty<ObjectAction>();
    public float startDelay;

    /// <summary>Seconds between runs; 0 or less runs the actions once.</summary>
    public float repeatInterval;

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        if (startDelay > 0f) yield return Wait.Seconds(startDelay);
        while (true)
        {
            ObjectAction.Run(objectActions, this, nameof(objectActions));
            if (repeatInterval <= 0f) yield break;
            yield return Wait.Seconds(repeatInterval);
        }
    }
}
