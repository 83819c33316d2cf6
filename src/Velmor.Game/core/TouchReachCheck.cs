using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Finds colliders that were meant to be tapped but never can be. A tap (or a device's grab) reaches only the
/// object two levels above the collider, so a tappable collider one level too high or too low under a
/// tappable object or device is dead. Colliders that only block rays (walls, floors, glass) have no tappable
/// object close above them and are left alone, as are colliders with another tag, which block by design.
/// </summary>
public sealed class TouchReachCheck : IContentRule
{
    // How far up a misplaced collider's intended owner is looked for: one level too deep still reads as a mistake;
    // further up it is more likely an unrelated container.
    const int SEARCH_DEPTH = Touches.OWNER_DEPTH + 1;

    public void Check(string file, IReadOnlyList<SceneOutlineNode> objects, List<SceneFileError> problems)
    {
        foreach (var node in objects)
        {
            if (node.tag != Hero.TAPPABLE_TAG || !node.Has<Collider>()) continue;
            if (TakesTouches(node.Above(Touches.OWNER_DEPTH))) continue;
            for (int depth = 1; depth <= SEARCH_DEPTH; depth++)
            {
                if (depth == Touches.OWNER_DEPTH) continue;
                var meant = node.Above(depth);
                if (meant == null) break;
                if (!TakesTouches(meant)) continue;
                string where = depth < Touches.OWNER_DEPTH ? "directly below it" : $"{depth} levels below it";
                problems.Add(new SceneFileError(file, node.path, "",
                    $"this collider can never be tapped: it sits {where}, but a tap reaches only the object two levels above " +
                    $"a collider, and '{meant.path}' ({Describe(meant)}) is {depth} levels up; build it as '{meant.name}' / body / collider"));
                break;
            }
        }
    }

    static bool TakesTouches(SceneOutlineNode n) => n != null && (n.Has<Interactable>() || n.Has<IPointerHandler>());

    static string Describe(SceneOutlineNode n) =>
        n.componentTypes.FirstOrDefault(t => typeof(Interactable).IsAssignableFrom(t) || typeof(IPointerHandler).IsAssignableFrom(t))?.Name ?? "";
}
