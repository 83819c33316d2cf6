using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Marks an action whose next actions start later than its own work (a timed move, a wait for an animation),
/// so a chain that comes back to it waits at least a frame in between. The content check reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ContinuesLaterAttribute : Attribute { }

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

    /// <summary>How many times this action's work is on the call stack right now (more than 0: it is running).</summary>
    int running;

    /// <summary>Starts the action: after <see cref="startWaitTime"/> if it is above 0, otherwise at once.</summary>
    public void Execute()
    {
        if (running > 0 && startWaitTime <= 0f)
        {
            // The chain came back to an action that has not finished its work: without a wait in between it
            // would go round until the stack runs out and take the game down. Stop this branch and say where.
            // (With a wait of its own the action only starts waiting again, which is how timed loops run.)
            RunningActions.Of(world).ReportLoop(this);
            return;
        }
        if (startWaitTime > 0f)
        {
            // A wait lives on this action's object: an inactive object cannot wait, and the branch ends.
            StartRoutine(WaitThenAct(startWaitTime));
            return;
        }
        Act();
    }

    IEnumerator WaitThenAct(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Act();
    }

    void Act()
    {
        var stack = RunningActions.Of(world);
        running++;
        stack.Push(this);
        try { DoAction(); }
        finally
        {
            stack.Pop(this);
            running--;
        }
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

/// <summary>The actions of one world whose work is running, innermost last: what a loop report names.</summary>
internal sealed class RunningActions
{
    readonly List<ObjectAction> stack = new();

    public static RunningActions Of(World world)
    {
        if (world.services.TryGet<RunningActions>(out var found)) return found;
        found = new RunningActions();
        world.services.Register(found);
        return found;
    }

    public void Push(ObjectAction action) => stack.Add(action);

    public void Pop(ObjectAction action)
    {
        // Innermost first; an action destroyed mid-chain still leaves in order.
        int at = stack.LastIndexOf(action);
        if (at >= 0) stack.RemoveAt(at);
    }

    public void ReportLoop(ObjectAction again)
    {
        int from = stack.LastIndexOf(again);
        var chain = (from >= 0 ? stack.Skip(from) : Enumerable.Empty<ObjectAction>()).Append(again).Select(a => a.gameObject.path);
        again.world.log.Error($"'{again.gameObject.path}' ({again.GetType().Name}) is started again by its own chain within one frame "
            + $"({string.Join(" -> ", chain)}); the chain stops here. Give one of these actions a startWaitTime or break the loop.");
    }
}
