/*
 * Turns the JSON text of a scene or template into a tree of ObjectNodes that a SceneFile can build
 * from. Control enters at Read, which refuses unusable text, parses the JSON and walks it through
 * ReadFile, ReadObject, ReadComponent and ReadValue. These go on after a mistake and add it to the
 * shared error list, so one run reports many of them. References and handler bindings are queued
 * during the walk and bound by ResolvePending once the tree is complete, because a path may name
 * an object written further down. Placed templates arrive through TemplateCache and are cloned
 * into the tree, then changed by the placing object's keys and overrides. A reader serves one
 * file: its lists, budget count and name index belong to that single run, and one recorded error
 * is enough to make Read throw.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmor.Engine;

/// <summary>
/// Reads one scene or template file into a checked node tree, collecting every problem instead of stopping at
/// the first. It reads files of the resource folder (templates) but no world state, so it may run on any thread.
/// </summary>
internal sealed class SceneFileReader
{
    /// <summary>
    /// Skipping comments keeps them out of the element tree, so the walk below has no comment
    /// tokens to handle. Nesting past 512 levels makes the parser throw a JsonException, which Read
    /// reports as malformed JSON.
    /// </summary>
    static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Action chains written inline nest deeply; the default of 64 would cut a long chain short.
        MaxDepth = 512,
    };

    /// <summary>
    /// Boxed once and shared by the boolean constants of ReadValue, so a file with thousands of
    /// flags allocates no box for each. A boxed bool cannot be changed, which is what makes the
    /// sharing possible.
    /// </summary>
    static readonly object True = true, False = false;

    /// <summary>
    /// Used for the "did you mean" hints, not to decide what is accepted: that is done by the
    /// switches in ReadObject and ReadObjectField. A new key has to be added there and here; listed
    /// here alone, it would be suggested and then refused as unknown.
    /// </summary>
    static readonly string[] objectKeys =
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale",
        "mesh", "color", "texture", "collider", "components", "children", "template", "overrides",
    };

    /// <summary>
    /// Feeds the error text alone. The switch in ReadShorthands decides which shapes exist, so the
    /// two must change together.
    /// </summary>
    static readonly string[] colliderNames = { "box", "sphere", "mesh" };

    /// <summary>
    /// A member that is not taken from the renderer's own metadata: its setter writes through to
    /// the texture of the renderer's material. ReadLook assigns it like a normal member, and the
    /// setter runs when SceneFile.Build applies the assignments, so the target must be a
    /// MeshRenderer or the cast throws.
    /// </summary>
    static readonly MemberMeta textureShorthand =
        new("texture", typeof(Texture2D), static (c, v) => ((MeshRenderer)c).material.texture = (Texture2D)v);

    /// <summary>
    /// Not null, since Read puts "(unnamed file)" in place of a null name. It appears in messages
    /// and as the last link of ChainText.
    /// </summary>
    readonly string fileName;
    readonly ResourceFolder resources;
    /// <summary>
    /// Full paths of the files being read, outermost first. LoadTemplate searches it to find a
    /// template that places itself and uses its length as the nesting depth.
    /// </summary>
    readonly IReadOnlyList<string> templateChain;
    /// <summary>
    /// A single entry makes Read throw, so code that has reported an error may put a placeholder
    /// into the tree and go on: that tree is not handed out.
    /// </summary>
    readonly List<SceneFileError> errors = new();
    /// <summary>
    /// Passed on with the finished SceneFile and no obstacle to loading. When there are errors as
    /// well, the exception carries the errors alone and the warnings are dropped.
    /// </summary>
    readonly List<SceneFileError> warnings = new();
    readonly List<Pending> pending = new();
    readonly List<ObjectNode> roots = new();
    /// <summary>
    /// Keyed by full path, so a template placed a hundred times is listed once. LoadTemplate fills
    /// it with what each template itself depends on, also when that template did not load.
    /// </summary>
    readonly Dictionary<string, TemplateCache.Dependency> dependencies = new(StringComparer.Ordinal);

    /// <summary>A reference or handler binding waiting for the whole tree, so it can point forward and into placed templates.</summary>
    readonly record struct Pending(ValueNode value, string path, string component, ObjectNode where, string field);

    SceneFileReader(string fileName, ResourceFolder resources, IReadOnlyList<string> templateChain)
    {
        this.fileName = fileName;
        this.resources = resources;
        this.templateChain = templateChain;
    }

    /// <summary>Parses a file; throws <see cref="SceneFileException"/> with every error found.</summary>
    public static SceneFile Read(string fileName, string text, ResourceFolder resources, IReadOnlyList<string> templateChain,
        out IReadOnlyCollection<TemplateCache.Dependency> dependencies)
    {
        // From here on neither the file name nor the chain is null, which the messages and the
        // chain checks rely on.
        var reader = new SceneFileReader(fileName ?? "(unnamed file)", resources, templateChain ?? Array.Empty<string>());
        if (text != null && text.Length > SceneFile.MAX_FILE_LENGTH)
            throw new SceneFileException(new[]
            {
                new SceneFileError(reader.fileName, "", "", $"the file holds {text.Length} characters, more than the {SceneFile.MAX_FILE_LENGTH} a scene or template may hold"),
            });
        if (FindLoneSurrogate(text, out long badLine, out long badColumn))
            throw new SceneFileException(new[]
            {
                new SceneFileError(reader.fileName, "", "", $"malformed text at line {badLine}, column {badColumn}: half of a UTF-16 surrogate pair stands alone, which is no character"),
            });
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text ?? "", jsonOptions); }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            var message = e.Message;
            // The parser's message ends with its own zero-based " LineNumber: ... |
            // BytePositionInLine: ..." tail, which would contradict the position given above.
            // Without that tail IndexOf gives -1 and the message stays whole.
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut].TrimEnd();
            throw new SceneFileException(new[]
            {
                new SceneFileError(reader.fileName, "", "", $"malformed JSON at line {line}, column {column}: {message}"),
            });
        }
        // The elements are views into the document and become unusable when it is disposed at the
        // end of this statement. Whatever outlives the walk must therefore be copied out: Pending
        // holds strings and nodes, not a JsonElement.
        using (doc) reader.ReadFile(doc.RootElement);
        reader.ResolvePending();
        // Checked after the references are resolved, so broken paths are listed beside the
        // mistakes of the walk. On a throw the caller receives neither a file nor dependencies.
        if (reader.errors.Count > 0) throw new SceneFileException(reader.errors);
        dependencies = reader.dependencies.Values;
        return new SceneFile(reader.fileName, reader.roots, reader.warnings);
    }

    /// <summary>Text read from a file is always whole characters, but text handed over in code may not be.</summary>
    static bool FindLoneSurrogate(string text, out long line, out long column)
    {
        // Positions count from one. A surrogate pair takes one column: in "a", an emoji, then a
        // lone half, the letter is column 1, the pair is column 2 because i skips its second half
        // while column rises once, and the lone half is reported at column 3. A low half without a
        // high one before it counts as alone too.
        line = 1;
        column = 1;
        if (text == null) return false;
        for (int i = 0; i < text.Length; i++, column++)
        {
            char c = text[i];
            // Column is set to 0 and not 1 because the loop header still adds one before the next
            // character is looked at.
            if (c == '\n') { line++; column = 0; continue; }
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    // ---- errors ----

    void Error(ObjectNode node, string field, string message) => errors.Add(new SceneFileError(fileName, node?.path ?? "", field ?? "", message));
    /// <summary>
    /// Takes the same arguments as Error, and a null node means a problem of the file as a whole.
    /// Meant for problems with which the file can still be built, as the reader does not throw for
    /// them.
    /// </summary>
    void Warn(ObjectNode node, string field, string message) => warnings.Add(new SceneFileError(fileName, node?.path ?? "", field ?? "", message));

    // ---- text ----

    /// <summary>
    /// The text of a JSON string. JSON's grammar allows any \u escape, so a string may hold half of a UTF-16
    /// surrogate pair on its own ("\ud800"), which is no character and which System.Text.Json refuses to turn
    /// into a string. Every string of a file is read through here: such text becomes an error naming the object
    /// and field, and the string as written in the file (escapes kept) stands in, so the reading goes on and
    /// finds the file's other errors.
    /// </summary>
    string Text(JsonElement v, ObjectNode node, string field)
    {
        var text = TextOrWritten(v, out bool whole);
        if (!whole) Error(node, field, BrokenText(text));
        return text;
    }

    /// <summary>
    /// Control characters are escaped before the text is cut, so the limit applies to what the
    /// message shows.
    /// </summary>
    static string BrokenText(string written) =>
        $"malformed text \"{Shorten(ResourceFolder.Printable(written))}\": an escaped half of a UTF-16 surrogate pair stands alone, which is no character";

    /// <summary>The text of a JSON string, or the string as written in the file when it is not whole characters.</summary>
    static string TextOrWritten(JsonElement v, out bool whole)
    {
        whole = true;
        // GetString throws InvalidOperationException for an escape that is no character and also
        // when the element is no string. The filter on the catch lets the second case through as
        // an exception, so callers must test the kind first.
        try { return v.GetString(); }
        catch (InvalidOperationException) when (v.ValueKind == JsonValueKind.String)
        {
            whole = false;
            var raw = v.GetRawText();
            return raw.Length >= 2 ? raw[1..^1] : raw;
        }
    }

    /// <summary>A property's name; one that is not whole characters is given as written in the file (see <see cref="Text"/>).</summary>
    static string NameOrWritten(JsonProperty p, out bool whole)
    {
        whole = true;
        try { return p.Name; }
        catch (InvalidOperationException)
        {
            whole = false;
            // Its text as written is the quoted name, a colon and the value; the name ends at the first quote not escaped.
            var raw = p.ToString();
            int end = 1;
            while (end < raw.Length && raw[end] != '"') end += raw[end] == '\\' ? 2 : 1;
            return raw[1..Math.Min(end, raw.Length)];
        }
    }

    /// <summary>
    /// Both callers pass text that went through Printable, which escapes surrogates, so the cut at
    /// 40 cannot split a pair. It can split an escape, which matters little in a message.
    /// </summary>
    static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>
    /// Words a value for the "found ..." half of an error. Strings go through TextOrWritten and not
    /// Text, so describing a broken string does not add a second error for it. Arrays are described
    /// by their length, which shows at once why a vector with two numbers was refused.
    /// </summary>
    static string Found(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                var s = ResourceFolder.Printable(TextOrWritten(v, out _));
                return "the string \"" + Shorten(s) + "\"";
            case JsonValueKind.Number: return "the number " + v.GetRawText();
            case JsonValueKind.True: case JsonValueKind.False: return v.GetRawText();
            case JsonValueKind.Null: return "null";
            case JsonValueKind.Array: return $"an array of {v.GetArrayLength()}";
            default: return "an object";
        }
    }

    void WrongKind(ObjectNode node, string field, FieldKind k, JsonElement v) =>
        Error(node, field, $"expected {k.Describe()}, found {Found(v)}");

    /// <summary>The properties of a JSON object by name; a name given twice is an error (JSON would silently keep one).</summary>
    List<(string key, JsonElement value)> Properties(JsonElement obj, ObjectNode node, string fieldPrefix)
    {
        // A list and not a dictionary, because callers depend on the order in the file: components
        // are added and errors reported as written. A name that is broken or repeated is reported
        // and left out, so the first value wins and the names in the result are unique. For
        // {"tag": "a", "tag": "b"} in objects[0], the error names objects[0].tag and "a" is read
        // on.
        var list = new List<(string, JsonElement)>(8);
        foreach (var p in obj.EnumerateObject())
        {
            var name = NameOrWritten(p, out bool whole);
            if (!whole)
            {
                Error(node, fieldPrefix.Length == 0 ? name : fieldPrefix + "." + name, BrokenText(name));
                continue;
            }
            // Objects have a handful of keys, so a scan beats a set.
            if (TryGet(list, name, out _))
            {
                // The typical way to write "type" twice is a component with a field of that name,
                // once for the class and once for the field, so the message explains the way out.
                var hint = name == "type" ? " (to set a field called \"type\", name the class with \"$type\")" : "";
                Error(node, fieldPrefix.Length == 0 ? name : fieldPrefix + "." + name, $"'{name}' is given twice{hint}");
                continue;
            }
            list.Add((name, p.Value));
        }
        return list;
    }

    /// <summary>
    /// Names match exactly, case included. On a miss the value is a default JsonElement, which may
    /// not be read, so look at it only after a true result.
    /// </summary>
    static bool TryGet(List<(string key, JsonElement value)> props, string key, out JsonElement value)
    {
        foreach (var (k, v) in props)
            if (k == key) { value = v; return true; }
        value = default;
        return false;
    }

    // ---- file and objects ----

    void ReadFile(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(null, "", $"the file must hold an object {{ \"objects\": [...] }}, found {Found(root)}");
            return;
        }
        // Set as soon as the key is seen, before its kind is checked, so "objects": 5 gives one
        // error about the kind and not a second one about a missing array. An empty array is
        // accepted and gives a file without roots.
        bool hasObjects = false;
        foreach (var (key, value) in Properties(root, null, ""))
        {
            if (key != "objects") { Error(null, key, $"unknown key '{key}' at the top of the file (expected \"objects\")"); continue; }
            hasObjects = true;
            if (value.ValueKind != JsonValueKind.Array) { Error(null, "objects", $"expected an array of objects, found {Found(value)}"); continue; }
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The index rises for entries that are refused as well, so objects[2] in a message
                // is the third entry of the array.
                var node = ReadObject(item, null, $"objects[{i++}]");
                if (node != null) roots.Add(node);
            }
        }
        if (!hasObjects) Error(null, "objects", "the file has no \"objects\" array");
    }

    ObjectNode ReadObject(JsonElement el, ObjectNode parent, string slot)
    {
        // Null comes back in this case alone; an object with mistakes still yields a node, so its
        // children are checked as well. What happens before the node exists is reported on the
        // parent, with the slot (such as "children[1]") as the field. The steps below follow a
        // fixed order: name, template, own fields, shorthands, components and children, overrides,
        // each working on what the earlier ones made.
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(parent, slot, $"expected an object {{ \"name\": ... }}, found {Found(el)}");
            return null;
        }
        var props = Properties(el, parent, slot);

        string name = null;
        if (TryGet(props, "name", out var nameEl))
        {
            string text = nameEl.ValueKind == JsonValueKind.String ? Text(nameEl, parent, slot + ".name") : null;
            if (text != null && IsValidName(text)) name = text;
            else Error(parent, slot + ".name", $"an object name must be {NAME_RULE}, found {Found(nameEl)}");
        }
        else Error(parent, slot, "the object has no \"name\"");
        // Keeps the paths in later messages readable: the third root without a name is called
        // "<objects[2]>". The error recorded just above means that no such name reaches a built
        // file.
        name ??= "<" + slot + ">";

        ObjectNode node = null;
        bool hasTemplate = TryGet(props, "template", out var templateEl);
        if (hasTemplate)
        {
            // Gives the template's errors an object name to report, since the real node is not
            // known before the template is loaded. It also carries the parent the copy is made
            // under, and it does not become part of the tree itself.
            var probe = new ObjectNode { name = name, parent = parent };
            if (templateEl.ValueKind != JsonValueKind.String) Error(probe, "template", $"expected {FieldKind.Of(typeof(Template)).Describe()}, found {Found(templateEl)}");
            else node = PlaceTemplate(Text(templateEl, probe, "template"), probe);
        }
        bool placed = node != null;
        // Without its template the object is still checked, so one run shows the other problems too.
        if (node == null)
        {
            node = new ObjectNode();
            // The result is not needed: going over the budget has already been reported, and the
            // object is still checked. A placed template does not come here, because PlaceTemplate
            // has counted its root along with the rest.
            Count(parent, slot, 1, null);
        }
        // Set before the fields are read so that their errors name this object. On a placed
        // template this replaces the name the template's root was given in its own file.
        node.name = name;
        node.parent = parent;

        foreach (var (key, value) in props)
        {
            switch (key)
            {
                case "name": case "template": case "mesh": case "color": case "texture": case "collider":
                case "components": case "children": case "overrides":
                    break;   // handled below in a fixed order
                default:
                    // True means that the key was one of the object's own fields, also when its
                    // value was refused, so a bad "layer" is not reported as an unknown key too.
                    // On a placed template these values overwrite the ones cloned from it, and
                    // fields left out keep the template's.
                    if (ReadObjectField(node, key, value, key)) break;
                    if (IsClassKey(key)) break;   // a component by its class name, read below in file order
                    var hint = TypeMeta.Suggest(key, objectKeys);
                    Error(node, key, $"unknown key '{key}' on an object{(hint != null ? $" (did you mean '{hint}'?)" : "")}");
                    break;
            }
        }

        // Comes before the written components so that "mesh" has already made its renderer. A
        // "MeshRenderer" key on the same object then changes that renderer instead of adding a
        // second one, whichever of the two keys stands first in the file.
        ReadShorthands(props, node);
        // Components and children in the order written, so errors come in file order.
        foreach (var (key, value) in props)
        {
            if (key == "children") ReadChildren(value, node);
            else if (key == "components") ReadComponents(value, node);
            else if (IsClassKey(key)) ReadKeyedComponent(key, value, node, placed || !hasTemplate);
        }
        // Has to come before the overrides, since their paths are looked up in the children list,
        // and must run without overrides too, or the inline objects would be missing from the
        // tree. Inline values inside overrides are flushed by the override methods themselves.
        FlushInline(node);
        if (TryGet(props, "overrides", out var overrides))
        {
            if (!hasTemplate) Error(node, "overrides", "\"overrides\" change a placed template; this object has no \"template\"");
            else if (!placed) { }   // the template's own error is reported; its paths cannot be checked
            else if (overrides.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var item in overrides.EnumerateArray()) ReadOverride(item, node, $"overrides[{i++}]");
            }
            else if (overrides.ValueKind == JsonValueKind.Object)
            {
                foreach (var (path, entry) in Properties(overrides, node, "overrides")) ReadShortOverride(path, entry, node);
            }
            else Error(node, "overrides", $"expected an object of overrides by path (or an array of {{ \"path\", \"type\", \"field\", \"value\" }}), found {Found(overrides)}");
        }
        return node;
    }

    /// <summary>The object's own fields, as written on an object and in overrides; false when the key is none of them.</summary>
    bool ReadObjectField(ObjectNode node, string key, JsonElement value, string label)
    {
        // The label is the field name shown in errors, so the same code serves a plain "layer" and
        // a longer override label. True is returned for a known key whether or not its value was
        // accepted; a refused value leaves the node's field as it was.
        switch (key)
        {
            // Reached through overrides, which can rename an object inside a placed template.
            // ReadObject handles the "name" of an object itself, because it needs it before there
            // is a node.
            case "name":
            {
                string text = value.ValueKind == JsonValueKind.String ? Text(value, node, label) : null;
                if (text != null && IsValidName(text)) node.name = text;
                else Error(node, label, $"an object name must be {NAME_RULE}, found {Found(value)}");
            }
                return true;
            case "tag":
            {
                string text = value.ValueKind == JsonValueKind.String ? Text(value, node, label) : null;
                if (!string.IsNullOrEmpty(text)) node.tag = text;
                else Error(node, label, $"expected a non-empty string, found {Found(value)}");
            }
                return true;
            case "layer":
                // TryGetInt32 refuses fractions and numbers out of range without throwing, so 1.5
                // and 32 end in the same message.
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int layer) && layer is >= 0 and <= 31) node.layer = layer;
                else Error(node, label, $"expected a whole number from 0 to 31, found {Found(value)}");
                return true;
            case "active":
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.active = value.GetBoolean();
                else Error(node, label, $"expected true or false, found {Found(value)}");
                return true;
            case "position":
                if (ReadVector(value, 3, out var p)) node.position = new Vector3(p[0], p[1], p[2]);
                else Error(node, label, $"expected [x, y, z], found {Found(value)}");
                return true;
            case "rotation":
                if (ReadVector(value, 3, out var r)) node.rotation = Angles.FromEuler(r[0], r[1], r[2]);
                else Error(node, label, $"expected Euler angles [x, y, z] in degrees, found {Found(value)}");
                return true;
            case "scale":
                // One number scales the three axes alike: 2 gives (2, 2, 2). A number too large
                // for a float fails here, then fails as a vector, and so reaches the error.
                if (value.ValueKind == JsonValueKind.Number && TryFloat(value, out float uniform)) node.scale = new Vector3(uniform);
                else if (ReadVector(value, 3, out var sc)) node.scale = new Vector3(sc[0], sc[1], sc[2]);
                else Error(node, label, $"expected [x, y, z] or one number, found {Found(value)}");
                return true;
            default:
                return false;
        }
    }

    // Object keys are lower case; a key that starts with a capital (or holds a '.') names a component class.
    static bool IsClassKey(string key) => key.Length > 0 && (char.IsUpper(key[0]) || key.Contains('.'));

    /// <summary>
    /// <c>"TextMesh": { "text": "Hi" }</c> on an object: the fields of its first component of that class, which is
    /// added when the object has none. On a placed template this changes the root's component (records written
    /// as objects change only the fields they name, as in an override), so the placing object writes the root's
    /// components the way it writes the root's position.
    /// </summary>
    void ReadKeyedComponent(string key, JsonElement value, ObjectNode node, bool canCheck)
    {
        // A null type comes with the error text from the lookup. The extra hint covers an object
        // key written with a capital, which IsClassKey takes for a class name.
        var type = FindType(key, out var error);
        if (type == null)
        {
            var hint = TypeMeta.Suggest(key, objectKeys);
            Error(node, key, hint != null ? $"{error} (or did you mean the object's '{hint}'?)" : error);
            return;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            Error(node, key, $"expected an object of {type.Name} fields, found {Found(value)}");
            return;
        }
        if (!canCheck) return;   // its template did not load; that error is reported and its components are unknown
        // FindComponent answers with the position in node.components, with -1 when the type is the
        // Transform, which is not kept in that list, or with -2 when the object has no such
        // component.
        int index = node.FindComponent(type);
        if (index == -1)
        {
            Error(node, key, "every object has a Transform already; set \"position\", \"rotation\" and \"scale\" on the object");
            return;
        }
        bool adding = index < 0;
        if (adding)
        {
            node.components.Add(new ComponentNode(type));
            index = node.components.Count - 1;
        }
        var component = node.components[index];
        // A component added just now has no values to merge with, so merging is on for one that
        // was already there. That can come from a placed template, from a shorthand such as
        // "mesh", or from a "components" array written earlier in the object.
        foreach (var (field, v) in Properties(value, node, key))
            OverrideMember(component, node, field, v, $"{component.type.Name}.{field}", merge: !adding);
    }

    void ReadChildren(JsonElement children, ObjectNode node)
    {
        if (children.ValueKind != JsonValueKind.Array) { Error(node, "children", $"expected an array of objects, found {Found(children)}"); return; }
        int i = 0;
        foreach (var item in children.EnumerateArray())
        {
            var child = ReadObject(item, node, $"children[{i++}]");
            if (child != null) node.children.Add(child);
        }
    }

    void ReadComponents(JsonElement components, ObjectNode node)
    {
        if (components.ValueKind != JsonValueKind.Array) { Error(node, "components", $"expected an array of components, found {Found(components)}"); return; }
        int i = 0;
        foreach (var item in components.EnumerateArray()) ReadComponent(item, node, $"components[{i++}]");
    }

    /// <summary>Objects made for inline components follow the written children.</summary>
    static void FlushInline(ObjectNode node)
    {
        // Inline objects wait in their own list so that they do not land among the written
        // children when "components" stands before "children". Clearing the list lets this run
        // again on the same node, as it does for a placed root that is also changed by overrides,
        // without adding an object twice.
        if (node.inline == null) return;
        node.children.AddRange(node.inline);
        node.inline = null;
    }

    // "." and ".." are the steps of relative references, so no object may be called that.
    static bool IsValidName(string name) => !string.IsNullOrEmpty(name) && name.IndexOf('/') < 0 && name is not ("." or "..");

    /// <summary>
    /// Words the test of IsValidName for messages; change both together.
    /// </summary>
    const string NAME_RULE = "a non-empty string without '/' (and not \".\" or \"..\")";

    void ReadShorthands(List<(string key, JsonElement value)> props, ObjectNode node)
    {
        (Vector3 center, Vector3 size)? bounds = null;
        // Read before the other shorthands because they depend on it: the collider takes its size
        // from the shape, and "color" and "texture" need the renderer that is added here. Of the
        // meshes, the built-in shape names alone are accepted.
        if (TryGet(props, "mesh", out var meshEl))
        {
            string mesh = meshEl.ValueKind == JsonValueKind.String ? Text(meshEl, node, "mesh") : null;
            if (mesh != null && IsPrimitive(mesh))
            {
                var renderer = new ComponentNode(typeof(MeshRenderer));
                renderer.Set(renderer.meta.members["mesh"], new AssetValue(typeof(Mesh), mesh));
                node.components.Add(renderer);
                bounds = PrimitiveBounds(mesh);
            }
            else Error(node, "mesh", $"expected {FieldKind.Of(typeof(Mesh)).Describe()}, found {Found(meshEl)}");
        }
        if (TryGet(props, "collider", out var colliderEl))
        {
            var shape = colliderEl.ValueKind == JsonValueKind.String ? Text(colliderEl, node, "collider") : null;
            // Without a usable "mesh" the collider falls back to a cube of side 1 around the
            // object's origin, so a box gets size (1, 1, 1) and a sphere gets radius 0.5.
            var (center, size) = bounds ?? (Vector3.Zero, Vector3.One);
            switch (shape)
            {
                case "box":
                    var box = new ComponentNode(typeof(BoxCollider));
                    box.Set(box.meta.members["center"], new ConstantValue(center));
                    box.Set(box.meta.members["size"], new ConstantValue(size));
                    node.components.Add(box);
                    break;
                case "sphere":
                    var sphere = new ComponentNode(typeof(SphereCollider));
                    sphere.Set(sphere.meta.members["center"], new ConstantValue(center));
                    // Half the longest side, as a sphere has one radius for three axes: a shape of
                    // size (1, 2, 1) gets radius 1, which covers its height and reaches past its
                    // sides.
                    sphere.Set(sphere.meta.members["radius"], new ConstantValue(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f));
                    node.components.Add(sphere);
                    break;
                case "mesh":
                    node.components.Add(new ComponentNode(typeof(MeshCollider)));
                    break;
                // A value that is no string leaves shape null and ends here as well, so both
                // mistakes get the message with the list of shapes.
                default:
                    Error(node, "collider", $"expected one of {string.Join(", ", colliderNames.Select(n => "\"" + n + "\""))}, found {Found(colliderEl)}");
                    break;
            }
        }
        if (TryGet(props, "color", out var colorEl)) ReadLook(node, "color", colorEl, "color");
        if (TryGet(props, "texture", out var textureEl)) ReadLook(node, "texture", textureEl, "texture");
    }

    /// <summary>"color" and "texture" go to the object's first mesh renderer, its own or one of a placed template.</summary>
    void ReadLook(ObjectNode node, string key, JsonElement el, string label)
    {
        bool isColor = key == "color";
        // Read before the renderer is looked for, so a malformed colour on an object without a
        // mesh gives both errors in one run. A null value has been reported already and is not set
        // below.
        var value = ReadValue(el, FieldKind.Of(isColor ? typeof(Color) : typeof(Texture2D)), node, label);
        int slot = node.FindComponent(typeof(MeshRenderer));
        if (slot < 0)
        {
            Error(node, label, $"\"{key}\" {(isColor ? "colours" : "textures")} the object's mesh, but it has none (add \"mesh\")");
            return;
        }
        var target = node.components[slot];
        if (value != null) target.Set(isColor ? target.meta.members["color"] : textureShorthand, value);
    }

    /// <summary>
    /// The keys of the bounds table are the list of known shapes, compared with case. "cube" is
    /// appended as an additional name, and ToDictionary throws on a repeated key, so PrimitiveNames
    /// must not contain it too.
    /// </summary>
    static bool IsPrimitive(string name) => primitiveBounds.ContainsKey(name);

    // Bounds of the built-in shapes, read once, so that fitting colliders takes no lock per object.
    static readonly Dictionary<string, (Vector3 center, Vector3 size)> primitiveBounds =
        Mesh.PrimitiveNames.Append("cube").ToDictionary(n => n, n => (Mesh.Primitive(n).boundsCenter, Mesh.Primitive(n).boundsSize), StringComparer.Ordinal);

    /// <summary>
    /// Throws for an unknown name, so ask IsPrimitive first, as ReadShorthands does.
    /// </summary>
    static (Vector3 center, Vector3 size) PrimitiveBounds(string name) => primitiveBounds[name];

    // ---- components ----

    Type ResolveComponentType(JsonElement typeEl, ObjectNode node, string field)
    {
        if (typeEl.ValueKind != JsonValueKind.String)
        {
            Error(node, field, $"expected a component class name, found {Found(typeEl)}");
            return null;
        }
        var name = Text(typeEl, node, field);
        // The Transform comes with the GameObject and its pose is kept on the node, so it is
        // refused here under its short and its full name, before the general lookup.
        if (name == nameof(Transform) || name == typeof(Transform).FullName)
        {
            Error(node, field, "every object has a Transform already; set \"position\", \"rotation\" and \"scale\" on the object");
            return null;
        }
        var type = FindType(name, out var error);
        if (type == null) Error(node, field, error);
        return type;
    }

    /// <summary>
    /// Keeps failed lookups with their error as well as the types found, so a class named on a
    /// thousand objects, or misspelled on them, is searched for once in this file.
    /// </summary>
    readonly Dictionary<string, (Type type, string error)> typeLookups = new(StringComparer.Ordinal);

    Type FindType(string name, out string error)
    {
        if (!typeLookups.TryGetValue(name, out var found))
        {
            var t = ComponentTypes.Find(name, out var e);
            typeLookups[name] = found = (t, e);
        }
        error = found.error;
        return found.type;
    }

    void ReadComponent(JsonElement el, ObjectNode owner, string slot)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(owner, slot, $"expected a component {{ \"type\": ... }}, found {Found(el)}");
            return;
        }
        var props = Properties(el, owner, slot);
        // "$type" frees "type" for components that have a field of that name (Light.type).
        string typeKey = TryGet(props, "$type", out _) ? "$type" : "type";
        // With {"$type": "Light", "type": ...} the class comes from "$type", and "type" is then
        // read as a field like the rest; without "$type" the plain key names the class.
        if (!TryGet(props, typeKey, out var typeEl))
        {
            Error(owner, slot + ".type", "the component has no \"type\"");
            return;
        }
        var type = ResolveComponentType(typeEl, owner, slot + "." + typeKey);
        if (type == null) return;
        var node = new ComponentNode(type);
        // Added before its fields are read, so the component's position in the list is its
        // position in the file, and a field that fails leaves the component in place for the
        // checks that follow.
        owner.components.Add(node);
        foreach (var (key, value) in props)
            if (key != typeKey) ReadMember(node, owner, key, value, type.Name + "." + key);
    }

    void ReadMember(ComponentNode component, ObjectNode owner, string key, JsonElement value, string field)
    {
        var member = FindMember(component.meta, key, owner, field);
        if (member == null) return;
        var v = ReadValue(value, member.kind, owner, field);
        if (v != null) component.Set(member, v);
    }

    MemberMeta FindMember(TypeMeta meta, string key, ObjectNode owner, string field)
    {
        if (meta.members.TryGetValue(key, out var member)) return member;
        // Told apart from an unknown name, so that a correctly spelled property which cannot be
        // set does not get a spelling hint.
        if (meta.readOnly.Contains(key)) Error(owner, field, $"{meta.type.Name}.{key} cannot be set from a file (it is read-only)");
        else
        {
            var hint = meta.Closest(key);
            Error(owner, field, $"unknown field '{key}' on {meta.type.Name}{(hint != null ? $" (did you mean '{hint}'?)" : "")}");
        }
        return null;
    }

    // ---- values ----

    ValueNode ReadValue(JsonElement v, FieldKind k, ObjectNode owner, string field)
    {
        // A null result means that the problem has already been reported, so callers leave the
        // value out and add no message. A JSON null is a real value and comes back as
        // ConstantValue.Null. Cases that do not accept the value break out of the switch to the
        // one WrongKind call at the end.
        var kind = v.ValueKind;
        switch (k.kind)
        {
            case Kind.Bool:
                if (kind == JsonValueKind.True) return new ConstantValue(True);
                if (kind == JsonValueKind.False) return new ConstantValue(False);
                break;
            case Kind.Integer:
                if (kind == JsonValueKind.Number && TryInteger(v, k.type, out var integer)) return new ConstantValue(integer);
                break;
            case Kind.Float:
                if (kind == JsonValueKind.Number && TryFloat(v, out float f)) return new ConstantValue(f);
                break;
            case Kind.Double:
                // A literal such as 1e999 can be read as infinity without an error, so being
                // finite is tested separately.
                if (kind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return new ConstantValue(d);
                break;
            case Kind.Decimal:
                if (kind == JsonValueKind.Number && v.TryGetDecimal(out decimal m)) return new ConstantValue(m);
                break;
            case Kind.String:
                if (kind == JsonValueKind.String) return new ConstantValue(Text(v, owner, field));
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                break;
            case Kind.Char:
                // One UTF-16 unit is all a char can hold, so an emoji, which takes two, is refused
                // just like an empty string or a word.
                if (kind == JsonValueKind.String && Text(v, owner, field) is { Length: 1 } one) return new ConstantValue(one[0]);
                break;
            case Kind.Enum:
                if (kind == JsonValueKind.String && TryEnum(k.type, Text(v, owner, field), out var e)) return new ConstantValue(e);
                break;
            case Kind.Vector2:
                if (ReadVector(v, 2, out var v2)) return new ConstantValue(new Vector2(v2[0], v2[1]));
                break;
            case Kind.Vector3:
                if (ReadVector(v, 3, out var v3)) return new ConstantValue(new Vector3(v3[0], v3[1], v3[2]));
                break;
            case Kind.Vector4:
                if (ReadVector(v, 4, out var v4)) return new ConstantValue(new Vector4(v4[0], v4[1], v4[2], v4[3]));
                break;
            case Kind.Quaternion:
                // Written as three Euler angles in degrees, the same as an object's "rotation"; an
                // array with four quaternion components is refused.
                if (ReadVector(v, 3, out var euler)) return new ConstantValue(Angles.FromEuler(euler[0], euler[1], euler[2]));
                break;
            case Kind.Color:
                // Three spellings are tried in turn: a hex string, four numbers with alpha, three
                // without. ReadVector wants the exact length and stays silent on failure, so the
                // attempts do not disturb each other, and a bad hex string falls through to the
                // common error.
                if (kind == JsonValueKind.String && Color.TryParseHex(Text(v, owner, field), out var c)) return new ConstantValue(c);
                if (ReadVector(v, 4, out var rgba)) return new ConstantValue(new Color(rgba[0], rgba[1], rgba[2], rgba[3]));
                if (ReadVector(v, 3, out var rgb)) return new ConstantValue(new Color(rgb[0], rgb[1], rgb[2]));
                break;
            case Kind.Rect:
                if (ReadVector(v, 4, out var rect)) return new ConstantValue(new Rect(rect[0], rect[1], rect[2], rect[3]));
                if (kind == JsonValueKind.Object) return ReadRecord(v, k, owner, field);
                break;
            case Kind.Array:
            case Kind.List:
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                if (kind == JsonValueKind.Array)
                {
                    // Null when at least one item failed; the items have reported that themselves,
                    // so no error about the array as a whole is added.
                    var items = ReadItems(v, k.element, owner, field);
                    if (items == null) return null;
                    return k.kind == Kind.Array ? new ArrayValue(k.elementType, items) : new ListValue(k.type, items);
                }
                break;
            case Kind.Dictionary:
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                if (kind == JsonValueKind.Object)
                {
                    var props = Properties(v, owner, field);
                    var keys = new string[props.Count];
                    var values = new ValueNode[props.Count];
                    // One bad entry spoils the whole dictionary, but the loop runs to its end so
                    // that the other entries are checked too. Repeated keys were already reported
                    // and dropped by Properties.
                    bool ok = true;
                    for (int i = 0; i < props.Count; i++)
                    {
                        keys[i] = props[i].key;
                        values[i] = ReadValue(props[i].value, k.element, owner, $"{field}.{props[i].key}");
                        ok &= values[i] != null;
                    }
                    return ok ? new DictionaryValue(k.type, keys, values) : null;
                }
                break;
            case Kind.Nullable:
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                // What is left is read as the wrapped type, so an error describes that type and
                // not the nullable one.
                return ReadValue(v, k.element, owner, field);
            case Kind.GameObject:
            case Kind.Transform:
            case Kind.Component:
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                if (kind == JsonValueKind.String)
                {
                    var refKind = k.kind == Kind.GameObject ? RefKind.GameObject : k.kind == Kind.Transform ? RefKind.Transform : RefKind.Component;
                    var reference = new ReferenceValue(refKind, k.type);
                    // The same ReferenceValue object goes into the tree and into the queue.
                    // ResolvePending later fills in its target, so the value that the component
                    // already holds becomes complete without being replaced.
                    pending.Add(new Pending(reference, Text(v, owner, field), null, owner, field));
                    return reference;
                }
                // An object is accepted for component fields alone: it makes a new component in
                // place, while GameObject and Transform fields can only point to something by
                // path.
                if (kind == JsonValueKind.Object && k.kind == Kind.Component) return ReadInline(v, k.type, owner, field);
                break;
            case Kind.Asset:
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                if (kind == JsonValueKind.String) return ReadAsset(Text(v, owner, field), k.type, owner, field);
                break;
            case Kind.Handler:
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                if (kind == JsonValueKind.Object) return ReadHandler(v, owner, field);
                break;
            case Kind.ClickEvent:
                if (kind == JsonValueKind.Null) return ConstantValue.Null;
                if (kind == JsonValueKind.Array)
                {
                    var items = ReadItems(v, FieldKind.Of(typeof(HandlerBinding)), owner, field);
                    return items == null ? null : new ClickEventValue(items);
                }
                if (kind == JsonValueKind.Object) return ReadRecord(v, k, owner, field);
                break;
            case Kind.Record:
                // A record that is a class may be null; a struct may not, and falls through to the
                // error.
                if (kind == JsonValueKind.Null && !k.type.IsValueType) return ConstantValue.Null;
                if (kind == JsonValueKind.Object) return ReadRecord(v, k, owner, field);
                break;
            case Kind.Unsupported:
                // Gives the type's own reason in place of "expected ..., found ...", as no value
                // could satisfy this field. It is reported when a file tries to set the field; the
                // field's existence alone is no error.
                Error(owner, field, k.unsupportedReason);
                return null;
        }
        WrongKind(owner, field, k, v);
        return null;
    }

    ValueNode[] ReadItems(JsonElement array, FieldKind element, ObjectNode owner, string field)
    {
        var items = new ValueNode[array.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // Tested before ReadValue, because some of its cases, such as Handler, accept null
            // without looking at whether the type can hold it. Nullable elements are let through,
            // as null is a proper value for them.
            if (item.ValueKind == JsonValueKind.Null && element.type.IsValueType && element.kind != Kind.Nullable)
            {
                WrongKind(owner, $"{field}[{i}]", element, item);
                ok = false;
            }
            else ok &= (items[i] = ReadValue(item, element, owner, $"{field}[{i}]")) != null;
            i++;
        }
        return ok ? items : null;
    }

    ValueNode ReadRecord(JsonElement v, FieldKind k, ObjectNode owner, string field)
    {
        var meta = k.record;
        // Holds the fields the file names and no others, in file order, which is what lets
        // OverrideMember lay a partly written record over an existing one. An empty object gives a
        // record without assignments.
        var list = new List<Assignment>();
        bool ok = true;
        foreach (var (key, value) in Properties(v, owner, field))
        {
            var member = FindMember(meta, key, owner, $"{field}.{key}");
            if (member == null) { ok = false; continue; }
            var item = ReadValue(value, member.kind, owner, $"{field}.{key}");
            if (item == null) ok = false;
            else list.Add(new Assignment(member, item));
        }
        return ok ? new RecordValue(k.type, list.ToArray()) : null;
    }

    /// <summary>
    /// A component written where a field expects one: it gets a child object of its own under the object that
    /// holds the field, named after its "name" or its class, so chains of actions read top to bottom.
    /// </summary>
    ValueNode ReadInline(JsonElement v, Type fieldType, ObjectNode owner, string field)
    {
        var props = Properties(v, owner, field);
        string typeKey = TryGet(props, "$type", out _) ? "$type" : "type";
        // Like "$type", "$name" frees the plain key: with it present, "name" is read as a field of
        // the component.
        string nameKey = TryGet(props, "$name", out _) ? "$name" : "name";
        if (!TryGet(props, typeKey, out var typeEl))
        {
            Error(owner, field, $"an inline component needs a \"type\" (a class derived from {fieldType.Name})");
            return null;
        }
        var type = ResolveComponentType(typeEl, owner, field + "." + typeKey);
        if (type == null) return null;
        // Checked before an object is made, so a component of the wrong class leaves no child
        // behind.
        if (!fieldType.IsAssignableFrom(type))
        {
            Error(owner, field + "." + typeKey, $"{type.Name} is not a {fieldType.Name}, which this field holds");
            return null;
        }
        string name = type.Name;
        if (TryGet(props, nameKey, out var nameEl))
        {
            string text = nameEl.ValueKind == JsonValueKind.String ? Text(nameEl, owner, field + "." + nameKey) : null;
            if (text != null && IsValidName(text)) name = text;
            else Error(owner, field + "." + nameKey, $"an object name must be {NAME_RULE}, found {Found(nameEl)}");
        }
        // The parent is the object holding the field, so a chain of three inline components
        // becomes three objects, each inside the one before. The isInline mark lets Scope step out
        // through the chain again when a relative reference is resolved.
        var child = new ObjectNode { name = name, parent = owner, isInline = true };
        Count(owner, field, 1, null);
        (owner.inline ??= new List<ObjectNode>(2)).Add(child);
        var component = new ComponentNode(type);
        child.components.Add(component);
        // The child is passed as the owner, so an inline component found in these fields is queued
        // on the child and not on the outer object. That is why the child needs a flush of its own
        // right after.
        foreach (var (key, value) in props)
            if (key != typeKey && key != nameKey) ReadMember(component, child, key, value, type.Name + "." + key);
        FlushInline(child);
        // Complete at once, with nothing for ResolvePending to do: the target is the new child,
        // and the slot is 0 because the component is the first and only one on it.
        return new ReferenceValue(RefKind.Component, fieldType, child, 0);
    }

    ValueNode ReadAsset(string path, Type type, ObjectNode owner, string field)
    {
        // Mesh names are shape names and no paths, so they are settled before the path rules
        // apply.
        if (type == typeof(Mesh))
        {
            if (IsPrimitive(path)) return new AssetValue(type, path);
            Error(owner, field, $"unknown mesh '{path}': expected {FieldKind.Of(type).Describe()}");
            return null;
        }
        // Checked without a resource folder too: a path that could never load is a typo wherever the file runs.
        var problem = ResourceFolder.Problem(path);
        // FullPath also returns null when no folder is known, so it counts as a failure only when
        // there is a root. Without one, the spelling of the path is still checked by Problem.
        if (problem != null || (resources.root != null && resources.FullPath(path, "") == null))
        {
            Error(owner, field, $"'{ResourceFolder.Printable(path)}' is not a resource path inside the resource folder: {problem ?? "it leaves the folder"}");
            return null;
        }
        // The loaded file is not used here, as the value stores the path. No objects are added to
        // the tree either, so a template held in a field does not count against this file's
        // budget.
        if (type == typeof(Template))
        {
            // The template must load cleanly wherever it is used; building it happens through the resources.
            if (LoadTemplate(path, owner, field) == null) return null;
        }
        else if (resources.root != null)
        {
            // The type decides the extensions that are tried, and one existing file is enough. The
            // empty extension lets a text asset be named with its full file name, such as
            // "Texts/intro.csv".
            bool found = type == typeof(AudioClip) ? resources.Exists(path, ".wav")
                : type == typeof(TextAsset) ? resources.Exists(path, ".xml", ".txt", ".json", "")
                : resources.Exists(path, ".png", ".jpg");
            // A missing picture or sound still lets the room run (with a placeholder); the content check lists it.
            if (!found) Warn(owner, field, $"{FieldKind.Name(type)} '{path}' is missing from the resource folder");
        }
        return new AssetValue(type, path);
    }

    ValueNode ReadHandler(JsonElement v, ObjectNode owner, string field)
    {
        string target = null, method = null, component = null;
        bool ok = true;
        foreach (var (key, value) in Properties(v, owner, field))
        {
            if (key is not ("target" or "method" or "component"))
            {
                Error(owner, $"{field}.{key}", $"unknown key '{key}' in a handler binding (expected \"target\", \"method\" and optionally \"component\")");
                ok = false;
                continue;
            }
            string text = value.ValueKind == JsonValueKind.String ? Text(value, owner, $"{field}.{key}") : null;
            if (string.IsNullOrEmpty(text))
            {
                Error(owner, $"{field}.{key}", $"expected a non-empty string, found {Found(value)}");
                ok = false;
                continue;
            }
            if (key == "target") target = text;
            else if (key == "method") method = text;
            else component = text;
        }
        // Asked only while nothing else is wrong: "target": 5 has been reported as no string, and
        // a second message saying that the target is missing would mislead.
        if (ok && target == null) { Error(owner, field, "a handler binding needs a \"target\" object path"); ok = false; }
        if (ok && method == null) { Error(owner, field, "a handler binding needs a \"method\""); ok = false; }
        if (!ok) return null;
        var handler = new HandlerValue(method);
        // Target and method can be checked only when the target's components are known, so the
        // binding is queued like a reference and finished by ResolveHandler.
        pending.Add(new Pending(handler, target, component, owner, field));
        return handler;
    }

    // ---- templates ----

    SceneFile LoadTemplate(string path, ObjectNode owner, string field)
    {
        // A template's content becomes part of the tree, so it cannot be skipped when there is no
        // folder, unlike a picture, whose path is then accepted without looking for the file.
        if (resources.root == null)
        {
            Error(owner, field, $"template '{path}' cannot be checked: no resource folder is known");
            return null;
        }
        var full = resources.FullPath(path, ".json");
        if (full == null)
        {
            Error(owner, field, $"'{ResourceFolder.Printable(path)}' is not a resource path inside the resource folder: {ResourceFolder.Problem(path) ?? "it leaves the folder"}");
            return null;
        }
        if (!File.Exists(full))
        {
            Error(owner, field, $"template '{path}' is missing from the resource folder");
            return null;
        }
        // Tested before the cache is asked, since loading a file that is already being read would
        // lead back to this point again and again. The message shows the way round by file names.
        if (templateChain.Contains(full, StringComparer.Ordinal))
        {
            Error(owner, field, $"template '{path}' places itself (through {string.Join(" -> ", templateChain.Select(Path.GetFileNameWithoutExtension))})");
            return null;
        }
        // Every level of templates is a level of the reader's recursion; a chain this long is a mistake anyway.
        if (templateChain.Count >= MAX_TEMPLATE_NESTING)
        {
            Error(owner, field, $"templates are placed inside each other more than {MAX_TEMPLATE_NESTING} deep (templates in the chain: {ChainText()})");
            return null;
        }
        // A broken template placed many times is read once per file: each read of a template that breaks
        // through its own too-large templates would otherwise read them again, level by level.
        if (failedTemplates.TryGetValue(full, out var failure))
        {
            Error(owner, field, failure);
            return null;
        }
        var entry = TemplateCache.Get(path, full, resources, templateChain);
        // Taken over before the result is looked at, so the files behind a failed template are
        // recorded as well. Through the full path as key, a repeated entry replaces the earlier
        // one.
        foreach (var dep in entry.dependencies) dependencies[dep.fullPath] = dep;
        if (entry.file != null) return entry.file;
        var first = entry.errors.Count > 0 ? entry.errors[0].ToString() : "unknown error";
        // Shortened to the number of errors and the first of them, so a template with fifty
        // mistakes adds one line here. The text is stored for later uses of the same file, each of
        // which still gets an error on its own object.
        failedTemplates[full] = failure = $"template '{path}' does not load ({entry.errors.Count} error{(entry.errors.Count == 1 ? "" : "s")}; first: {first})";
        Error(owner, field, failure);
        return null;
    }

    /// <summary>
    /// Maps a template's full path to its error text. Failures of the load itself go in here; a
    /// missing file or a cycle is reported earlier and tested afresh each time.
    /// </summary>
    readonly Dictionary<string, string> failedTemplates = new(StringComparer.Ordinal);

    // ---- object budget ----

    int objectCount;
    /// <summary>
    /// Set once and not reset: further calls of Count return false at once, so the budget gives one
    /// error per file however many objects follow.
    /// </summary>
    bool overBudget;

    /// <summary>
    /// Counts objects made by this file, its templates' included; past the budget one error names the object
    /// and the chain of templates, and no further template is copied, so a typo cannot fill the memory.
    /// </summary>
    bool Count(ObjectNode where, string field, int adding, string template)
    {
        // False keeps PlaceTemplate from cloning; callers that add a single object ignore it and
        // go on checking. With a budget of 20,000 and 19,990 objects counted, a template of 25
        // makes 20,015 and is refused, while one of 10 lands exactly on the limit and passes.
        if (overBudget) return false;
        objectCount += adding;
        if (objectCount <= objectBudget) return true;
        overBudget = true;
        var placing = template != null ? $"placing template '{template}' ({adding} objects) takes" : "its objects take";
        Error(where, field, $"{placing} the file past {objectBudget} objects, the most a scene or template may make "
            + $"(templates in the chain: {ChainText()})");
        return false;
    }

    /// <summary>The templates being read, outermost first, ending with this file.</summary>
    string ChainText()
    {
        // Paths are made relative to the resource folder and written with '/', the form in which
        // fileName is given, so that the comparison below can recognise this file.
        var chain = templateChain.Select(f => resources.root != null ? Path.GetRelativePath(resources.root, f).Replace(Path.DirectorySeparatorChar, '/') : Path.GetFileName(f)).ToList();
        // A chain can already end with the file being read, as SceneFile.Parse puts it there: the
        // entry "Rooms/A.json" and the same fileName must appear once and not as "A -> A".
        if (chain.Count == 0 || chain[^1] != fileName) chain.Add(fileName);
        return string.Join(" -> ", chain);
    }

    /// <summary>How deep templates may be placed inside templates.</summary>
    internal const int MAX_TEMPLATE_NESTING = 16;

    /// <summary>The budget; only benchmarks that measure larger files raise it.</summary>
    internal static int objectBudget = SceneFile.MAX_OBJECTS;

    /// <summary>A copy of the template's single root; the placing object gives it its name and, where written, its pose.</summary>
    ObjectNode PlaceTemplate(string path, ObjectNode probe)
    {
        var file = LoadTemplate(path, probe, "template");
        if (file == null) return null;
        // The template's root takes the place of the one object being read, so none or several
        // would leave nothing clear to name, pose and override.
        if (file.roots.Length != 1)
        {
            Error(probe, "template", $"template '{path}' has {file.roots.Length} root objects; a placed template needs exactly one");
            return null;
        }
        // Counted before the copy is made, so a template that would go over the budget takes no
        // memory for its clone.
        if (!Count(probe, "template", file.objectCount, path)) return null;
        // Links the template's nodes to their copies. Objects are cloned first and components
        // second, because a component can hold a reference to an object further on in the tree.
        // Later keys and overrides change the copy, so the loaded file can be placed again.
        // References inside the template were resolved when it was read and are not queued here.
        var map = new Dictionary<ObjectNode, ObjectNode>();
        var root = file.roots[0];
        var copy = root.CloneTree(probe.parent, map);
        root.CloneComponents(copy, map);
        return copy;
    }

    void ReadOverride(JsonElement el, ObjectNode placed, string slot)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(placed, slot, $"expected an override {{ \"path\", \"type\", \"field\", \"value\" }}, found {Found(el)}");
            return;
        }
        var props = Properties(el, placed, slot);
        string path = null, typeName = null, fieldName = null;
        JsonElement value = default;
        // Kept apart from the value because JSON null is a proper thing to write; its presence
        // cannot be told from the value itself.
        bool hasValue = false, ok = true;
        foreach (var (key, v) in props)
        {
            switch (key)
            {
                case "value": value = v; hasValue = true; break;
                case "path" or "type" or "field":
                    if (v.ValueKind != JsonValueKind.String) { Error(placed, $"{slot}.{key}", $"expected a string, found {Found(v)}"); ok = false; break; }
                    string text = Text(v, placed, $"{slot}.{key}");
                    if (key == "path") path = text;
                    else if (key == "type") typeName = text;
                    else fieldName = text;
                    break;
                default:
                    Error(placed, $"{slot}.{key}", $"unknown key '{key}' in an override (expected \"path\", \"type\", \"field\" and \"value\")");
                    ok = false;
                    break;
            }
        }
        // Each of these checks runs only while nothing has failed, so a malformed override gives
        // one message about what is missing and none that merely follows from an earlier mistake.
        if (ok && path == null) { Error(placed, slot, "an override needs a \"path\" (\"\" for the template's root)"); ok = false; }
        if (ok && fieldName == null) { Error(placed, slot, "an override needs a \"field\""); ok = false; }
        if (ok && !hasValue) { Error(placed, slot, "an override needs a \"value\""); ok = false; }
        if (!ok) return;

        var target = FindOverrideTarget(placed, path, slot + ".path");
        if (target == null) return;
        // Without "type" the entry changes the object itself, and a false result means that the
        // name is no field of an object. With "type" the field is looked up on that component.
        if (typeName == null)
        {
            if (!OverrideObjectField(target, fieldName, value, $"{slot} {fieldName}"))
                Error(target, $"{slot} {fieldName}", $"an override without \"type\" changes the object itself ({string.Join(", ", overridableObjectFields)}), not '{fieldName}'");
            return;
        }
        var component = FindOverriddenComponent(target, typeName, slot + ".type");
        if (component == null) return;
        // This form writes the value whole: a record given here replaces the old one, where the
        // short form changes the named fields.
        OverrideMember(component, target, fieldName, value, $"{slot} {component.type.Name}.{fieldName}", merge: false);
        // The target's own reading is finished by now, so inline components in the new value would
        // stay out of its children without this call.
        FlushInline(target);
    }

    /// <summary>
    /// For messages and hints; OverrideObjectField decides what is accepted, so a field added there
    /// belongs here too. "mesh", "collider", "components" and "children" work on an object but not
    /// in an override.
    /// </summary>
    static readonly string[] overridableObjectFields = { "active", "tag", "layer", "name", "position", "rotation", "scale", "color", "texture" };

    /// <summary>
    /// The short form: <c>"overrides": { "Display": { "active": false, "Label": { "text": "0000" } } }</c>. Each key
    /// is a path below the placed root ("" or "." for the root itself); its object holds the object's own fields
    /// and, by class name, objects of component fields. A record written as an object changes only the fields it names.
    /// </summary>
    void ReadShortOverride(string path, JsonElement entry, ObjectNode placed)
    {
        var slot = $"overrides[\"{path}\"]";
        var target = FindOverrideTarget(placed, path, slot);
        if (target == null) return;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            Error(target, slot, $"expected an object of the fields to change, found {Found(entry)}");
            return;
        }
        foreach (var (key, value) in Properties(entry, target, slot))
        {
            // The object's own fields are tried first, and whatever is left has to be a component
            // class. A bad key is reported and skipped, and the remaining keys are still applied.
            if (OverrideObjectField(target, key, value, $"{slot}.{key}")) continue;
            // The component must already exist, unlike a class key written on an object itself,
            // which adds a missing one.
            var component = FindOverriddenComponent(target, key, $"{slot}.{key}");
            if (component == null) continue;
            if (value.ValueKind != JsonValueKind.Object)
            {
                Error(target, $"{slot}.{key}", $"expected an object of {component.type.Name} fields, found {Found(value)}");
                continue;
            }
            foreach (var (field, v) in Properties(value, target, $"{slot}.{key}"))
                OverrideMember(component, target, field, v, $"{slot} {component.type.Name}.{field}", merge: true);
        }
        FlushInline(target);
    }

    /// <summary>The object an override path names, below the placed root; null after reporting when there is none.</summary>
    ObjectNode FindOverrideTarget(ObjectNode placed, string path, string label)
    {
        if (path is "" or ".") return placed;
        // "./Label" and "Label" mean the same here, so the prefix is dropped and the error message
        // keeps the path as it was written.
        var below = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
        // Runs during the walk, before the name index exists, so each step is a scan of the
        // children as they stand now. This is why an object's children and inline objects are in
        // place before its overrides are read.
        var target = Resolve(placed, below, fromScope: true, out var problem);
        if (target == null) Error(placed, label, $"override path '{path}' {problem} inside the placed template");
        return target;
    }

    bool OverrideObjectField(ObjectNode target, string key, JsonElement value, string label)
    {
        // These two belong to the mesh renderer and not to the node, so ReadObjectField does not
        // know them; on a normal object ReadShorthands handles them the same way. True is returned
        // even if ReadLook reports an error, as the key itself was known.
        if (key is "color" or "texture")
        {
            ReadLook(target, key, value, label);
            return true;
        }
        return ReadObjectField(target, key, value, label);
    }

    ComponentNode FindOverriddenComponent(ObjectNode target, string typeName, string label)
    {
        var type = FindType(typeName, out var error);
        if (type == null)
        {
            // The name might be a misspelled object field as well as a class, because short
            // overrides mix both in one object, so the hint covers the fields too.
            var hint = TypeMeta.Suggest(typeName, overridableObjectFields);
            Error(target, label, hint != null ? $"{error} (or did you mean the object's '{hint}'?)" : error);
            return null;
        }
        int index = target.FindComponent(type);
        if (index >= 0) return target.components[index];
        Error(target, label, index == -1 ? "set the transform through \"position\", \"rotation\" and \"scale\"" : $"the object has no {type.Name} component to override");
        return null;
    }

    void OverrideMember(ComponentNode component, ObjectNode target, string fieldName, JsonElement value, string label, bool merge)
    {
        var member = FindMember(component.meta, fieldName, target, label);
        if (member == null) return;
        // Merging needs a record on both sides: a record field, an object in the file and a record
        // value already set. With x 1 and y 2 present, writing only y as 5 keeps x at 1. If the
        // field was not set before, or is set to null, the object is read as a new record below.
        if (merge && member.kind.kind == Kind.Record && value.ValueKind == JsonValueKind.Object
            && component.Get(member) is RecordValue existing)
        {
            // Null when one of the fields failed; the existing record then stays as it is.
            var changes = ReadRecord(value, member.kind, target, label) as RecordValue;
            if (changes != null) component.Set(member, existing.With(changes));
            return;
        }
        var parsed = ReadValue(value, member.kind, target, label);
        if (parsed != null) component.Set(member, parsed);
    }

    // ---- references ----

    void ResolvePending()
    {
        // One index of names below each object, built once the whole tree stands, so a reference costs its
        // path's length and not the size of the file.
        index = new Dictionary<(ObjectNode, string), ObjectNode>(Math.Max(16, objectCount));
        // Roots are entered under a null parent, the way Named asks for them. From here on Named
        // trusts the index, so no object may be added, moved or renamed after this point.
        foreach (var r in roots) AddToIndex(null, r);
        // A path from a root means the same wherever it is written, so each is resolved once: a block copied
        // thousands of times under one name would otherwise walk every copy for every copy's reference.
        var fromRoot = new Dictionary<string, (ObjectNode node, string problem)>(StringComparer.Ordinal);
        foreach (var p in pending)
        {
            ObjectNode node;
            string problem;
            // Only the first step matters: "Room/Spots" starts at a root and its result can be
            // shared, while "../Hall" depends on the object that holds it and is resolved each
            // time.
            bool absolute = p.path is { Length: > 0 } && p.path.Split('/', 2)[0] is not ("." or "..");
            if (absolute && fromRoot.TryGetValue(p.path, out var known)) (node, problem) = known;
            else
            {
                node = Resolve(Scope(p.where), p.path, fromScope: false, out problem);
                // Failures are remembered with their text as well, so a wrong path used many times
                // is walked once and still reported at each place.
                if (absolute) fromRoot[p.path] = (node, problem);
            }
            if (node == null)
            {
                Error(p.where, p.field, $"reference '{p.path}' {problem}");
                continue;
            }
            if (p.value is ReferenceValue reference)
            {
                reference.target = node;
                // GameObject and Transform references need the object alone; the slot picks one of
                // its components.
                if (reference.refKind != RefKind.Component) continue;
                reference.slot = node.FindComponent(reference.componentType);
                // Tests for -2 and not for any negative number, because -1 stands for the
                // Transform, which every object has and which is a valid target.
                if (reference.slot == -2)
                    Error(p.where, p.field, $"reference '{p.path}': that object has no {reference.componentType.Name} component");
            }
            else if (p.value is HandlerValue handler) ResolveHandler(handler, node, p);
        }
    }

    /// <summary>Stands for "several objects of that name here"; such a step is looked up by a scan.</summary>
    static readonly ObjectNode Several = new() { name = "" };

    /// <summary>
    /// Null until ResolvePending fills it, and Named uses that to choose between scanning and
    /// looking up.
    /// </summary>
    Dictionary<(ObjectNode parent, string name), ObjectNode> index;

    void AddToIndex(ObjectNode parent, ObjectNode node)
    {
        var key = (parent, node.name);
        // The first object of a name is stored itself; the second and later ones turn the entry
        // into Several, as a dictionary can hold only one node per key.
        index[key] = index.ContainsKey(key) ? Several : node;
        foreach (var c in node.children) AddToIndex(node, c);
    }

    /// <summary>
    /// Where a relative reference starts: the object whose braces hold the field. Objects made for inline
    /// components do not count, so "." in an inline action's field is the object the chain is written in.
    /// </summary>
    static ObjectNode Scope(ObjectNode owner)
    {
        while (owner is { isInline: true, parent: not null }) owner = owner.parent;
        return owner;
    }

    void Named(ObjectNode parent, string name, List<ObjectNode> into)
    {
        // With the index there are three outcomes: no entry means no such child, a node is the
        // only match, and Several falls through to the scan, which collects them all. Before the
        // index is built the scan does the whole work.
        if (index != null)
        {
            if (!index.TryGetValue((parent, name), out var one)) return;
            if (one != Several) { into.Add(one); return; }
        }
        foreach (var c in parent == null ? roots : parent.children)
            if (c.name == name) into.Add(c);
    }

    /// <summary>
    /// The one object at a slash-separated path: from a root of the file ("Room/Spots/Hall"), or relative to
    /// <paramref name="scope"/> when it starts with "." or ".." ("./Point", "../Hall/Point"), or (for override
    /// paths) names below <paramref name="scope"/>. A path that fits several objects is refused, not guessed.
    /// </summary>
    ObjectNode Resolve(ObjectNode scope, string path, bool fromScope, out string problem)
    {
        problem = null;
        if (path == null) { problem = "is missing"; return null; }
        if (path.Length == 0) { problem = "is empty (write null for no reference)"; return null; }
        var parts = path.Split('/');
        // Catches a slash at the start, at the end or doubled, as in "/Room", "Room/" and
        // "Room//Door".
        if (Array.IndexOf(parts, "") >= 0) { problem = "is not a path of names separated by '/'"; return null; }
        bool relative = fromScope || parts[0] is "." or "..";
        // Holds every object that fits the path so far, since siblings may share a name and a
        // later step can settle which one is meant. With two roots called "Room", only one of
        // which has a "Door", "Room" alone is ambiguous but "Room/Door" resolves.
        var current = new List<ObjectNode>(1);
        int first = 0;
        if (relative)
        {
            if (scope == null) { problem = "is relative, but nothing holds it"; return null; }
            current.Add(scope);
        }
        else
        {
            Named(null, parts[0], current);
            first = 1;
            if (current.Count == 0) { problem = $"resolves to nothing: the file has no root object '{parts[0]}'"; return null; }
        }
        var next = new List<ObjectNode>(1);
        for (int i = first; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == ".") continue;
            next.Clear();
            if (part == "..")
            {
                foreach (var n in current)
                {
                    // One candidate at the top is enough to fail the path, even when others could
                    // still go up.
                    if (n.parent == null)
                    {
                        problem = $"resolves to nothing: '{n.path}' is at the top of the file and has no parent";
                        return null;
                    }
                    // Two siblings share a parent, which must be counted once: "Room/Door/.." with
                    // two doors leads to one Room and is not ambiguous.
                    if (!next.Contains(n.parent)) next.Add(n.parent);
                }
            }
            else
            {
                foreach (var n in current) Named(n, part, next);
                // A step may drop some of the candidates, but when none is left the path leads
                // nowhere. The message names the first candidate as the place where the search
                // ended.
                if (next.Count == 0)
                {
                    var at = fromScope && current[0] == scope ? "the template's root" : "'" + current[0].path + "'";
                    problem = $"resolves to nothing: no object '{part}' under {at}";
                    return null;
                }
            }
            (current, next) = (next, current);
        }
        if (current.Count > 1) { problem = $"is ambiguous: {current.Count} objects have that path"; return null; }
        return current[0];
    }

    void ResolveHandler(HandlerValue handler, ObjectNode node, Pending p)
    {
        handler.target = node;
        if (p.component != null)
        {
            var type = FindType(p.component, out var error);
            if (type == null) { Error(p.where, p.field + ".component", error); return; }
            int slot = node.FindComponent(type);
            // Both negative answers are refused, as the slot is used as an index into
            // node.components in the next lines.
            if (slot < 0) { Error(p.where, p.field + ".component", $"'{p.path}' has no {type.Name} component"); return; }
            handler.slot = slot;
            // Asks the component that was found and not the class that was named, so the method is
            // checked on the object that will receive the call.
            if (!node.components[slot].meta.HasHandler(handler.method))
                Error(p.where, p.field + ".method", $"{node.components[slot].type.Name} has no public method '{handler.method}' without parameters");
            return;
        }
        // Without a component name the whole list is searched. The first owner is kept for the
        // slot, and the rest are collected to see whether the choice is clear.
        int found = -1;
        var owners = new List<string>();
        for (int i = 0; i < node.components.Count; i++)
        {
            if (!node.components[i].meta.HasHandler(handler.method)) continue;
            if (found < 0) found = i;
            owners.Add(node.components[i].type.Name);
        }
        // Owners are compared by class name: two components of the same class count as one and the
        // first is bound, while two different classes with that method are an error that asks for
        // "component".
        if (found < 0)
            Error(p.where, p.field + ".method", $"no component of '{p.path}' has a public method '{handler.method}' without parameters");
        else if (owners.Distinct().Count() > 1)
            Error(p.where, p.field + ".method", $"several components of '{p.path}' have a method '{handler.method}' ({string.Join(", ", owners.Distinct())}); name one with \"component\"");
        else handler.slot = found;
    }

    // ---- small readers ----

    static bool ReadVector(JsonElement v, int count, out float[] values)
    {
        // Needs an array of exactly this length with numbers that fit a float. It reports nothing,
        // so callers can try one shape after another; on false the values are null and may not be
        // read.
        values = null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return false;
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !TryFloat(item, out result[i++])) return false;
        }
        values = result;
        return true;
    }

    static bool TryFloat(JsonElement v, out float value)
    {
        // Read as a double and then narrowed, so a number like 1e39, fine for a double, becomes
        // infinity as a float and is refused by the last line.
        value = 0;
        if (!v.TryGetDouble(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    static bool TryInteger(JsonElement v, Type type, out object value)
    {
        value = null;
        // Has its own path because the upper half of the ulong range does not fit the Int64 read
        // used for the other types.
        if (type == typeof(ulong))
        {
            if (!v.TryGetUInt64(out ulong u)) return false;
            value = u;
            return true;
        }
        if (!v.TryGetInt64(out long l)) return false;
        // ChangeType checks the range of the field's type and returns a value boxed as exactly
        // that type: 300 for a byte or -1 for a uint overflows and is refused. Fractions have
        // already failed in TryGetInt64.
        try { value = Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { return false; }
        return true;
    }

    static bool TryEnum(Type type, string text, out object value)
    {
        value = null;
        if (string.IsNullOrEmpty(text)) return false;
        var names = Enum.GetNames(type);
        // The names are compared first, case included, because Enum.Parse alone would also take
        // digits such as "3".
        if (Array.IndexOf(names, text) >= 0) { value = Enum.Parse(type, text); return true; }
        if (!type.IsDefined(typeof(FlagsAttribute), false)) return false;
        // Flags combine as "A, B"; every part must be a member name (no numbers).
        ulong bits = 0;
        foreach (var part in text.Split(','))
        {
            var name = part.Trim();
            if (Array.IndexOf(names, name) < 0) return false;
            // The parts are joined as bits: with A = 1 and B = 4, "A, B" gives 1 | 4 = 5. A
            // trailing comma leaves an empty part, which is no member name and fails the whole
            // text.
            bits |= Convert.ToUInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture);
        }
        value = Enum.ToObject(type, bits);
        return true;
    }
}
