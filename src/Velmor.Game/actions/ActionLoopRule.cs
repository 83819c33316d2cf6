using System.Collections;
using System.Reflection;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Finds chains of actions that lead back to themselves with no wait on the way. Such a loop would run round
/// within one frame until the stack ran out; the game stops it at run time, and the content check names it
/// beforehand. A wait is an action with a <see cref="ObjectAction.startWaitTime"/> above 0 or one whose next
/// actions start later (<see cref="ContinuesLaterAttribute"/>); loops through either keep their rounds apart.
/// </summary>
public sealed class ActionLoopRule : IBuiltContentRule
{
    public void Check(string file, IReadOnlyList<GameObject> roots, List<SceneFileError> problems)
    {
        var actions = new List<ObjectAction>();
        foreach (var root in roots) actions.AddRange(root.GetComponentsInChildren<ObjectAction>(includeInactive: true));
        var graph = new Dictionary<ObjectAction, List<(ObjectAction to, string field)>>(ReferenceEqualityComparer.Instance);
        foreach (var a in actions)
            if (!Waits(a)) graph[a] = Starts(a).Where(e => !Waits(e.to)).ToList();

        // Depth first, without recursion (chains can be long); a step to an action still on the path closes a loop.
        var state = new Dictionary<ObjectAction, int>(ReferenceEqualityComparer.Instance);   // 1 on the path, 2 done
        var reported = new HashSet<ObjectAction>(ReferenceEqualityComparer.Instance);
        foreach (var start in graph.Keys)
        {
            if (state.ContainsKey(start)) continue;
            var path = new List<(ObjectAction action, int next)> { (start, 0) };
            state[start] = 1;
            while (path.Count > 0)
            {
                var (action, next) = path[^1];
                var edges = graph[action];
                if (next == edges.Count)
                {
                    state[action] = 2;
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                path[^1] = (action, next + 1);
                var (to, field) = edges[next];
                if (!graph.ContainsKey(to)) continue;   // an action of another file cannot be reached from here
                if (!state.TryGetValue(to, out var s))
                {
                    state[to] = 1;
                    path.Add((to, 0));
                }
                else if (s == 1 && reported.Add(to))
                {
                    int from = path.FindIndex(p => ReferenceEquals(p.action, to));
                    var loop = path.Skip(from).Select(p => p.action.gameObject.path).Append(to.gameObject.path);
                    problems.Add(new SceneFileError(file, action.gameObject.path, $"{action.GetType().Name}.{field}",
                        $"this chain of actions starts itself again with no wait in between ({string.Join(" -> ", loop)}); "
                        + "it would go round for ever within one frame. Give one of them a startWaitTime or break the loop"));
                }
            }
        }
    }

    static bool Waits(ObjectAction action) =>
        action.startWaitTime > 0f || action.GetType().IsDefined(typeof(ContinuesLaterAttribute), inherit: true);

    /// <summary>The actions that an action may start: every public field holding actions (next, false and the like).</summary>
    static IEnumerable<(ObjectAction to, string field)> Starts(ObjectAction action)
    {
        foreach (var f in FieldsOf(action.GetType()))
        {
            switch (f.GetValue(action))
            {
                case ObjectAction one:
                    yield return (one, f.Name);
                    break;
                case IEnumerable many:
                    int i = 0;
                    foreach (var item in many)
                    {
                        if (item is ObjectAction a) yield return (a, $"{f.Name}[{i}]");
                        i++;
                    }
                    break;
            }
        }
    }

    static readonly Dictionary<Type, FieldInfo[]> fields = new();

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fields)
        {
            if (fields.TryGetValue(type, out var found)) return found;
            return fields[type] = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => typeof(ObjectAction).IsAssignableFrom(f.FieldType)
                            || (f.FieldType.IsArray && typeof(ObjectAction).IsAssignableFrom(f.FieldType.GetElementType()))
                            || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)
                                && typeof(ObjectAction).IsAssignableFrom(f.FieldType.GetGenericArguments()[0])))
                .ToArray();
        }
    }
}
