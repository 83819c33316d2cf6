using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of every action: does one thing, then starts its next actions. Chains without waits run depth
/// first and finish within the frame they were started in; a wait or a timed operation suspends only its
/// own branch.
/// </summary>
public class ObjectAction : Behaviour
{
    public ObjectAction[] nextActions = Array.Empty<ObjectAction>();

    /// <summary>Seconds of game time between being started and doing the work.</summary>
    public float startWaitTime;

    /// <summary>Starts the action: after <see cref="startWaitTime"/> if it is above 0, otherwise at once.</summary>
    public void Execute()
    {
        if (startWaitTime > 0f)
        {
            // A wait lives on this action's object: an inactive object cannot wait, and the branch ends.
            StartRoutine(WaitThenAct(startWaitTime));
            return;
        }
        DoAction();
    }

    IEnumerator WaitThenAct(float seconds)
    {
        yield return Wait.Seconds(seconds);
        DoAction();
    }

    /// <summary>The action's work; derived actions override it and continue their chain with <see cref="NextAction"/>.</summary>
    public virtual void DoAction() { }

    /// <summary>Starts every next action in array order.</summary>
    public void NextAction() => Run(nextActions, this, nameof(nextActions));

    /// <summary>Starts every action of an array in order; an empty slot is a room data error and is skipped with a log line.</summary>
    public static void Run(ObjectAction[] actions, Component owner, string field)
    {
        if (actions == null) return;
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            if (action == null)
            {
                owner.world.log.Error($"'{owner.gameObject.path}' ({owner.GetType().Name}): {field}[{i}] holds no action");
                continue;
            }
            action.Execute();
        }
    }
}

/// <summary>Fans one start out into several branches, each with its own start delay.</summary>
public class ActionsHub : ObjectAction
{
    public override void DoAction() => NextAction();
}

/// <summary>
/// The base of conditional actions: each run evaluates the condition once and continues with exactly one of
/// <see cref="ObjectAction.NextAction"/> (it holds) or <see cref="FalseAction"/> (it fails).
/// </summary>
public class CheckAction : ObjectAction
{
    public ObjectAction[] falseActions = Array.Empty<ObjectAction>();

    public void FalseAction() => Run(falseActions, this, nameof(falseActions));

    /// <summary>Continues with the branch that matches the condition.</summary>
    protected void Branch(bool holds)
    {
        if (holds) NextAction();
        else FalseAction();
    }
}
