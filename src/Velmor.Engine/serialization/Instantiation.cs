using System.Collections;
using System.Reflection;

namespace Velmor.Engine;

/// <summary>Creating objects at run time from templates and from live objects.</summary>
public static class Instantiation
{
    /// <summary>
    /// Builds a template's single root with everything below it, under <paramref name="parent"/> (keeping the
    /// template's local pose) or as a root of the active scene. Returns the root.
    /// </summary>
    public static GameObject Instantiate(this World world, Template template, Transform parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        if (template.file.rootCount != 1)
            throw new InvalidOperationException($"Template '{template.path}' has {template.file.rootCount} root objects; only a template with exactly one can be instantiated.");
        return template.file.Instantiate(world, parent == null ? world.scenes.activeScene : null, parent)[0];
    }

    /// <summary>
    /// Copies a live object with its children and components. Public fields and settable properties are copied;
    /// references to objects and components inside the copied tree point to their copies, references outside
    /// stay. Plain data (records, arrays, lists, materials) is copied deeply, assets are shared. The copy goes
    /// under <paramref name="parent"/> with the original's local pose, or into the active scene at the
    /// original's world pose. Returns the copy's root.
    /// </summary>
    public static GameObject Instantiate(this World world, GameObject original, Transform parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"'{original.name}' has been destroyed and cannot be copied.", nameof(original));
        return new ObjectCloner(world).Clone(original, parent);
    }
}

/// <summary>Copies a tree of live objects; see <see cref="Instantiation.Instantiate(World, GameObject, Transform)"/>.</summary>
internal sealed class ObjectCloner
{
    readonly World world;

    // Originals to copies: objects, transforms and components of the tree, then copied records (so shared data stays shared).
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component original, Component copy)> pairs = new();

    public ObjectCloner(World world) => this.world = world;

    GameObject root;

    public GameObject Clone(GameObject original, Transform parent)
    {
        try
        {
            CreateTree(original, null);
            foreach (var (from, to) in pairs) CopyMembers(from, to, TypeMeta.Of(from.GetType()));
        }
        catch
        {
            // Still detached: destroying it takes its renderers and colliders out of the world's lists again.
            if (root != null) world.Destroy(root);
            throw;
        }
        if (parent != null) root.transform.SetParent(parent, false);
        else
        {
            root.transform.SetLocalPositionAndRotation(original.transform.position, original.transform.rotation);
            root.transform.localScale = original.transform.lossyScale;
            world.scenes.activeScene.AddRoot(root);
        }
        return root;
    }

    GameObject CreateTree(GameObject original, Transform parent)
    {
        var copy = new GameObject(world, original.name) { tag = original.tag, layer = original.layer };
        root ??= copy;
        var t = original.transform;
        copy.transform.SetLocalPositionAndRotation(t.localPosition, t.localRotation);
        copy.transform.localScale = t.localScale;
        if (!original.activeSelf) copy.SetActive(false);
        if (parent != null) copy.transform.SetParent(parent, false);
        map[original] = copy;
        map[t] = copy.transform;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = copy.AddComponent(c.GetType());
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in t.Children)
            if (!child.gameObject.destroyed) CreateTree(child.gameObject, copy.transform);
        return copy;
    }

    void CopyMembers(object from, object to, TypeMeta meta)
    {
        foreach (var m in meta.ordered) m.Set(to, CopyValue(m.Get(from)));
    }

    object CopyValue(object value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component: return map.TryGetValue(value, out var inside) ? inside : value;
            case Material material:
                if (!map.TryGetValue(material, out var m)) map[material] = m = material.Clone();
                return m;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || FieldKind.IsAssetType(type) || value is Texture2D or Delegate) return value;
        if (map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            if (elementType.IsPrimitive || elementType.IsEnum || elementType == typeof(string)) return map[value] = array.Clone();
            var copy = Array.CreateInstance(elementType, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source) copy.Add(CopyValue(item));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var source = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (DictionaryEntry e in source) copy[CopyValue(e.Key)!] = CopyValue(e.Value);
            return copy;
        }
        if (!ComponentTypes.IsOwnAssembly(type.Assembly)) return value;
        if (type.IsValueType)
        {
            // The boxed value is already a copy (private fields included); only its references need copying.
            var box = CopyBox(value);
            CopyMembers(value, box, TypeMeta.Of(type));
            return box;
        }
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) return value;
        // A fresh record with its public data copied: private state such as listeners added in code is not shared.
        var record = Activator.CreateInstance(type)!;
        map[value] = record;
        CopyMembers(value, record, TypeMeta.Of(type));
        return record;
    }

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static object CopyBox(object boxedStruct) => memberwiseClone.Invoke(boxedStruct, null)!;
}
