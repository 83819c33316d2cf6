using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>Tells which files of the resource folder changed on disk. The window host watches the folder; tests fake it.</summary>
public interface IFileChangeSource
{
    /// <summary>Full paths of the files created, changed, renamed or deleted since the last call (may be empty).</summary>
    IReadOnlyCollection<string> TakeChanges();
}

/// <summary>
/// Live reload for room designers: when the room's file or a template it is built from is saved, the room is
/// read and checked again and, if it has no errors, replaces the one on screen with the Hero at the stand spot
/// it stood at. A file with errors is not loaded: the room on screen stays, and a panel lists every error with
/// its file, object and field until a save fixes them. Lives on a kept-alive object next to the scene it watches.
/// </summary>
public class RoomReloader : Behaviour
{
    /// <summary>The scene that is reloaded: the room ("--room") or the scene opened directly.</summary>
    public string sceneName;

    /// <summary>True when the scene is loaded next to the game scene (a room), false when it is the only scene.</summary>
    public bool additive;

    /// <summary>Seconds without a further change before a changed file is read, so a file still being written is not.</summary>
    public float settleSeconds = 0.3f;

    /// <summary>Errors shown on the panel at most; the log has them all.</summary>
    public int maxShownErrors = 12;

    public IFileChangeSource changes;

    /// <summary>The errors of the last check; empty while the room on screen is up to date.</summary>
    public IReadOnlyList<SceneFileError> problems => currentProblems;

    /// <summary>How many times the room was replaced by a fresh read.</summary>
    public int reloadCount { get; private set; }

    List<SceneFileError> currentProblems = new();
    HashSet<string> watchedFiles = new(StringComparer.Ordinal);
    readonly HashSet<string> pending = new(StringComparer.Ordinal);
    double lastChangeTime;
    ReloadErrorPanel panel;

    string sceneFile => SceneManager.FilePath(sceneName) + ".json";

    /// <summary>Creates the reloader on its own kept-alive object and takes note of the files the scene uses now.</summary>
    public static RoomReloader Attach(World world, string sceneName, bool additive, IFileChangeSource changes)
    {
        var go = new GameObject(world, "Room Reloader");
        world.KeepAlive(go);
        var reloader = go.AddComponent<RoomReloader>();
        reloader.sceneName = sceneName;
        reloader.additive = additive;
        reloader.changes = changes;
        reloader.CheckNow();
        return reloader;
    }

    /// <summary>
    /// Reads and checks the scene's files without loading them: learns which files to watch and shows the
    /// errors of a file that did not load in the first place.
    /// </summary>
    public void CheckNow()
    {
        var result = Check(Array.Empty<string>());
        if (result.errors.Count > 0) ShowProblems(result.errors);
        else
        {
            watchedFiles = result.files;
            ClearProblems();
        }
    }

    protected override void Update()
    {
        if (changes == null) return;
        var now = world.time.timeAsDouble;
        foreach (var path in changes.TakeChanges())
        {
            if (string.IsNullOrEmpty(path)) continue;
            pending.Add(Path.GetFullPath(path));
            lastChangeTime = now;
        }
        if (pending.Count == 0 || now - lastChangeTime < settleSeconds) return;
        var changed = pending.ToArray();
        pending.Clear();
        // While the room has errors any scene or template file may be the one that mends it (a template the
        // broken file names for the first time, say); otherwise only the files the room is built from matter.
        bool relevant = currentProblems.Count > 0
            ? changed.Any(p => p.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            : changed.Any(watchedFiles.Contains);
        if (relevant) Reload(changed);
    }

    /// <summary>Reads the changed files again and replaces the room, or shows why it cannot be replaced.</summary>
    public void Reload(IReadOnlyCollection<string> changedFiles)
    {
        SceneFile.ForgetTemplates(changedFiles);
        world.resources.ForgetTemplates();
        var result = Check(changedFiles);
        if (result.errors.Count > 0)
        {
            world.log.Write($"Live reload: '{sceneFile}' has {result.errors.Count} error(s); the room on screen stays as it was");
            foreach (var e in result.errors) world.log.Write("  " + e);
            ShowProblems(result.errors);
            return;
        }
        var spotPath = CurrentSpotPath();
        Scene fresh;
        try { fresh = Replace(result.file); }
        catch (Exception e)
        {
            var errors = e is SceneFileException sfe ? sfe.errors.ToList() : new List<SceneFileError> { new(sceneFile, "", "", e.Message) };
            world.log.Write($"Live reload: '{sceneFile}' could not be built; the room on screen stays as it was");
            foreach (var error in errors) world.log.Write("  " + error);
            ShowProblems(errors);
            return;
        }
        watchedFiles = result.files;
        ClearProblems();
        reloadCount++;
        world.log.Write($"Live reload: '{sceneFile}' reloaded{PlaceHero(fresh, spotPath)}");
        // Missing pictures, sounds and texts do not stop a room from loading, but the designer should hear of them.
        foreach (var warning in result.file.warnings) world.log.Write("  " + warning);
    }

    readonly record struct CheckResult(SceneFile file, List<SceneFileError> errors, HashSet<string> files);

    CheckResult Check(IReadOnlyCollection<string> changedFiles)
    {
        var errors = new List<SceneFileError>();
        var files = new HashSet<string>(StringComparer.Ordinal);
        SceneFile file = null;
        var full = world.resources.FullPath(SceneManager.FilePath(sceneName), ".json");
        if (full == null) errors.Add(new SceneFileError(sceneFile, "", "", "is not a scene name inside the resource folder"));
        else
        {
            files.Add(full);
            file = Parse(sceneFile, full, errors, files);
        }
        // The Hero is built from its template when a room starts, so a broken one breaks every room.
        if (IsRoom())
        {
            var hero = world.resources.FullPath(RoomController.HERO_TEMPLATE, ".json");
            if (hero != null && File.Exists(hero))
            {
                files.Add(hero);
                Parse(RoomController.HERO_TEMPLATE + ".json", hero, errors, files);
            }
        }
        if (errors.Count > 0)
        {
            // A placed template that does not load is one line in the room's errors; its own errors say why.
            foreach (var changed in changedFiles)
            {
                if (files.Contains(changed) || !changed.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || !File.Exists(changed)) continue;
                var name = Path.GetRelativePath(world.resources.root, changed).Replace(Path.DirectorySeparatorChar, '/');
                if (name.StartsWith("..", StringComparison.Ordinal)) continue;
                Parse(name, changed, errors, new HashSet<string>(StringComparer.Ordinal));
            }
        }
        var distinct = errors.Distinct().ToList();
        return new CheckResult(distinct.Count == 0 ? file : null, distinct, files);
    }

    SceneFile Parse(string name, string fullPath, List<SceneFileError> errors, HashSet<string> files)
    {
        string text;
        try { text = File.ReadAllText(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new SceneFileError(name, "", "", File.Exists(fullPath) ? $"the file cannot be read: {e.Message}" : "the file is missing"));
            return null;
        }
        try
        {
            var file = SceneFile.Parse(name, text, world, out var templates);
            files.UnionWith(templates);
            return file;
        }
        catch (SceneFileException e)
        {
            errors.AddRange(e.errors);
            return null;
        }
    }

    bool IsRoom() => additive || world.FindFirst<RoomController>(includeInactive: true) != null;

    string CurrentSpotPath()
    {
        var scene = world.scenes.GetByName(sceneName);
        foreach (var room in world.FindAll<RoomController>(includeInactive: true))
        {
            if (room.gameObject.scene != scene) continue;
            var spot = room.hero?.curSpot;
            if (spot != null && !spot.gameObject.destroyed) return spot.gameObject.path;
        }
        return null;
    }

    /// <summary>Builds the fresh scene first and drops the old one only once it stands, so a build failure keeps the old room.</summary>
    Scene Replace(SceneFile file)
    {
        var old = world.scenes.GetByName(sceneName);
        if (!additive) return world.scenes.LoadNow(sceneName, file, LoadMode.Single);
        var fresh = world.scenes.LoadNow(sceneName, file, LoadMode.Additive);
        if (old != null) world.scenes.Unload(old);
        return fresh;
    }

    /// <summary>Starts the Hero of the fresh room at the spot the old one stood at; says where it stands.</summary>
    string PlaceHero(Scene fresh, string spotPath)
    {
        RoomController room = null;
        foreach (var root in fresh.rootObjects)
        {
            room = root.GetComponentInChildren<RoomController>(includeInactive: true);
            if (room != null) break;
        }
        if (room == null || spotPath == null) return "";
        var spot = fresh.Find(spotPath)?.GetComponent<StandSpot>();
        if (spot != null && spot.point != null)
        {
            room.startingSpot = spot;
            return $"; the Hero stays at '{spotPath}'";
        }
        return $"; the Hero's spot '{spotPath}' is gone, so it starts at the room's starting spot '{room.startingSpot?.gameObject.path}'";
    }

    void ShowProblems(List<SceneFileError> errors)
    {
        currentProblems = errors;
        if (panel == null || panel.gameObject.destroyed) panel = ReloadErrorPanel.Create(this);
        panel.Show(sceneFile, errors, maxShownErrors);
    }

    void ClearProblems()
    {
        currentProblems = new List<SceneFileError>();
        panel?.Hide();
    }
}

/// <summary>
/// The panel of a live reload that found errors: over everything else, a dark box with a title and one line per
/// error (file, object, field, message), wrapped to the box. It takes no touches, so the room stays playable.
/// </summary>
public class ReloadErrorPanel : Behaviour
{
    public Label title;
    public Label body;

    /// <summary>The lines on the panel, as shown; tests and screenshots read them.</summary>
    public string text => body != null ? body.text : "";

    public bool isShown => gameObject.activeSelf;

    internal static ReloadErrorPanel Create(Component owner)
    {
        var world = owner.world;
        var root = new GameObject(world, "Reload Errors");
        root.transform.SetParent(owner.transform, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = 10000;
        var panel = root.AddComponent<ReloadErrorPanel>();

        var box = Child(root, "Box", new Vector2(0.04f, 0.06f), new Vector2(0.96f, 0.94f));
        var image = box.AddComponent<Image>();
        image.color = new Color(0.08f, 0.02f, 0.02f, 0.9f);
        image.raycastTarget = false;

        var titleObject = Child(box, "Title", new Vector2(0.03f, 0.86f), new Vector2(0.97f, 0.97f));
        panel.title = titleObject.AddComponent<Label>();
        panel.title.fontSize = 40f;
        panel.title.bold = true;
        panel.title.color = new Color(1f, 0.55f, 0.45f);
        panel.title.alignment = TextAnchor.UpperLeft;

        var bodyObject = Child(box, "Lines", new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.84f));
        panel.body = bodyObject.AddComponent<Label>();
        panel.body.fontSize = 30f;
        panel.body.wrap = true;
        panel.body.alignment = TextAnchor.UpperLeft;
        return panel;
    }

    static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.Zero;
        return go;
    }

    public void Show(string sceneFile, IReadOnlyList<SceneFileError> errors, int maxShown)
    {
        title.text = $"{sceneFile} is not loaded: {errors.Count} error{(errors.Count == 1 ? "" : "s")}. Saving a fixed file loads it.";
        var lines = errors.Take(Math.Max(1, maxShown)).Select(e => "- " + e).ToList();
        if (errors.Count > lines.Count) lines.Add($"... and {errors.Count - lines.Count} more in the log");
        body.text = string.Join("\n", lines);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);
}
