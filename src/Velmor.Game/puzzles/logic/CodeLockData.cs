using System.Collections;
using System.Reflection;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the code entry locks need of their designer data. The same rules run when a lock is created (it then
/// logs the first problem and stays inert) and in the content check (which lists every problem with its file,
/// object and field), so a room that passes the check never meets them at run time.
/// </summary>
public static class CodeLockData
{
    /// <summary>The first problem of a live lock or indicator, or null.</summary>
    public static (string field, string message)? FirstProblem(Component c)
    {
        foreach (var p in Problems(c.GetType(), name => c.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(c)))
            return p;
        return null;
    }

    /// <summary>Whether the class has rules here.</summary>
    public static bool Covers(Type type) =>
        typeof(FixedSizeCodeLock).IsAssignableFrom(type) || typeof(FixedOrderLock).IsAssignableFrom(type) ||
        typeof(SequenceLock).IsAssignableFrom(type) || typeof(SequenceIndicator).IsAssignableFrom(type);

    /// <summary>Every problem of the data of one lock (or indicator) of <paramref name="type"/>, whose fields <paramref name="read"/> gives.</summary>
    public static IEnumerable<(string field, string message)> Problems(Type type, Func<string, object> read)
    {
        if (typeof(FixedSizeCodeLock).IsAssignableFrom(type))
        {
            var cells = Items(read(nameof(FixedSizeCodeLock.displays)));
            if (cells.Count == 0)
                yield return (nameof(FixedSizeCodeLock.displays), "has no display cells: the code is as long as there are cells, so it needs at least one");
            foreach (var p in EmptyEntries(cells, nameof(FixedSizeCodeLock.displays), "every code position needs its display cell")) yield return p;
            var pictures = Items(read(nameof(FixedSizeCodeLock.sprites)));
            if (pictures.Count == 0)
                yield return (nameof(FixedSizeCodeLock.sprites), "has no pictures: code c shows picture c, so no key can enter anything");
            foreach (var p in EmptyEntries(pictures, nameof(FixedSizeCodeLock.sprites), "code {0} would show nothing")) yield return p;
        }
        else if (typeof(FixedOrderLock).IsAssignableFrom(type))
        {
            var shapes = Items(read(nameof(FixedOrderLock.sprites)));
            if (shapes.Count == 0)
                yield return (nameof(FixedOrderLock.sprites), "has no shapes to hand out");
            foreach (var p in EmptyEntries(shapes, nameof(FixedOrderLock.sprites), "shape {0} would show nothing")) yield return p;
            var slots = Items(read(nameof(FixedOrderLock.fixedOrderStructs)));
            if (slots.Count == 0)
                yield return (nameof(FixedOrderLock.fixedOrderStructs), "has no slots to put shapes into");
            for (int i = 0; i < slots.Count; i++)
            {
                if (IsEmpty(slots[i]))
                {
                    yield return ($"{nameof(FixedOrderLock.fixedOrderStructs)}[{i}]", "is empty");
                    continue;
                }
                foreach (var member in new[] { nameof(FixedOrderStruct.roomObject), nameof(FixedOrderStruct.renderer), nameof(FixedOrderStruct.collider) })
                    if (IsEmpty(Member(slots[i], member)))
                        yield return ($"{nameof(FixedOrderLock.fixedOrderStructs)}[{i}].{member}", "is empty: every slot needs the object that records its shape, its picture and its tap collider");
            }
        }
        else if (typeof(SequenceLock).IsAssignableFrom(type))
        {
            if (Items(read(nameof(SequenceLock.answerCodes))).Count == 0)
                yield return (nameof(SequenceLock.answerCodes), "is empty: a lock without an answer would open on every input");
        }
        else if (typeof(SequenceIndicator).IsAssignableFrom(type))
        {
            if (IsEmpty(read(nameof(SequenceIndicator.sequenceLock))))
                yield return (nameof(SequenceIndicator.sequenceLock), "is empty: the lights have no lock to show");
            var lights = Items(read(nameof(SequenceIndicator.sprites)));
            if (lights.Count == 0)
                yield return (nameof(SequenceIndicator.sprites), "has no lights");
            foreach (var p in EmptyEntries(lights, nameof(SequenceIndicator.sprites), "light {0} has no sprite renderer")) yield return p;
        }
    }

    /// <summary>The 1-based position of a slot key ("value3" is 3), or null for any other key.</summary>
    public static int? SlotPosition(string key)
    {
        if (key == null || !key.StartsWith(Device.VALUE_KEY, StringComparison.Ordinal) || key.Length == Device.VALUE_KEY.Length) return null;
        return int.TryParse(key.AsSpan(Device.VALUE_KEY.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) ? p : null;
    }

    static IEnumerable<(string, string)> EmptyEntries(IReadOnlyList<object> items, string field, string why)
    {
        for (int i = 0; i < items.Count; i++)
            if (IsEmpty(items[i])) yield return ($"{field}[{i}]", "is empty: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, why, i));
    }

    internal static bool IsEmpty(object v) => v == null || v is SceneOutlineReference { path: null };

    internal static IReadOnlyList<object> Items(object v)
    {
        var list = new List<object>();
        if (v is IEnumerable e and not string)
            foreach (var item in e) list.Add(item);
        return list;
    }

    /// <summary>A member of a record, live or as the content check sees it (a map of the written members).</summary>
    internal static object Member(object record, string name) => record switch
    {
        null => null,
        IReadOnlyDictionary<string, object> written => written.TryGetValue(name, out var v) ? v : DefaultMember(record, name),
        _ => record.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(record),
    };

    // A record written without a member keeps the class's default, which for the key of a preset is "".
    static object DefaultMember(object record, string name) => name == nameof(IntValueStruct.key) ? "" : null;

    internal static int? Int(object v) => v switch
    {
        int i => i, long l => (int)l, short s => s, byte b => b, float f => (int)f, double d => (int)d,
        _ => null,
    };
}

/// <summary>
/// The content check's side of <see cref="CodeLockData"/>: every code entry lock and its lights in every scene and
/// template, and what refers to them: the keys' input actions (a code without a picture, a slot the lock does not
/// have), the checks of a keypad's published positions, lights that do not match the answer, and keys left without
/// a stand spot in a room. A template may leave the spots to the room that places it.
/// </summary>
public sealed class CodeLockDataCheck : IContentRule
{
    readonly Dictionary<Type, object> defaults = new();

    public void Check(string file, IReadOnlyList<SceneOutlineNode> objects, List<SceneFileError> problems)
    {
        bool isScene = file.StartsWith("Scenes/", StringComparison.Ordinal);
        var byPath = new Dictionary<string, SceneOutlineNode>(StringComparer.Ordinal);
        foreach (var node in objects) byPath.TryAdd(node.path, node);

        foreach (var node in objects)
        {
            if (node.components == null) continue;
            foreach (var c in node.components)
            {
                var read = Reader(c);
                void Report(string field, string message) => problems.Add(new SceneFileError(file, node.path, field, $"{c.type.Name}: {message}"));

                if (CodeLockData.Covers(c.type))
                    foreach (var (field, message) in CodeLockData.Problems(c.type, read)) Report(field, message);

                // A preset past the last cell does no harm at run time, but says the code and the cells disagree.
                if (typeof(FixedSizeCodeLock).IsAssignableFrom(c.type))
                {
                    int cells = CodeLockData.Items(read(nameof(FixedSizeCodeLock.displays))).Count;
                    foreach (var preset in CodeLockData.Items(read(nameof(RoomObject.intValuesStruct))))
                        if (CodeLockData.Member(preset, nameof(IntValueStruct.key)) is string key && CodeLockData.SlotPosition(key) is int p && cells > 0 && (p < 1 || p > cells))
                            Report(nameof(RoomObject.intValuesStruct), $"presets \"{key}\", but the lock has {cells} display cells, so it publishes value1 to value{cells}");
                }

                if (typeof(EnterFixedSizeCode).IsAssignableFrom(c.type))
                {
                    var target = Target<FixedSizeCodeLock>(read(nameof(EnterFixedSizeCode.fixedSizeCodeLock)), byPath, out string at);
                    if (at == null) Report(nameof(EnterFixedSizeCode.fixedSizeCodeLock), "is empty: the key enters into no lock");
                    else if (target != null && CodeLockData.Int(read(nameof(EnterFixedSizeCode.code))) is int code && code != FixedSizeCodeLock.DELETE)
                    {
                        int pictures = CodeLockData.Items(Reader(target)(nameof(FixedSizeCodeLock.sprites))).Count;
                        if (code < 0 || code >= pictures)
                            Report(nameof(EnterFixedSizeCode.code), $"is {code}, but the lock '{at}' has pictures for codes 0 to {pictures - 1} (and -1 deletes)");
                    }
                }
                else if (typeof(EnterSliderFixedSizeCode).IsAssignableFrom(c.type))
                {
                    if (CodeLockData.IsEmpty(read(nameof(EnterSliderFixedSizeCode.fixedSizeCodeLock))))
                        Report(nameof(EnterSliderFixedSizeCode.fixedSizeCodeLock), "is empty: the code is entered into no lock");
                    var sliders = CodeLockData.Items(read(nameof(EnterSliderFixedSizeCode.sliders)));
                    if (sliders.Count == 0) Report(nameof(EnterSliderFixedSizeCode.sliders), "is empty: there is nothing to add up");
                    for (int i = 0; i < sliders.Count; i++)
                        if (CodeLockData.IsEmpty(sliders[i])) Report($"{nameof(EnterSliderFixedSizeCode.sliders)}[{i}]", "is empty");
                }
                else if (typeof(EnterFixedOrderLock).IsAssignableFrom(c.type))
                {
                    var target = Target<FixedOrderLock>(read(nameof(EnterFixedOrderLock.fixedOrderLock)), byPath, out string at);
                    if (at == null) Report(nameof(EnterFixedOrderLock.fixedOrderLock), "is empty: the slot belongs to no lock");
                    else if (target != null && CodeLockData.Int(read(nameof(EnterFixedOrderLock.pos))) is int pos && pos != FixedOrderLock.RESET)
                    {
                        int slots = CodeLockData.Items(Reader(target)(nameof(FixedOrderLock.fixedOrderStructs))).Count;
                        if (pos < 0 || pos >= slots)
                            Report(nameof(EnterFixedOrderLock.pos), $"is {pos}, but the lock '{at}' has slots 0 to {slots - 1} (and -1 resets)");
                    }
                }
                else if (typeof(EnterSequence).IsAssignableFrom(c.type))
                {
                    if (CodeLockData.IsEmpty(read(nameof(EnterSequence.sequenceLock))))
                        Report(nameof(EnterSequence.sequenceLock), "is empty: the input goes to no lock");
                }
                else if (typeof(UpdateSequenceIndicator).IsAssignableFrom(c.type))
                {
                    if (CodeLockData.IsEmpty(read(nameof(UpdateSequenceIndicator.sequenceIndicator))))
                        Report(nameof(UpdateSequenceIndicator.sequenceIndicator), "is empty: there are no lights to update");
                }
                else if (typeof(SequenceIndicator).IsAssignableFrom(c.type))
                {
                    var target = Target<SequenceLock>(read(nameof(SequenceIndicator.sequenceLock)), byPath, out string at);
                    if (target != null)
                    {
                        int lights = CodeLockData.Items(read(nameof(SequenceIndicator.sprites))).Count;
                        int answer = CodeLockData.Items(Reader(target)(nameof(SequenceLock.answerCodes))).Count;
                        if (lights != answer && lights > 0 && answer > 0)
                            Report(nameof(SequenceIndicator.sprites), $"has {lights} lights, but the answer of the lock '{at}' has {answer} inputs; it needs one light for each");
                    }
                }
                else if (typeof(CheckInt).IsAssignableFrom(c.type) || typeof(CheckIntRange).IsAssignableFrom(c.type))
                {
                    string field = typeof(CheckInt).IsAssignableFrom(c.type) ? nameof(CheckInt.checkIntStructs) : nameof(CheckIntRange.checkIntRangeStructs);
                    var entries = CodeLockData.Items(read(field));
                    for (int i = 0; i < entries.Count; i++)
                    {
                        var target = Target<FixedSizeCodeLock>(CodeLockData.Member(entries[i], nameof(CheckIntStruct.roomObject)), byPath, out string at);
                        if (target == null || CodeLockData.Member(entries[i], nameof(CheckIntStruct.key)) is not string key) continue;
                        if (CodeLockData.SlotPosition(key) is not int p) continue;
                        int cells = CodeLockData.Items(Reader(target)(nameof(FixedSizeCodeLock.displays))).Count;
                        if (p < 1 || p > cells)
                            Report($"{field}[{i}].key", $"names \"{key}\", but the lock '{at}' has {cells} display cells, so it publishes value1 to value{cells}");
                    }
                }
                else if (isScene && typeof(PressControl).IsAssignableFrom(c.type) && CodeLockData.IsEmpty(read(nameof(Device.spot))))
                {
                    var owner = LockAbove(node);
                    if (owner != null && CodeLockData.IsEmpty(Reader(owner.Value.lockComponent)(nameof(Device.spot))))
                        Report(nameof(Device.spot), $"is empty and so is the spot of the lock '{owner.Value.node.path}': the key never takes a press");
                }
            }
        }
    }

    /// <summary>The nearest code entry lock above a key, if any.</summary>
    static (SceneOutlineNode node, SceneOutlineComponent lockComponent)? LockAbove(SceneOutlineNode node)
    {
        for (var n = node.parent; n != null; n = n.parent)
            if (n.components?.FirstOrDefault(x => typeof(CodeEntryLock).IsAssignableFrom(x.type)) is { } found) return (n, found);
        return null;
    }

    /// <summary>The component of <typeparamref name="T"/> a written reference names, or null; <paramref name="at"/> is the path, null when empty.</summary>
    static SceneOutlineComponent Target<T>(object reference, Dictionary<string, SceneOutlineNode> byPath, out string at)
    {
        at = (reference as SceneOutlineReference)?.path;
        if (at == null || !byPath.TryGetValue(at, out var node)) return null;
        return node.components?.FirstOrDefault(x => typeof(T).IsAssignableFrom(x.type));
    }

    /// <summary>Reads the fields of an outlined component: as written, else the class's default.</summary>
    Func<string, object> Reader(SceneOutlineComponent c) => name =>
    {
        if (c.written.TryGetValue(name, out var v)) return v;
        var f = c.type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f == null) return null;
        if (!defaults.TryGetValue(c.type, out var instance))
        {
            try { instance = Activator.CreateInstance(c.type); }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException) { instance = null; }
            defaults[c.type] = instance;
        }
        return instance == null ? null : f.GetValue(instance);
    };
}
