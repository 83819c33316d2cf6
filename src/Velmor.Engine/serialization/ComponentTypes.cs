using System.Reflection;

namespace Velmor.Engine;

/// <summary>
/// The component classes that scene and template files may create: concrete components of the engine and of
/// assemblies the game registers (every loaded assembly whose name starts with "Velmor." counts as ours).
/// A file names a class by its short name or its full name; it can never reach an arbitrary .NET type,
/// because names are looked up only in this table, never handed to the runtime's type loader.
/// </summary>
public static class ComponentTypes
{
    const string OWN_PREFIX = "Velmor.";

    static readonly object gate = new();
    static readonly HashSet<Assembly> registered = new();
    static readonly HashSet<Assembly> scanned = new();
    static readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    // Other classes of our assemblies by short name, so that "Material" gets "not a component" rather than "unknown".
    static readonly Dictionary<string, Type> otherTypes = new(StringComparer.Ordinal);
    static volatile bool stale = true;

    static ComponentTypes()
    {
        registered.Add(typeof(Component).Assembly);
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (IsOwnName(e.LoadedAssembly)) stale = true;
        };
    }

    /// <summary>Allows a file to create the component classes of <paramref name="assembly"/>.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (registered.Add(assembly)) stale = true;
        }
    }

    /// <summary>True when types of this assembly may appear in files (as components or as records of their fields).</summary>
    public static bool IsOwnAssembly(Assembly assembly)
    {
        if (assembly == null) return false;
        if (IsOwnName(assembly)) return true;
        lock (gate) return registered.Contains(assembly);
    }

    /// <summary>Our assemblies known now (the engine, the game and whatever registered itself).</summary>
    public static IReadOnlyList<Assembly> OwnAssemblies()
    {
        lock (gate)
        {
            Refresh();
            return registered.ToArray();
        }
    }

    /// <summary>
    /// One instance of every concrete class of our assemblies that implements <typeparamref name="T"/> and has a
    /// constructor without parameters, in a stable order: how the game's own content rules take part in a check.
    /// </summary>
    public static List<T> CreateAllOf<T>() where T : class
    {
        var found = new List<T>();
        foreach (var assembly in OwnAssemblies().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                if (typeof(T).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    found.Add((T)Activator.CreateInstance(t));
        }
        return found;
    }

    static bool IsOwnName(Assembly a) => a.GetName().Name?.StartsWith(OWN_PREFIX, StringComparison.Ordinal) == true;

    /// <summary>
    /// Finds a creatable component class by the name a file gives. Returns null with a reason when the name is
    /// unknown, is not a component class or is ambiguous.
    /// </summary>
    public static Type Find(string name, out string error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "the component type name is empty";
            return null;
        }
        lock (gate)
        {
            Refresh();
            if (TryFind(name, out var type, out error)) return type;
            if (error != null) return null;
            error = otherTypes.TryGetValue(name, out var other) || TryOther(name, out other)
                ? $"'{name}' ({other.FullName}) is not a component class that a file can create"
                : $"unknown component type '{name}': a file can create only component classes of the game's own assemblies"
                  + (TypeMeta.Suggest(name, byShortName.Keys) is { } close ? $" (did you mean '{close}'?)" : "");
            return null;
        }
    }

    static bool TryOther(string name, out Type other)
    {
        other = null;
        foreach (var t in otherTypes.Values)
            if (t.FullName == name || t.FullName?.Replace('+', '.') == name) { other = t; return true; }
        return false;
    }

    static bool TryFind(string name, out Type type, out string error)
    {
        error = null;
        if (byFullName.TryGetValue(name, out type)) return true;
        if (byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            error = $"component type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName).OrderBy(n => n, StringComparer.Ordinal))}; write the full name";
            return false;
        }
        type = null;
        return false;
    }

    /// <summary>Every creatable component class known now, for tools and messages.</summary>
    public static IReadOnlyList<Type> All
    {
        get
        {
            lock (gate)
            {
                Refresh();
                return byFullName.Values.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
            }
        }
    }

    // Caller holds the lock.
    static void Refresh()
    {
        if (!stale) return;
        stale = false;
        LoadShippedAssemblies();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (IsOwnName(a)) registered.Add(a);
        // Our assemblies referenced by loaded ones may not be loaded yet because none of their types was touched;
        // load them by their compiled-in names.
        var queue = new Queue<Assembly>(registered);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            foreach (var reference in SafeReferences(a))
            {
                if (reference.Name?.StartsWith(OWN_PREFIX, StringComparison.Ordinal) != true) continue;
                Assembly loaded;
                try { loaded = Assembly.Load(reference); }
                catch { continue; }
                if (registered.Add(loaded)) queue.Enqueue(loaded);
            }
        }
        foreach (var a in registered.ToArray())
            if (scanned.Add(a)) Scan(a);
    }

    static bool shippedLoaded;

    /// <summary>
    /// Loads our assemblies that the program ships with. The compiler drops references to assemblies whose types
    /// no code names (a program that only checks content never touches a game type), but the host's list of the
    /// program's assemblies, built from its dependency manifest, still has them.
    /// </summary>
    static void LoadShippedAssemblies()
    {
        if (shippedLoaded) return;
        shippedLoaded = true;
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list) return;
        foreach (var file in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!name.StartsWith(OWN_PREFIX, StringComparison.Ordinal)) continue;
            try { registered.Add(Assembly.Load(new AssemblyName(name))); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
    }

    static AssemblyName[] SafeReferences(Assembly a)
    {
        try { return a.GetReferencedAssemblies(); }
        catch { return Array.Empty<AssemblyName>(); }
    }

    static void Scan(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.FullName == null) continue;
            if (IsCreatable(t))
            {
                string full = t.FullName.Replace('+', '.');
                if (byFullName.ContainsKey(full)) continue;
                byFullName[full] = t;
                if (!byShortName.TryGetValue(t.Name, out var list)) byShortName[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
            else if (!t.Name.StartsWith('<')) otherTypes.TryAdd(t.Name, t);
        }
    }

    static bool IsCreatable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform)
        && t.GetConstructor(Type.EmptyTypes) != null;
}
