using System.Collections;
using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// One object of a parsed file. Nodes are checked and fully resolved at parse time; building objects from
/// them touches no JSON and makes no decisions that could fail on designer data.
/// </summary>
internal sealed class ObjectNode
{
    public string name;
    public string tag = GameObject.DEFAULT_TAG;
    public int layer;
    public bool active = true;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public readonly List<ComponentNode> components = new();
    public readonly List<ObjectNode> children = new();
    public ObjectNode parent;

    /// <summary>Made for an inline component rather than written as an object.</summary>
    public bool isInline;

    /// <summary>While parsing: objects made for inline components, added after the written children.</summary>
    public List<ObjectNode> inline;

    /// <summary>Position in the file's flat list (parents before children); set once the file is complete.</summary>
    public int index = -1;

    public string path => parent == null ? name : parent.path + "/" + name;

    /// <summary>A deep copy for placing a template; references inside the copied tree point into the copy.</summary>
    public ObjectNode CloneTree(ObjectNode newParent, Dictionary<ObjectNode, ObjectNode> map)
    {
        var copy = new ObjectNode
        {
            name = name, tag = tag, layer = layer, active = active, isInline = isInline,
            position = position, rotation = rotation, scale = scale, parent = newParent,
        };
        map[this] = copy;
        foreach (var child in children) copy.children.Add(child.CloneTree(copy, map));
        return copy;
    }

    /// <summary>Second half of <see cref="CloneTree"/>, once every copied node exists.</summary>
    public void CloneComponents(ObjectNode copy, Dictionary<ObjectNode, ObjectNode> map)
    {
        foreach (var c in components) copy.components.Add(c.Clone(map));
        for (int i = 0; i < children.Count; i++) children[i].CloneComponents(copy.children[i], map);
    }

    /// <summary>Index of the first component assignable to <paramref name="type"/>; -1 for the transform; -2 if none.</summary>
    public int FindComponent(Type type)
    {
        if (type.IsAssignableFrom(typeof(Transform))) return -1;
        for (int i = 0; i < components.Count; i++)
            if (type.IsAssignableFrom(components[i].type)) return i;
        return -2;
    }
}

internal sealed class ComponentNode
{
    public readonly Type type;
    public readonly TypeMeta meta;
    public readonly List<Assignment> assignments;

    public ComponentNode(Type type, List<Assignment> assignments = null)
    {
        this.type = type;
        meta = TypeMeta.Of(type);
        this.assignments = assignments ?? new List<Assignment>(4);
    }

    /// <summary>Sets a member, replacing an earlier value of the same member in place (template overrides).</summary>
    public void Set(MemberMeta member, ValueNode value)
    {
        for (int i = 0; i < assignments.Count; i++)
            if (assignments[i].member == member) { assignments[i] = new Assignment(member, value); return; }
        assignments.Add(new Assignment(member, value));
    }

    public ValueNode Get(MemberMeta member)
    {
        foreach (var a in assignments)
            if (a.member == member) return a.value;
        return null;
    }

    public ComponentNode Clone(Dictionary<ObjectNode, ObjectNode> map)
    {
        var list = new List<Assignment>(assignments.Count);
        foreach (var a in assignments) list.Add(new Assignment(a.member, a.value.Remap(map)));
        return new ComponentNode(type, list);
    }
}

internal readonly record struct Assignment(MemberMeta member, ValueNode value);

/// <summary>What one instantiation needs to turn value nodes into values.</summary>
internal sealed class BuildContext
{
    public World world;
    public GameObject[] objects;
    public Component[][] components;

    public Component ComponentAt(int node, int slot) => slot == -1 ? objects[node].transform : components[node][slot];
}

/// <summary>A parsed value of a field, turned into a fresh runtime value for every instantiation.</summary>
internal abstract class ValueNode
{
    public abstract object Create(BuildContext ctx);

    /// <summary>
    /// The value as content checks see it without building anything: constants as they are, arrays and lists as
    /// object arrays, records as name-to-value maps, references as <see cref="SceneOutlineReference"/>, assets
    /// as their path; null where there is nothing to show.
    /// </summary>
    public virtual object Peek() => null;

    /// <summary>A copy whose object references point into a copied node tree; values without references return themselves.</summary>
    public virtual ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map) => this;
}

/// <summary>Numbers, strings, enums, vectors, colours and null: immutable, so one boxed value serves every instance.</summary>
internal sealed class ConstantValue : ValueNode
{
    public static readonly ConstantValue Null = new(null);
    public readonly object value;
    public ConstantValue(object value) => this.value = value;
    public override object Create(BuildContext ctx) => value;
    public override object Peek() => value;
}

internal sealed class ArrayValue : ValueNode
{
    readonly Type elementType;
    readonly ValueNode[] items;
    public ArrayValue(Type elementType, ValueNode[] items) { this.elementType = elementType; this.items = items; }

    public override object Create(BuildContext ctx)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Create(ctx), i);
        return array;
    }

    public override ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map) => RemapItems(items, map) is { } copy ? new ArrayValue(elementType, copy) : this;

    public override object Peek() => PeekItems(items);

    internal static object[] PeekItems(ValueNode[] items) => Array.ConvertAll(items, i => i.Peek());

    internal static ValueNode[] RemapItems(ValueNode[] items, Dictionary<ObjectNode, ObjectNode> map)
    {
        ValueNode[] copy = null;
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i].Remap(map);
            if (r == items[i] && copy == null) continue;
            copy ??= (ValueNode[])items.Clone();
            copy[i] = r;
        }
        return copy;
    }
}

internal sealed class ListValue : ValueNode
{
    readonly Type listType;
    readonly ValueNode[] items;
    public ListValue(Type listType, ValueNode[] items) { this.listType = listType; this.items = items; }

    public override object Create(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Create(ctx));
        return list;
    }

    public override ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map) => ArrayValue.RemapItems(items, map) is { } copy ? new ListValue(listType, copy) : this;

    public override object Peek() => ArrayValue.PeekItems(items);
}

internal sealed class DictionaryValue : ValueNode
{
    readonly Type dictionaryType;
    readonly string[] keys;
    readonly ValueNode[] items;
    public DictionaryValue(Type dictionaryType, string[] keys, ValueNode[] items) { this.dictionaryType = dictionaryType; this.keys = keys; this.items = items; }

    public override object Create(BuildContext ctx)
    {
        var dict = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        for (int i = 0; i < items.Length; i++) dict[keys[i]] = items[i].Create(ctx);
        return dict;
    }

    public override ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map) => ArrayValue.RemapItems(items, map) is { } copy ? new DictionaryValue(dictionaryType, keys, copy) : this;
}

/// <summary>A plain class or struct written as an object of its fields; fields not written keep their defaults.</summary>
internal sealed class RecordValue : ValueNode
{
    readonly Type type;
    readonly Assignment[] members;
    public RecordValue(Type type, Assignment[] members) { this.type = type; this.members = members; }

    public override object Create(BuildContext ctx)
    {
        var record = Activator.CreateInstance(type)!;   // a struct comes back boxed, so its fields can be set in place
        foreach (var m in members) m.member.Set(record, m.value.Create(ctx));
        return record;
    }

    /// <summary>This record with the members that <paramref name="changes"/> writes replaced or added.</summary>
    public RecordValue With(RecordValue changes)
    {
        var list = new List<Assignment>(members);
        foreach (var c in changes.members)
        {
            int at = list.FindIndex(a => a.member == c.member);
            if (at >= 0) list[at] = c;
            else list.Add(c);
        }
        return new RecordValue(type, list.ToArray());
    }

    public override object Peek()
    {
        var fields = new Dictionary<string, object>(members.Length);
        foreach (var m in members) fields[m.member.name] = m.value.Peek();
        return fields;
    }

    public override ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map)
    {
        Assignment[] copy = null;
        for (int i = 0; i < members.Length; i++)
        {
            var r = members[i].value.Remap(map);
            if (r == members[i].value && copy == null) continue;
            copy ??= (Assignment[])members.Clone();
            copy[i] = new Assignment(members[i].member, r);
        }
        return copy == null ? this : new RecordValue(type, copy);
    }
}

internal enum RefKind { GameObject, Transform, Component }

/// <summary>
/// A reference to an object of the same file, or to a component on it (also an inline component, which lives on
/// a child object of its own). Resolved to a node and a component slot at parse time.
/// </summary>
internal sealed class ReferenceValue : ValueNode
{
    public readonly RefKind refKind;
    public readonly Type componentType;
    public ObjectNode target;
    public int slot;

    public ReferenceValue(RefKind refKind, Type componentType, ObjectNode target = null, int slot = -1)
    {
        this.refKind = refKind;
        this.componentType = componentType;
        this.target = target;
        this.slot = slot;
    }

    public override object Create(BuildContext ctx) => refKind switch
    {
        RefKind.GameObject => ctx.objects[target.index],
        RefKind.Transform => ctx.objects[target.index].transform,
        _ => ctx.ComponentAt(target.index, slot),
    };

    public override ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map) =>
        map.TryGetValue(target, out var copy) ? new ReferenceValue(refKind, componentType, copy, slot) : this;

    public override object Peek() => new SceneOutlineReference(target?.path);
}

/// <summary>An asset by resource path, loaded through the world's resources when the objects are built.</summary>
internal sealed class AssetValue : ValueNode
{
    readonly Type type;
    readonly string path;
    public AssetValue(Type type, string path)
    {
        this.type = type;
        this.path = path;
        if (noted != null && (type == typeof(Texture2D) || type == typeof(Sprite))) noted.Add(path);
    }

    /// <summary>While a scene is read ahead on this thread: the pictures its objects name, to decode ahead too.</summary>
    [ThreadStatic] internal static List<string> noted;
    public override object Create(BuildContext ctx) => ctx.world.resources.Load(type, path);
    public override object Peek() => path;
}

internal sealed class HandlerValue : ValueNode
{
    public ObjectNode target;
    public int slot;
    public readonly string method;

    public HandlerValue(string method, ObjectNode target = null, int slot = 0) { this.method = method; this.target = target; this.slot = slot; }

    public override object Create(BuildContext ctx) => new HandlerBinding { target = ctx.ComponentAt(target.index, slot), method = method };

    public override ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map) =>
        map.TryGetValue(target, out var copy) ? new HandlerValue(method, copy, slot) : this;
}

internal sealed class ClickEventValue : ValueNode
{
    readonly ValueNode[] bindings;
    public ClickEventValue(ValueNode[] bindings) => this.bindings = bindings;

    public override object Create(BuildContext ctx)
    {
        var e = new ClickEvent();
        foreach (var b in bindings) e.bindings.Add((HandlerBinding)b.Create(ctx));
        return e;
    }

    public override ValueNode Remap(Dictionary<ObjectNode, ObjectNode> map) => ArrayValue.RemapItems(bindings, map) is { } copy ? new ClickEventValue(copy) : this;
}
