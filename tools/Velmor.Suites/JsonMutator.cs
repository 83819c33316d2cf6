/*
 * Turns a valid JSON text into a damaged one from a list of small changes that can be replayed.
 * Pick walks a parsed document and returns mutations, each holding a path and its own seed; Apply
 * parses the text afresh, finds each path again and lets ApplyOne alter the node tree. Raw text
 * travels through the tree as placeholder strings, which Apply exchanges once the tree has been
 * written out. Cuts and character flips come last, on the finished text. Fits decides for both
 * Pick and Apply whether a kind can act at a place, so the two must go on sharing it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmor.Engine;

namespace Velmor.Suites;

/// <summary>One change to a document: its class, where it applies (a path of keys and indices in the original
/// document) and the seed of its own choices, so it can be applied alone when a failure is minimised.</summary>
public sealed record Mutation(string kind, object[] steps, int seed);

/// <summary>
/// Mutates JSON documents the way damaged saves and designer typos do. Changes are picked against the original
/// document and applied in order; one whose place has gone is skipped. Text that a JSON writer will not produce
/// (duplicate keys, lone surrogates, very deep nesting, numbers out of every range) is spliced in after writing.
/// </summary>
public static class JsonMutator
{
    /// <summary>
    /// A kind named here needs an arm in Fits and a case in ApplyOne, except "truncate" and
    /// "flip-char", which need no place and are handled inside Pick and Apply.
    /// </summary>
    public static readonly string[] DataKinds =
    {
        "delete-key", "duplicate-key", "swap-type", "huge-number", "deep-nesting", "unknown-type", "unknown-member",
        "bad-reference", "nul-in-string", "lone-surrogate", "truncate", "flip-char",
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// DataKinds; above it, DataKinds would still be null when Concat runs.
    /// </summary>
    public static readonly string[] SceneKinds = DataKinds.Concat(new[]
    {
        "action-cycle", "bad-template", "template-bomb", "many-siblings",
    }).ToArray();

    static readonly string[] ForeignTypes =
    {
        "System.IO.File", "System.Diagnostics.Process", "System.AppDomain", "System.Object", "System.String",
        "Velmor.Engine.World", "NoSuchComponent", "RoomObjekt", "", "Velmor.Game.Hero, Velmor.Game", "System.Type",
    };

    /// <summary>
    /// Kept as strings because they are spliced in digit for digit. A value such as 1e400 does not
    /// fit a double, and -0 or 4.9e-324 could change its spelling on the way through a number type.
    /// </summary>
    static readonly string[] HugeNumbers =
    {
        "1e308", "-1e308", "1e400", "2147483648", "-2147483649", "9223372036854775808", "-0", "0.5", "4.9e-324",
        "123456789012345678901234567890", "99999999999999999999999999999999999999999999999999e99",
    };

    static readonly string[] BadReferences =
    {
        "Nope/Missing", "", "/", "//", "Room//X", "../Scenes/Demo", "..", "Room/..", " Room", "\u0000", "C:\\Windows",
        "/etc/passwd", "Prefabs/Hero", "\t",
    };

    /// <summary>
    /// "Prefabs/FuzzSelf" is also compared by name in the bad-template case, which then supplies a
    /// file for it; change both together.
    /// </summary>
    static readonly string[] BadTemplates =
    {
        "Prefabs/Nope", "Prefabs/Hero\u0000.json", "../../../../etc/passwd", "/etc/passwd", "Prefabs/", "", "Scenes/Demo",
        "Prefabs/Hero/../Hero", "Prefabs\\Hero", "Prefabs/FuzzSelf",
    };

    /// <summary>
    /// Used for reading the undamaged input, so it accepts comments and trailing commas. Neither
    /// survives into the output, because the tree is written out again without them.
    /// </summary>
    public static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4096 };

    public static JsonNode Parse(string text) => JsonNode.Parse(text, documentOptions: Reading);

    /// <summary>Picks <paramref name="count"/> mutations of the given kinds against a document.</summary>
    public static List<Mutation> Pick(JsonNode document, Random rng, IReadOnlyList<string> kinds, int count)
    {
        // Listed once, before anything changes: picking leaves the document alone, so several
        // mutations may choose the same place or one inside another. The list's order also
        // matters, since the seeded random source picks by position in it.
        var places = Places(document).ToList();
        var list = new List<Mutation>();
        for (int i = 0; i < count; i++)
        {
            // A kind with no place in this document (no reference in a save, say) gives way to another.
            for (int tries = 0; ; tries++)
            {
                // After 20 failed draws the kind is forced to "truncate", which needs no place.
                // That ends the loop even when none of the given kinds fits this document.
                string kind = tries < 20 ? kinds[rng.Next(kinds.Count)] : "truncate";
                if (kind is "truncate" or "flip-char") { list.Add(new Mutation(kind, Array.Empty<object>(), rng.Next())); break; }
                // The kind is drawn first and the place second, so a kind with a single fitting
                // place comes up as often as one with thousands.
                var fitting = places.Where(p => Fits(kind, p)).ToList();
                if (fitting.Count == 0) continue;
                list.Add(new Mutation(kind, fitting[rng.Next(fitting.Count)].steps, rng.Next()));
                break;
            }
        }
        return list;
    }

    /// <summary>Extra files a mutation asks for (templates of a template bomb), by resource path.</summary>
    public sealed class Result
    {
        public string text;
        public readonly List<string> descriptions = new();
        /// <summary>
        /// Keys include the extension, as in "Prefabs/FuzzBomb0.json", while the documents name the
        /// same template without it.
        /// </summary>
        public readonly Dictionary<string, string> extraFiles = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The numbers in only are positions in mutations; null applies the whole list. A minimiser
    /// should pass the full list and narrow only, so that the numbers in the descriptions and in
    /// the placeholders stay the same from run to run.
    /// </summary>
    public static Result Apply(string original, IReadOnlyList<Mutation> mutations, IReadOnlySet<int> only = null)
    {
        var result = new Result();
        var document = Parse(original);
        // Maps each placeholder to the raw text that takes its place after writing.
        var splices = new Dictionary<string, string>(StringComparer.Ordinal);
        var textual = new List<Mutation>();
        for (int i = 0; i < mutations.Count; i++)
        {
            if (only != null && !only.Contains(i)) continue;
            var m = mutations[i];
            // These act on characters of the final text, so they wait until the tree is written
            // and the splices are in. Their descriptions therefore come after those of the tree
            // changes, whatever their position in the list.
            if (m.kind is "truncate" or "flip-char") { textual.Add(m); continue; }
            // A fresh source per mutation keeps its random draws the same when others are left
            // out. Adding or reordering draws in ApplyOne changes what an already recorded seed
            // produces.
            var rng = new Random(m.seed);
            // An empty path means the document itself, which cannot go missing, so the check below
            // lets it through without asking Fits again.
            var place = Find(document, m.steps);
            string where = PathText(m.steps);
            // An earlier change may have removed or retyped the place.
            if (m.steps.Length > 0 && (place.node == null && place.parent == null || !Fits(m.kind, place)))
            {
                result.descriptions.Add($"#{i} {m.kind} at {where}: place gone, skipped");
                continue;
            }
            string what = ApplyOne(m.kind, place, document, rng, splices, result.extraFiles, i);
            result.descriptions.Add($"#{i} {m.kind} at {where}: {what}");
        }
        // The placeholders use only characters that the writer leaves unescaped, so they can be
        // found in the output exactly as they were made.
        string text = document.ToJsonString();
        foreach (var (token, raw) in splices)
        {
            // A splice inside a copied child lands once per copy: deep nesting in a child copied 50,000 times
            // would pass the longest string there is. Past a few times what any reader accepts it shows nothing new.
            string quoted = "\"" + token + "\"";
            long copies = Occurrences(text, quoted);
            // Works out the size before building the string. With 1,000 characters of text, a
            // 13-character quoted placeholder, 3 copies and 2,000 raw characters it gives 1000 + 3
            // * (2000 - 13) = 6961. The sum is done in long because copies times length can pass
            // the range of int. A placeholder that a later change removed counts 0 copies, and the
            // replacement then does nothing.
            long length = text.Length + copies * (raw.Length - (long)quoted.Length);
            if (length > MAX_TEXT)
            {
                result.descriptions.Add($"a splice of {raw.Length} characters placed {copies} times would make {length} characters; null placed instead");
                text = text.Replace(quoted, "null", StringComparison.Ordinal);
            }
            else text = text.Replace(quoted, raw, StringComparison.Ordinal);
        }
        // Each of these works on the text the previous one left, so a position refers to the text
        // at that moment and not to the written document.
        foreach (var m in textual)
        {
            var rng = new Random(m.seed);
            int i = mutations.ToList().IndexOf(m);
            // An earlier cut at character 0 leaves nothing to index. Next(0) would return 0, and
            // reading text[0] would throw.
            if (text.Length == 0) continue;
            // The position is at most Length - 1, so a truncation drops at least one character.
            int at = rng.Next(text.Length);
            if (m.kind == "truncate")
            {
                result.descriptions.Add($"#{i} truncate: cut at character {at} of {text.Length}");
                text = text[..at];
            }
            else
            {
                char c = (char)rng.Next(0, 128);
                result.descriptions.Add($"#{i} flip-char: character {at} '{Printable(text[at])}' -> '{Printable(c)}'");
                text = text[..at] + c + text[(at + 1)..];
            }
        }
        result.text = text;
        return result;
    }

    /// <summary>The longest text a mutation makes; four times what the scene reader accepts.</summary>
    public const int MAX_TEXT = 4 * SceneFile.MAX_FILE_LENGTH;

    /// <summary>
    /// Resumes after the end of each match and so counts matches that do not overlap, the same ones
    /// string.Replace will exchange; the length estimate in Apply relies on that.
    /// </summary>
    static long Occurrences(string text, string part)
    {
        long n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    static string Printable(char c) => c < 32 || c > 126 ? $"\\u{(int)c:x4}" : c.ToString();

    // ----- places -----

    public readonly record struct Place(JsonNode node, JsonNode parent, object key, object[] steps, bool isSceneObject);

    /// <summary>
    /// An explicit stack replaces recursion, so a deeply nested input cannot exhaust the call
    /// stack. The walk is lazy and enumerates live nodes: finish it before changing the document,
    /// as Pick does with ToList.
    /// </summary>
    static IEnumerable<Place> Places(JsonNode root)
    {
        var stack = new Stack<Place>();
        stack.Push(new Place(root, null, null, Array.Empty<object>(), false));
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            yield return p;
            if (p.node is JsonObject o)
                foreach (var (k, v) in o)
                {
                    // A null member has no node to walk into but is still a place, known by its
                    // parent and key, so it can be deleted, duplicated or retyped. Null array
                    // elements are passed over.
                    if (v == null) { yield return new Place(null, o, k, Append(p.steps, k), false); continue; }
                    stack.Push(new Place(v, o, k, Append(p.steps, k), false));
                }
            else if (p.node is JsonArray a)
            {
                // An object counts as a scene object by the name of the array that holds it; Find
                // applies the same rule.
                bool objects = p.key is "objects" or "children";
                for (int i = 0; i < a.Count; i++)
                    if (a[i] != null) stack.Push(new Place(a[i], a, i, Append(p.steps, i), objects && a[i] is JsonObject));
            }
        }
    }

    /// <summary>
    /// Copies rather than extends, because siblings start from the same parent path.
    /// </summary>
    static object[] Append(object[] steps, object step)
    {
        var s = new object[steps.Length + 1];
        steps.CopyTo(s, 0);
        s[^1] = step;
        return s;
    }

    /// <summary>
    /// Since &amp;&amp; binds tighter than ||, "unknown-type" accepts the value of a "type" or
    /// "$type" member, or else a root that is an object. "template-bomb" wants exactly two steps,
    /// such as objects, 0, which is a scene object at the top level.
    /// </summary>
    static bool Fits(string kind, Place p) => kind switch
    {
        "delete-key" or "duplicate-key" => p.parent is JsonObject,
        "swap-type" or "deep-nesting" => p.parent != null,
        "huge-number" => p.node is JsonValue v && v.GetValueKind() == JsonValueKind.Number,
        "unknown-type" => p.parent is JsonObject && p.key is "type" or "$type" || p.node is JsonObject && p.parent == null,
        "unknown-member" => p.node is JsonObject,
        "bad-reference" => p.node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Contains('/'),
        "nul-in-string" or "lone-surrogate" => p.node is JsonValue v && v.GetValueKind() == JsonValueKind.String,
        "action-cycle" or "bad-template" => p.isSceneObject,
        "template-bomb" => p.isSceneObject && p.steps.Length == 2,
        "many-siblings" => p.isSceneObject && p.node is JsonObject o && o["children"] is JsonArray { Count: > 0 },
        _ => false,
    };

    /// <summary>
    /// Walks the path in the document as it is now. A missing step gives default, with node and
    /// parent both null, whereas a member holding null still has its parent; Apply tells the two
    /// apart that way. Changes only add at the end of arrays, so earlier indices keep their
    /// meaning.
    /// </summary>
    static Place Find(JsonNode root, object[] steps)
    {
        JsonNode node = root, parent = null;
        object key = null;
        bool sceneObject = false;
        object arrayKey = null;
        foreach (var s in steps)
        {
            var before = key;
            parent = node;
            key = s;
            if (s is string k && node is JsonObject o && o.ContainsKey(k)) node = o[k];
            else if (s is int i && node is JsonArray a && i < a.Count) node = a[i];
            else return default;
            // The key before this step is the name of the array being indexed: for objects, 0 it
            // is "objects" when the step is 0.
            arrayKey = before;
            sceneObject = s is int && node is JsonObject && arrayKey is "objects" or "children";
        }
        return new Place(node, parent, key, steps, sceneObject);
    }

    /// <summary>
    /// The steps objects, 0, name first give ".objects[0].name"; the leading dot is then trimmed.
    /// </summary>
    static string PathText(object[] steps)
    {
        if (steps.Length == 0) return "(document)";
        var sb = new StringBuilder();
        foreach (var s in steps) sb.Append(s is int i ? $"[{i}]" : "." + s);
        return sb.ToString().TrimStart('.');
    }

    /// <summary>The path of a scene object as references write it ("Room/Drawer"), from the names on the way.</summary>
    static string ObjectPath(JsonNode root, object[] steps)
    {
        // Only array elements that are objects with a string name add a part, so an unnamed object
        // leaves no gap in the path. Names are read from the current document, including any that
        // earlier mutations changed.
        var names = new List<string>();
        JsonNode node = root;
        foreach (var s in steps)
        {
            node = s is string k ? node?[k] : node?[(int)s];
            if (s is int && node is JsonObject o && o["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String) names.Add(n.GetValue<string>());
        }
        return string.Join("/", names);
    }

    // ----- the changes -----

    static string ApplyOne(string kind, Place p, JsonNode document, Random rng, Dictionary<string, string> splices,
                           Dictionary<string, string> extraFiles, int index)
    {
        // The mutation's index and the growing count make each placeholder unique within a run.
        // The caller puts it in the tree as an ordinary string, and Apply later replaces it
        // together with its quotes, so raw must bring its own quotes if it is to be a string or a
        // key.
        string Token(string raw)
        {
            string token = $"@@fuzz{index}x{splices.Count}@@";
            splices[token] = raw;
            return token;
        }

        switch (kind)
        {
            case "delete-key":
                ((JsonObject)p.parent).Remove((string)p.key);
                return "removed";
            case "duplicate-key":
            {
                var o = (JsonObject)p.parent;
                var copy = rng.Next(2) == 0 ? p.node?.DeepClone() : OtherType(p.node, rng);
                string token = Token(JsonSerializer.Serialize((string)p.key));
                o[token] = copy;
                return $"key written twice, second value {Short(copy)}";
            }
            case "swap-type":
            {
                var other = OtherType(p.node, rng);
                Replace(p, other);
                return $"{Short(p.node)} -> {Short(other)}";
            }
            case "huge-number":
            {
                string raw = HugeNumbers[rng.Next(HugeNumbers.Length)];
                Replace(p, Token(raw));
                return $"{Short(p.node)} -> {raw}";
            }
            case "deep-nesting":
            {
                // The smallest depth is one past the default limit of 64 in System.Text.Json. As
                // objects, a depth of 2 reads {"a":{"a":1}}, and 100,000 levels take 600,001
                // characters.
                int depth = new[] { 65, 200, 1000, 10000, 100000 }[rng.Next(5)];
                bool arrays = rng.Next(2) == 0;
                string raw = arrays ? new string('[', depth) + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                Replace(p, Token(raw));
                return $"value nested {depth} deep in {(arrays ? "arrays" : "objects")}";
            }
            case "unknown-type":
            {
                string name = ForeignTypes[rng.Next(ForeignTypes.Length)];
                // An object, such as the root, gains a "$type" member or has its present one
                // overwritten; any other node is the type name itself and is replaced.
                if (p.node is JsonObject o) { o["$type"] = name; return $"added \"$type\": \"{name}\""; }
                Replace(p, name);
                return $"{Short(p.node)} -> \"{name}\"";
            }
            case "unknown-member":
            {
                var o = (JsonObject)p.node;
                string name = rng.Next(3) == 0 ? "__proto__" : "noSuchMember" + rng.Next(100);
                // An existing member is left alone, so this kind only ever adds.
                if (o.ContainsKey(name)) return "member already there, nothing changed";
                o[name] = OtherType(null, rng);
                return $"added member '{name}'";
            }
            case "bad-reference":
            {
                string value = ((JsonValue)p.node).GetValue<string>();
                // One time in four "/Nope" is appended; a third of the remaining three quarters,
                // again one in four, gets a trailing NUL; the other half draws from the list.
                string bad = rng.Next(4) == 0 ? value + "/Nope" : rng.Next(3) == 0 ? value + "\u0000" : BadReferences[rng.Next(BadReferences.Length)];
                Replace(p, bad);
                return $"\"{Figures.Short(value, 60)}\" -> {JsonSerializer.Serialize(bad)}";
            }
            case "nul-in-string":
            {
                string value = ((JsonValue)p.node).GetValue<string>();
                // The + 1 allows insertion after the last character and keeps the draw valid for
                // an empty string.
                int at = rng.Next(value.Length + 1);
                string bad = value[..at] + "\u0000" + value[at..];
                Replace(p, bad);
                return $"NUL at {at} of \"{Figures.Short(value, 60)}\"";
            }
            case "lone-surrogate":
            {
                string value = ((JsonValue)p.node).GetValue<string>();
                int at = rng.Next(value.Length + 1);
                bool escaped = rng.Next(2) == 0;
                string surrogate = rng.Next(2) == 0 ? "\uD800" : "\uDC00";
                string inner = JsonSerializer.Serialize(value)[1..^1];
                // Cut the escaped text at a character boundary of the original.
                string before = JsonSerializer.Serialize(value[..at])[1..^1];
                string after = inner[before.Length..];
                string raw = "\"" + before + (escaped ? $"\\u{(int)surrogate[0]:x4}" : surrogate) + after + "\"";
                Replace(p, Token(raw));
                return $"{(escaped ? "escaped" : "raw")} lone surrogate U+{(int)surrogate[0]:X4} at {at} of \"{Figures.Short(value, 60)}\"";
            }
            case "action-cycle":
            {
                var o = (JsonObject)p.node;
                string path = ObjectPath(document, p.steps);
                string loop = path + "/FuzzLoop";
                // Missing children, or children that are not an array, are replaced with a new
                // array already attached to the object, so the Add below reaches the document.
                var children = o["children"] as JsonArray ?? (JsonArray)(o["children"] = new JsonArray());
                bool wait = rng.Next(4) == 0;
                // The hub names its own path as its next action, which closes the cycle; the
                // second component refers to the same path to set it going.
                var hub = new JsonObject { ["type"] = "ActionsHub", ["nextActions"] = new JsonArray(loop) };
                if (wait) hub["startWaitTime"] = 0.5;
                children.Add(new JsonObject
                {
                    ["name"] = "FuzzLoop",
                    ["components"] = new JsonArray(hub, new JsonObject { ["type"] = "AutoStartActions", ["objectActions"] = new JsonArray(loop) }),
                });
                return $"added '{loop}': an ActionsHub whose next action is itself{(wait ? " after a wait" : "")}, started by AutoStartActions";
            }
            case "bad-template":
            {
                var o = (JsonObject)p.node;
                string template = BadTemplates[rng.Next(BadTemplates.Length)];
                // This template places itself as a child, so expanding it has no natural end. It
                // is supplied here as an extra file so that the reference leads somewhere.
                if (template == "Prefabs/FuzzSelf")
                    extraFiles["Prefabs/FuzzSelf.json"] = "{\"objects\":[{\"name\":\"Self\",\"children\":[{\"name\":\"Again\",\"template\":\"Prefabs/FuzzSelf\"}]}]}";
                o["template"] = template;
                // With its own children and components gone, the object's content has to come from
                // the template.
                o.Remove("children");
                o.Remove("components");
                if (rng.Next(2) == 0) o["overrides"] = new JsonArray(new JsonObject { ["path"] = "No/Such", ["field"] = "active", ["value"] = false });
                return $"placed template {JsonSerializer.Serialize(template)}";
            }
            case "template-bomb":
            {
                // Next(3, 8) gives 3 to 7 levels. Each file lists ten children pointing to the
                // next level, and the last lists plain objects, so a few tiny files expand tenfold
                // per level: depth 3 gives 10 * 10 * 10 = 1000 objects at the bottom, depth 7 ten
                // million.
                int depth = rng.Next(3, 8), fan = 10;
                for (int level = 0; level < depth; level++)
                {
                    var kids = new JsonArray();
                    for (int j = 0; j < fan; j++)
                        kids.Add(level + 1 < depth
                            ? new JsonObject { ["name"] = "c" + j, ["template"] = $"Prefabs/FuzzBomb{level + 1}" }
                            : new JsonObject { ["name"] = "c" + j });
                    extraFiles[$"Prefabs/FuzzBomb{level}.json"] = new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "B" + level, ["children"] = kids }) }.ToJsonString();
                }
                var o = (JsonObject)p.node;
                var children = o["children"] as JsonArray ?? (JsonArray)(o["children"] = new JsonArray());
                children.Add(new JsonObject { ["name"] = "Bomb", ["template"] = "Prefabs/FuzzBomb0" });
                return $"placed a template that places {fan} templates, {depth} levels deep ({Math.Pow(fan, depth):F0} objects)";
            }
            case "many-siblings":
            {
                var children = (JsonArray)((JsonObject)p.node)["children"];
                int n = new[] { 1000, 5000, 20000, 50000 }[rng.Next(4)];
                var model = children[rng.Next(children.Count)];
                // A large child (a whole panel) copied 50,000 times would fill the worker's memory in the
                // mutator itself; past the text budget the copies stop.
                int wanted = n;
                // A child whose text is a hundredth of the budget is copied at most 100 times.
                // Placeholders inside it are measured at their short length here, which is why
                // Apply checks the size again when it splices.
                n = (int)Math.Min(n, MAX_TEXT / Math.Max(1, model.ToJsonString().Length));
                // A JsonNode can have only one parent, so each copy must be a clone of its own.
                for (int i = 0; i < n; i++) children.Add(model.DeepClone());
                return $"child '{model["name"]}' copied {n} times{(n < wanted ? $" (of {wanted}, the rest past the text budget)" : "")}";
            }
        }
        return "unknown mutation";
    }

    /// <summary>
    /// Assigning detaches the old node but leaves it readable, so callers can still describe p.node
    /// afterwards. Without a parent there is nothing to assign to, and the call does nothing.
    /// </summary>
    static void Replace(Place p, JsonNode value)
    {
        if (p.parent is JsonObject o) o[(string)p.key] = value;
        else if (p.parent is JsonArray a) a[(int)p.key] = value;
    }

    /// <summary>
    /// Compares JSON kinds, so 7, -1 and 3.75 all count as Number and none of them replaces a
    /// number, while true and false are different kinds. The choices are functions so that each
    /// call builds a new node with no parent yet.
    /// </summary>
    static JsonNode OtherType(JsonNode node, Random rng)
    {
        var kind = node is JsonValue v ? v.GetValueKind() : node is JsonArray ? JsonValueKind.Array : node is JsonObject ? JsonValueKind.Object : JsonValueKind.Null;
        var choices = new List<Func<JsonNode>>
        {
            () => JsonValue.Create("text"), () => JsonValue.Create(7), () => JsonValue.Create(-1), () => JsonValue.Create(true),
            () => new JsonArray(1, 2), () => new JsonObject { ["x"] = 1 }, () => null, () => JsonValue.Create(3.75),
        };
        // The twelfth draw is returned whatever its kind, which bounds the loop; in that rare case
        // the value may keep its old type.
        for (int tries = 0; ; tries++)
        {
            var candidate = choices[rng.Next(choices.Count)]();
            var ck = candidate is JsonValue cv ? cv.GetValueKind() : candidate is JsonArray ? JsonValueKind.Array : candidate is JsonObject ? JsonValueKind.Object : JsonValueKind.Null;
            if (ck != kind || tries > 10) return candidate;
        }
    }

    static string Short(JsonNode node) => Figures.Short(node?.ToJsonString() ?? "null", 60);
}
