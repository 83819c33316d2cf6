/*
 * Works out by reflection what a file may set on a .NET type and how a value of each member's type
 * is written. TypeMeta.Of collects a type's members once, a member's kind comes from FieldKind.Of,
 * and for a record kind the record property leads back to TypeMeta.Of. Those links are followed
 * only when asked for, so a type that contains itself, directly or through a list, does not
 * recurse while its metadata is built. Both lookups live in static concurrent caches shared by the
 * whole process, so callers on any thread get the same instance for a type.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Velmor.Engine;

/// <summary>A public field, or a public property with a public getter and setter, that files can set.</summary>
internal sealed class MemberMeta
{
    public readonly string name;
    public readonly Type type;
    readonly FieldInfo field;
    readonly PropertyInfo property;
    /// <summary>
    /// Each constructor fills just one of field, property and customSetter; Set and Get choose
    /// their route by which one is not null.
    /// </summary>
    readonly Action<object, object> customSetter;
    FieldKind kindValue;

    public MemberMeta(FieldInfo field) { this.field = field; name = field.Name; type = field.FieldType; }
    public MemberMeta(PropertyInfo property) { this.property = property; name = property.Name; type = property.PropertyType; }

    /// <summary>A member that exists only in files (the object shorthands), with its own setter.</summary>
    public MemberMeta(string name, Type type, Action<object, object> setter) { this.name = name; this.type = type; customSetter = setter; }

    /// <summary>
    /// Classified on first use rather than in the constructor, so listing a type's members does not
    /// classify their types. Two threads racing here store the same cached instance.
    /// </summary>
    public FieldKind kind => kindValue ??= FieldKind.Of(type);

    public bool isCustom => customSetter != null;

    /// <summary>
    /// The value must already have the member's type, or reflection throws. For a struct the target
    /// must be its boxed object: the write changes that box, and the caller has to keep or unbox it
    /// to see the change.
    /// </summary>
    public void Set(object target, object value)
    {
        if (field != null) field.SetValue(target, value);
        else if (property != null) property.SetValue(target, value);
        else customSetter(target, value);
    }

    /// <summary>
    /// A custom member has neither field nor property, so this gives null for it; test isCustom to
    /// tell that apart from a member whose value is null.
    /// </summary>
    public object Get(object target) => field != null ? field.GetValue(target) : property?.GetValue(target);
}

/// <summary>The settable members of a component or record type, looked up once per type.</summary>
internal sealed class TypeMeta
{
    static readonly ConcurrentDictionary<Type, TypeMeta> cache = new();

    public readonly Type type;
    public readonly Dictionary<string, MemberMeta> members = new(StringComparer.Ordinal);

    /// <summary>Members in declaration order, base classes first (the order in which clones copy them).</summary>
    public readonly MemberMeta[] ordered;

    /// <summary>Public members a file cannot set (read-only fields and properties), for clearer messages.</summary>
    public readonly HashSet<string> readOnly = new(StringComparer.Ordinal);

    /// <summary>Public instance methods without parameters, the ones a button can be bound to.</summary>
    readonly ConcurrentDictionary<string, bool> handlers = new(StringComparer.Ordinal);

    /// <summary>
    /// Two threads meeting a new type together may both run the constructor, but only one result is
    /// kept and returned to both.
    /// </summary>
    public static TypeMeta Of(Type type) => cache.GetOrAdd(type, static t => new TypeMeta(t));

    TypeMeta(Type type)
    {
        this.type = type;
        var chain = new List<Type>();
        // Walks from the type up to its base and stops before Component, object or ValueType, so
        // what those declare is not settable. For B deriving from A deriving from Component the
        // list is B, A; the reversal below makes it A, B.
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var order = new List<MemberMeta>();
        // DeclaredOnly makes each class in the chain yield just its own members. Without it
        // inherited members would turn up again at each level and lose their base-first place.
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Within one class the fields are added before the properties, whatever their order in
            // the source.
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsInitOnly || f.IsLiteral) { readOnly.Add(f.Name); continue; }
                Add(new MemberMeta(f));
            }
            foreach (var p in t.GetProperties(Declared))
            {
                // An indexer needs arguments that a file cannot give, so it is skipped without
                // being listed as read-only.
                if (p.GetIndexParameters().Length > 0) continue;
                // These calls return public accessors only, so a property with a private setter
                // counts as read-only here.
                if (p.GetGetMethod() == null || p.GetSetMethod() == null) { readOnly.Add(p.Name); continue; }
                Add(new MemberMeta(p));
            }
        }
        ordered = order.ToArray();

        // Shared by both loops, and reached again for a property overridden further down the
        // chain. The later member replaces the earlier one in both collections and takes the later
        // position, so ordered holds one entry per name.
        void Add(MemberMeta m)
        {
            // A member hidden by a more derived one of the same name gives way to it.
            if (members.TryGetValue(m.name, out var hidden)) order.Remove(hidden);
            members[m.name] = m;
            // A base class may have listed this name as read-only; once a derived class declares
            // it settable, the name must not stay in both sets.
            readOnly.Remove(m.name);
            order.Add(m);
        }
    }

    /// <summary>
    /// Inherited methods count and the return type is not checked. A name that was not found is
    /// remembered as false, so repeated checks skip reflection.
    /// </summary>
    public bool HasHandler(string method) =>
        handlers.GetOrAdd(method, m => type.GetMethod(m, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null);

    /// <summary>The member whose name is closest to a misspelt one, for "did you mean" hints.</summary>
    public string Closest(string name) => Suggest(name, members.Keys);

    /// <summary>The known name closest to a misspelt one, or null when none is close.</summary>
    public static string Suggest(string name, IEnumerable<string> known)
    {
        string best = null;
        // With no known names this stays at its maximum, which fails the threshold below and gives
        // null.
        int bestDistance = int.MaxValue;
        var lower = name.ToLowerInvariant();
        foreach (var k in known)
        {
            int d = Distance(lower, k.ToLowerInvariant());
            // The strict comparison keeps the first of several equally close names.
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        // Allows two edits, or a third of the length for longer names: 5 letters allow 2, 12
        // letters allow 4.
        return bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
    }

    /// <summary>
    /// Counts the single-character insertions, deletions and replacements between two strings,
    /// keeping just two rows of the table. For "ab" and "b" the rows are [0,1], [1,1], [2,1], so
    /// the distance is 1.
    /// </summary>
    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // Reaching the first j characters of b from an empty string takes j insertions.
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The last swap left the finished row in prev; when a is empty this is still the starting
        // row, which gives b's length.
        return prev[b.Length];
    }
}

/// <summary>
/// A new value needs a case in Classify and one in Describe, whose fallback returns
/// unsupportedReason, null for supported kinds.
/// </summary>
internal enum Kind
{
    Bool, Integer, Float, Double, Decimal, String, Char, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Rect,
    Array, List, Dictionary, Nullable,
    GameObject, Transform, Component, Asset, Handler, ClickEvent, Record,
    Unsupported,
}

/// <summary>How a value of one .NET type is written in a file.</summary>
internal sealed class FieldKind
{
    static readonly ConcurrentDictionary<Type, FieldKind> cache = new();

    /// <summary>
    /// Matched by exact type, so a subclass of one of these is not taken as an asset.
    /// </summary>
    static readonly HashSet<Type> assetTypes = new()
    {
        typeof(Sprite), typeof(Texture2D), typeof(AudioClip), typeof(TextAsset), typeof(Template), typeof(Mesh),
    };

    public readonly Kind kind;
    public readonly Type type;

    /// <summary>Element type of arrays, lists and dictionaries; the inner type of nullables.</summary>
    public readonly Type elementType;
    /// <summary>
    /// Null unless kind is Unsupported.
    /// </summary>
    public readonly string unsupportedReason;
    FieldKind elementKind;

    FieldKind(Kind kind, Type type, Type elementType = null, string unsupported = null)
    {
        this.kind = kind;
        this.type = type;
        this.elementType = elementType;
        unsupportedReason = unsupported;
    }

    /// <summary>
    /// Valid only for arrays, lists, dictionaries and nullables; elsewhere elementType is null and
    /// the lookup throws. A list of an unsupported type is itself classified as List, so the
    /// element's kind has to be checked as well.
    /// </summary>
    public FieldKind element => elementKind ??= Of(elementType);
    public TypeMeta record => TypeMeta.Of(type);

    public static FieldKind Of(Type type) => cache.GetOrAdd(type, Classify);

    public static bool IsAssetType(Type t) => assetTypes.Contains(t);

    /// <summary>
    /// The first match wins, so order matters: the broad record test comes last, because it would
    /// also accept enums and other types that have a kind of their own.
    /// </summary>
    static FieldKind Classify(Type t)
    {
        if (t == typeof(bool)) return new(Kind.Bool, t);
        if (t == typeof(float)) return new(Kind.Float, t);
        if (t == typeof(double)) return new(Kind.Double, t);
        if (t == typeof(decimal)) return new(Kind.Decimal, t);
        if (t == typeof(string)) return new(Kind.String, t);
        if (t == typeof(char)) return new(Kind.Char, t);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong)) return new(Kind.Integer, t);
        if (t.IsEnum) return new(Kind.Enum, t);
        if (t == typeof(Vector2)) return new(Kind.Vector2, t);
        if (t == typeof(Vector3)) return new(Kind.Vector3, t);
        if (t == typeof(Vector4)) return new(Kind.Vector4, t);
        if (t == typeof(Quaternion)) return new(Kind.Quaternion, t);
        if (t == typeof(Color)) return new(Kind.Color, t);
        if (t == typeof(Rect)) return new(Kind.Rect, t);
        // For int? the kind is Nullable and the element type is int.
        if (Nullable.GetUnderlyingType(t) is { } inner) return new(Kind.Nullable, t, inner);
        if (t == typeof(GameObject)) return new(Kind.GameObject, t);
        if (t == typeof(Transform)) return new(Kind.Transform, t);
        // Takes in every type derived from Component; Transform is tested before it and so keeps
        // its own kind.
        if (typeof(Component).IsAssignableFrom(t)) return new(Kind.Component, t);
        if (assetTypes.Contains(t)) return new(Kind.Asset, t);
        if (t == typeof(HandlerBinding)) return new(Kind.Handler, t);
        if (t == typeof(ClickEvent)) return new(Kind.ClickEvent, t);
        // int[][] passes as an array whose element is again an array, while int[,] has rank 2 and
        // is refused.
        if (t.IsArray)
            return t.GetArrayRank() == 1 ? new(Kind.Array, t, t.GetElementType()) : Unsupported(t, "arrays of more than one dimension cannot be written in a file");
        if (t.IsGenericType)
        {
            // Compares the open generic type, so a class derived from List or an interface such as
            // IList does not match. Dictionary<string, int> keeps int as its element type.
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>)) return new(Kind.List, t, args[0]);
            if (def == typeof(Dictionary<,>))
                return args[0] == typeof(string) ? new(Kind.Dictionary, t, args[1]) : Unsupported(t, "only dictionaries with string keys can be written in a file");
        }
        if (IsRecordType(t)) return new(Kind.Record, t);
        return Unsupported(t, $"values of type {Name(t)} cannot be written in a file");
    }

    static FieldKind Unsupported(Type t, string reason) => new(Kind.Unsupported, t, unsupported: reason);

    /// <summary>Plain data classes and structs of our own assemblies, written as objects of their public fields.</summary>
    static bool IsRecordType(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t == typeof(World) || t == typeof(Scene) || t == typeof(SceneFile) || t.IsGenericTypeDefinition) return false;
        // Without this test a framework struct such as DateTime would pass as a record through the
        // value-type check below.
        if (!ComponentTypes.IsOwnAssembly(t.Assembly)) return false;
        // A struct can be created without declaring a constructor; a class needs a public one
        // without parameters.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>What a designer should write for this kind, for messages.</summary>
    public string Describe() => kind switch
    {
        Kind.Bool => "true or false",
        Kind.Integer => $"a whole number ({Name(type)})",
        Kind.Float or Kind.Double or Kind.Decimal => "a number",
        Kind.String => "a string",
        Kind.Char => "a string of one character",
        Kind.Enum => $"one of {string.Join(", ", Enum.GetNames(type).Select(n => "\"" + n + "\""))}",
        Kind.Vector2 => "[x, y]",
        Kind.Vector3 => "[x, y, z]",
        Kind.Vector4 => "[x, y, z, w]",
        Kind.Quaternion => "Euler angles [x, y, z] in degrees",
        Kind.Color => "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..1",
        Kind.Rect => "[x, y, width, height]",
        Kind.Array or Kind.List => $"an array of {element.Describe()}",
        Kind.Dictionary => $"an object whose values are {element.Describe()}",
        Kind.Nullable => $"{element.Describe()} or null",
        Kind.GameObject => "a path to an object in this file, or null",
        Kind.Transform => "a path to an object in this file, or null",
        Kind.Component => $"a path to an object with a {Name(type)} in this file, an inline {Name(type)} {{ \"type\": ... }}, or null",
        Kind.Asset => AssetDescription(type),
        Kind.Handler => "{ \"target\": path, \"method\": name }",
        Kind.ClickEvent => "an array of { \"target\": path, \"method\": name }",
        Kind.Record => $"an object with the fields of {Name(type)}",
        _ => unsupportedReason,
    };

    static string AssetDescription(Type t) =>
        t == typeof(Mesh) ? $"a primitive mesh name ({string.Join(", ", Mesh.PrimitiveNames)})"
        : t == typeof(Template) ? "a template's resource path (\"Prefabs/Name\")"
        : $"a resource path of a {Name(t)}";

    /// <summary>
    /// Builds a readable name recursively from runtime names, not C# keywords:
    /// Dictionary&lt;string, List&lt;int&gt;&gt; becomes "Dictionary&lt;String,
    /// List&lt;Int32&gt;&gt;".
    /// </summary>
    public static string Name(Type t)
    {
        if (!t.IsGenericType) return t.IsArray ? Name(t.GetElementType()) + "[]" : t.Name;
        var n = t.Name;
        // Cuts the arity mark the runtime adds, so "List`1" becomes "List".
        n = n[..n.IndexOf('`')];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">";
    }
}
