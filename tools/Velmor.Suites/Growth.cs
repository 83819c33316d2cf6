using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmor.Suites;

/// <summary>
/// Counts the entries of every collection reachable from a root through fields, a few steps deep, so two
/// counts taken far apart show which table keeps growing when memory does.
/// </summary>
public static class Growth
{
    public static Dictionary<string, int> Count(object root, int depth = 4)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(root, root.GetType().Name, depth, counts, seen);
        return counts;
    }

    static void Walk(object o, string path, int depth, Dictionary<string, int> counts, HashSet<object> seen)
    {
        if (o == null || depth < 0 || o is string || o.GetType().IsPrimitive || o is Delegate || o is Type || o is MemberInfo) return;
        if (!o.GetType().IsValueType && !seen.Add(o)) return;
        if (o is ICollection c)
        {
            counts[path] = c.Count;
            return; // the entries themselves are scene content, which the object count already follows
        }
        for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                object value;
                try { value = f.GetValue(o); } catch (Exception) { continue; }
                Walk(value, path + "." + f.Name.Replace("k__BackingField", "").Trim('<', '>'), depth - 1, counts, seen);
            }
    }

    /// <summary>The collections that grew between two counts, most first.</summary>
    public static IEnumerable<(string path, int from, int to)> Grown(Dictionary<string, int> before, Dictionary<string, int> after) =>
        after.Where(a => a.Value > before.GetValueOrDefault(a.Key))
             .Select(a => (a.Key, before.GetValueOrDefault(a.Key), a.Value))
             .OrderByDescending(g => g.Item3 - g.Item2);
}
