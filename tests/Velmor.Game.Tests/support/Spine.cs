using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>Records which actions did their work, in order, with the frame they did it in.</summary>
public sealed class Journal
{
    public readonly List<(string label, long frame)> entries = new();
    public IEnumerable<string> labels => entries.Select(e => e.label);
    public long FrameOf(string label) => entries.First(e => e.label == label).frame;
    public int Count(string label) => entries.Count(e => e.label == label);
}

/// <summary>An action that writes itself into a journal and continues its chain at once.</summary>
public class JournalProbe : ObjectAction
{
    public Journal journal;
    public string label;

    public override void DoAction()
    {
        journal.entries.Add((label, world.time.frameCount));
        NextAction();
    }
}

/// <summary>A conditional action whose answer the test sets.</summary>
public class FixedCheck : CheckAction
{
    public bool holds;
    public override void DoAction() => Branch(holds);
}

/// <summary>A tappable object that counts its clicks.</summary>
public class ClickCounter : Interactable
{
    public int clicks;
    public override void OnClicked() => clicks++;
}

/// <summary>A room root whose Hero is built in code rather than from the template file.</summary>
public class CodeBuiltRoom : RoomController
{
    protected override Hero CreateHero()
    {
        var rig = new GameObject(world, "Hero");
        var hero = rig.AddComponent<Hero>();
        var cam = new GameObject(world, "Camera") { tag = "MainCamera" };
        cam.transform.SetParent(rig.transform, false);
        hero.camera = cam.AddComponent<Camera>();
        rig.transform.SetParent(transform, false);
        return hero;
    }
}

/// <summary>
/// A game scene and a room scene built in code on a 1920 x 1080 headless host. Objects are built detached
/// (inactive) and attached by <see cref="Open"/>, so components wake with their fields already set, as they
/// do when a scene file is loaded.
/// </summary>
public sealed class Spine : IDisposable
{
    public readonly HeadlessHost host;
    public World world => host.world;

    public readonly Scene gameScene;
    public readonly GameObject gameRoot;
    public readonly GameManager gameManager;
    public readonly GameLoadingController curtain;
    public readonly GameObject roomRoot;
    public readonly CodeBuiltRoom room;
    public Hero hero => room.hero;

    readonly Scene roomScene;
    readonly string ownResources;
    readonly List<GameObject> detachedRoots = new();

    /// <param name="unreadableScenes">Scene names whose files exist in the fixture's resource folder but cannot be read.</param>
    public Spine(Type gameManagerType = null, bool withGameScene = true, string[] unreadableScenes = null)
    {
        ownResources = Resources(unreadableScenes ?? Array.Empty<string>());
        host = new HeadlessHost(ownResources, width: 1920, height: 1080);
        // Code-built rooms are attached by the test; the game scene's own room load finds nothing and says so.
        GameManager.roomSceneOverride = "CodeBuiltRoom";

        if (withGameScene)
        {
            gameScene = world.scenes.CreateScene(GameManager.SCENE_NAME, LoadMode.Single);
            gameRoot = new GameObject(world, "Game");
            gameManager = (GameManager)gameRoot.AddComponent(gameManagerType ?? typeof(GameManager));
            var canvasObject = Child(gameRoot, "Canvas");
            canvasObject.AddComponent<Canvas>();
            var loading = Child(canvasObject, "Loading");
            curtain = loading.AddComponent<GameLoadingController>();
            var panel = Child(loading, "Curtain");
            var rt = panel.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            curtain.panel = panel;
            curtain.panelImage = panel.AddComponent<Image>();
            curtain.panelImage.color = Color.black;
            curtain.loadingIcon = Child(loading, "Icon");
            curtain.gameManager = gameManager;
            gameManager.gameLoadingController = curtain;
            panel.SetActive(false);
        }

        roomScene = world.scenes.CreateScene("TestRoom", LoadMode.Additive);
        roomRoot = new GameObject(world, "Room");
        room = roomRoot.AddComponent<CodeBuiltRoom>();
    }

    static string Resources(string[] unreadableScenes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmor-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        foreach (var name in unreadableScenes) File.WriteAllText(Path.Combine(dir, "Scenes", name + ".json"), "{ this is not a scene");
        return dir;
    }

    public static GameObject Child(GameObject parent, string name, Vector3? position = null)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        if (position.HasValue) go.transform.localPosition = position.Value;
        return go;
    }

    /// <summary>A stand spot with its pose (a separate object), yaw range and a tappable collider two levels below it.</summary>
    public StandSpot AddSpot(string name, Vector3 position, float yaw = 0f, float cameraDistance = 0f,
                             bool isRotatable = false, float minY = 0f, float maxY = 0f, Vector3? colliderAt = null)
    {
        var go = Child(roomRoot, name);
        var spot = go.AddComponent<StandSpot>();
        spot.roomController = room;
        var point = Child(roomRoot, name + " Point", position);
        point.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        spot.point = point.transform;
        spot.cameraDistance = cameraDistance;
        spot.isRotatable = isRotatable;
        spot.minYAngle = minY;
        spot.maxYAngle = maxY;
        var hit = Child(Child(go, "Body"), "Hit", colliderAt ?? position);
        hit.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        return spot;
    }

    /// <summary>A tappable object at a place, built as Interactable root / Body / Hit (the collider).</summary>
    public T AddTappable<T>(string name, Vector3 position, float size = 0.4f) where T : Interactable, new()
    {
        var go = Child(roomRoot, name, position);
        var interactable = go.AddComponent<T>();
        interactable.roomController = room;
        var hit = Child(Child(go, "Body"), "Hit");
        hit.AddComponent<BoxCollider>().size = new Vector3(size);
        return interactable;
    }

    /// <summary>An action on its own object under the room root (or a given parent).</summary>
    public T AddAction<T>(string name, GameObject parent = null) where T : ObjectAction, new()
    {
        var go = Child(parent ?? roomRoot, name);
        return go.AddComponent<T>();
    }

    public JournalProbe AddProbe(Journal journal, string label, GameObject parent = null)
    {
        var p = AddAction<JournalProbe>(label, parent);
        p.journal = journal;
        p.label = label;
        return p;
    }

    public SaveMainVariables mainSave { get; private set; }
    public SaveLevelVariables levelSave { get; private set; }
    public AudioManager audio { get; private set; }

    /// <summary>Adds the lasting services the preload scene creates: the encrypted store, both saves and the audio manager.</summary>
    public Spine WithServices()
    {
        SecureSave.Init(world);
        var go = new GameObject(world, "Services");
        world.scenes.keptAlive.AddRoot(go);
        mainSave = go.AddComponent<SaveMainVariables>();
        levelSave = go.AddComponent<SaveLevelVariables>();
        audio = go.AddComponent<AudioManager>();
        mainSave.Prepare();
        levelSave.Prepare();
        audio.Prepare();
        return this;
    }

    /// <summary>Attaches the game scene and the room and runs the room's first frame (the Hero is created then).</summary>
    public Spine Open(StandSpot startingSpot)
    {
        room.startingSpot = startingSpot;
        if (gameRoot != null) gameScene.AddRoot(gameRoot);
        roomScene.AddRoot(roomRoot);
        host.Frames();
        return this;
    }

    /// <summary>Runs frames until the curtain has lifted and the Hero takes input.</summary>
    public void LiftCurtain()
    {
        Assert.True(host.RunUntil(() => hero.CheckTouchable(), 120), "the curtain did not lift");
    }

    /// <summary>
    /// Runs frames until the condition holds, giving background scene reads (which run on another thread in
    /// wall-clock time) a moment between frames. False after a few seconds of real time.
    /// </summary>
    public bool RunUntilLoaded(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            host.Frames();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The screen pixel of an object's collider, rounded so pointer offsets are exact.</summary>
    public Vector2 PixelOf(string path)
    {
        var p = host.ScreenPointOf(path);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(ownResources, true); } catch (IOException) { }
        GameManager.roomSceneOverride = null;
        GameManager.level = 0;
        GameManager.isLoad = false;
    }
}
