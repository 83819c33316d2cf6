using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A field (or, on a class, a named inherited field) that must hold something. A reference the room sets when it
/// places a template (a stand spot above all) may stay empty in the template itself.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
    public RequiredAttribute(string field = null) => this.field = field;
    public string field { get; }
    public bool setByRoom { get; set; }
}

/// <summary>A list of detent positions or angles: at least <see cref="minCount"/> entries, strictly ascending.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DetentsAttribute : Attribute
{
    public int minCount { get; set; } = 2;
}

/// <summary>A list with one entry for each entry of another list.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SameLengthAttribute : Attribute
{
    public SameLengthAttribute(string other) => this.other = other;
    public string other { get; }

    /// <summary>Longer is fine too (entries past the other list's length are never used).</summary>
    public bool orLonger { get; set; }
}

/// <summary>A whole number of at least <see cref="min"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AtLeastAttribute : Attribute
{
    public AtLeastAttribute(int min) => this.min = min;
    public int min { get; }
}

/// <summary>
/// The device starts from the detent its int value "value" names, so the room must give it one that fits the
/// detents of <see cref="detents"/> (a list, or a whole number of sectors).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class StartsFromValueAttribute : Attribute
{
    public StartsFromValueAttribute(string detents) => this.detents = detents;
    public string detents { get; }
}

/// <summary>
/// The checks of a device's designer data, declared by the attributes above on its fields and class. The same
/// checks run when the device is created (it then logs the first problem and stays inert) and in the content
/// check over every scene and template (which lists every problem with its file, object and field).
/// </summary>
public static class DeviceData
{
    /// <summary>Reads a field by name; false when the field is not known.</summary>
    public delegate bool FieldReader(string field, out object value);

    /// <summary>
    /// The first problem of a live device, or null: of its own data, or (<paramref name="roomReferences"/>) of
    /// the references the room sets when it places the device.
    /// </summary>
    public static (string field, string message)? FirstProblem(Component device, bool roomReferences)
    {
        foreach (var p in Problems(device.GetType(), (string name, out object value) =>
                 {
                     var f = device.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
                     value = f?.GetValue(device);
                     return f != null;
                 }, checkRoomReferences: roomReferences, onlyRoomReferences: roomReferences))
            return p;
        return null;
    }

    /// <summary>Every problem of a device of <paramref name="type"/> whose fields <paramref name="read"/> gives.</summary>
    public static IEnumerable<(string field, string message)> Problems(Type type, FieldReader read, bool checkRoomReferences,
                                                                      bool onlyRoomReferences = false)
    {
        var rules = RulesOf(type);
        foreach (var (field, setByRoom) in rules.required)
        {
            if (setByRoom ? !checkRoomReferences : onlyRoomReferences) continue;
            if (read(field, out var v) && IsEmpty(v)) yield return (field, "is empty");
        }
        if (onlyRoomReferences) yield break;

        foreach (var f in rules.fields)
        {
            if (f.detents is { } d && read(f.name, out var list))
            {
                var values = Numbers(list);
                if (values.Count < d.minCount)
                    yield return (f.name, $"needs at least {d.minCount} detents, has {values.Count}");
                else
                    for (int i = 1; i < values.Count; i++)
                        if (!(values[i] > values[i - 1]))
                        {
                            yield return (f.name, $"must rise from entry to entry, but entry {i} ({values[i]}) is not above entry {i - 1} ({values[i - 1]})");
                            break;
                        }
            }
            if (f.sameLength is { } s && read(f.name, out var mine) && read(s.other, out var theirs))
            {
                int a = Numbers(mine).Count, b = Numbers(theirs).Count;
                if (s.orLonger ? a < b : a != b)
                    yield return (f.name, $"has {a} entries but {s.other} has {b}; it needs {(s.orLonger ? "at least " : "")}one for each");
            }
            if (f.atLeast is { } m && read(f.name, out var n) && ToDouble(n) is double x && x < m.min)
                yield return (f.name, $"is {x}, but must be at least {m.min}");
        }

        if (rules.startsFromValue is { } start && read(start.detents, out var detents))
        {
            int count = detents is IEnumerable and not string ? Numbers(detents).Count : (int)(ToDouble(detents) ?? 0);
            read(nameof(RoomObject.intValuesStruct), out var ints);
            int? value = StartingValue(ints);
            if (value == null)
                yield return (nameof(RoomObject.intValuesStruct), $"needs a starting int value \"{Device.VALUE_KEY}\" (the detent it starts on)");
            else if (count > 0 && (value < 0 || value >= count))
                yield return (nameof(RoomObject.intValuesStruct), $"the starting \"{Device.VALUE_KEY}\" is {value}, but {start.detents} has detents 0 to {count - 1}");
        }
    }

    /// <summary>What the attributes of a device class declare, read once per class: every device checks its data when it wakes.</summary>
    sealed record Rules(
        (string field, bool setByRoom)[] required,
        (string name, DetentsAttribute detents, SameLengthAttribute sameLength, AtLeastAttribute atLeast)[] fields,
        StartsFromValueAttribute startsFromValue);

    static readonly ConcurrentDictionary<Type, Rules> rulesByType = new();

    static Rules RulesOf(Type type) => rulesByType.GetOrAdd(type, static t =>
    {
        var required = t.GetCustomAttributes<RequiredAttribute>(true).Select(a => (a.field, a.setByRoom)).ToList();
        var fields = new List<(string, DetentsAttribute, SameLengthAttribute, AtLeastAttribute)>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            foreach (var a in f.GetCustomAttributes<RequiredAttribute>(true)) required.Add((f.Name, a.setByRoom));
            var d = f.GetCustomAttribute<DetentsAttribute>();
            var s = f.GetCustomAttribute<SameLengthAttribute>();
            var m = f.GetCustomAttribute<AtLeastAttribute>();
            if (d != null || s != null || m != null) fields.Add((f.Name, d, s, m));
        }
        return new Rules(required.ToArray(), fields.ToArray(), t.GetCustomAttribute<StartsFromValueAttribute>(true));
    });

    static bool IsEmpty(object v) => v == null || v is SceneOutlineReference { path: null };

    static List<double> Numbers(object list)
    {
        var result = new List<double>();
        if (list is IEnumerable e and not string)
            foreach (var item in e)
                if (ToDouble(item) is double d) result.Add(d);
        return result;
    }

    static double? ToDouble(object v) => v switch
    {
        null => null,
        float f => f, double d => d, int i => i, long l => l, short s => s, byte b => b,
        _ => null,
    };

    static int? StartingValue(object ints)
    {
        if (ints is not IEnumerable e) return null;
        int? found = null;
        foreach (var item in e)
        {
            if (item is IntValueStruct s && s.key == Device.VALUE_KEY) found = s.value;
            else if (item is IReadOnlyDictionary<string, object> d && d.TryGetValue("key", out var k) && k as string == Device.VALUE_KEY)
                found = d.TryGetValue("value", out var v) && ToDouble(v) is double x ? (int)x : 0;
        }
        return found;
    }
}

/// <summary>
/// The content check's side of <see cref="DeviceData"/>: every device of every scene and template is checked
/// against the data its class declares it needs. A template may leave the references the placing room sets.
/// </summary>
public sealed class DeviceDataCheck : IContentRule
{
    public void Check(string file, IReadOnlyList<SceneOutlineNode> objects, List<SceneFileError> problems)
    {
        bool isScene = file.StartsWith("Scenes/", StringComparison.Ordinal);
        foreach (var node in objects)
        {
            if (node.components == null) continue;
            foreach (var c in node.components)
            {
                if (!typeof(Device).IsAssignableFrom(c.type) || c.type.IsAbstract) continue;
                object defaults;
                try { defaults = Activator.CreateInstance(c.type); }
                catch (Exception) { continue; }   // a device without a plain constructor is built some other way
                bool Read(string field, out object value)
                {
                    if (c.written.TryGetValue(field, out value)) return true;
                    var f = c.type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
                    value = f?.GetValue(defaults);
                    return f != null;
                }
                foreach (var (field, message) in DeviceData.Problems(c.type, Read, checkRoomReferences: isScene))
                    problems.Add(new SceneFileError(file, node.path, field, $"{c.type.Name}: {message}"));
            }
        }
    }
}
