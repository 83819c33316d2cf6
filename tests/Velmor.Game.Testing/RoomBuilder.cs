using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game.Testing;

/// <summary>
/// A headless game on a 1920 x 1080 screen with a room scene whose root "Room" holds a room root that waits for
/// <see cref="Open"/>: until then objects can be built and run (actions, movers, room objects) without a Hero.
/// Every object is set up while detached and attached afterwards, so its components wake with their fields
/// already set, as they do when a scene file is loaded. Optionally a game scene with its curtain, and the
/// lasting services the preload scene creates. <see cref="Restart"/> is the next program start on the same data
/// folder.
/// </summary>
public sealed class RoomBuilder : IDisposable
{
    public const string ROOM_SCENE = "Built Room";

    readonly bool withGameScene;
    readonly bool withGameSceneFile;
    readonly Type gameManagerType;
    readonly string resourceRoot;
    readonly string privateResources;
    readonly bool ownsDataFolder;
    bool withServices;
    Sound[] sounds;

    public HeadlessHost host { get; private set; }
    public World world => host.world;
    public string dataFolder { get; }

    /// <summary>What the probes ran, in order, with their frames.</summary>
    public readonly Journal journal = new();

    public Scene roomScene { get; private set; }
    public GameObject roomRoot { get; private set; }
    public CodeBuiltRoom room { get; private set; }

    /// <summary>The Hero of the built room once it is open, else of whatever room is loaded.</summary>
    public Hero hero => room?.hero ?? world.FindFirst<RoomController>()?.hero;

    public Scene gameScene { get; private set; }
    public GameObject gameRoot { get; private set; }
    public GameObject canvas { get; private set; }
    public GameManager gameManager { get; private set; }
    public GameLoadingController curtain { get; private set; }

    public SaveMainVariables main { get; private set; }
    public SaveLevelVariables level { get; private set; }
    public AudioManager audio { get; private set; }

    /// <param name="gameScene">Adds a game scene root with its loading curtain; it starts with the room at <see cref="Open"/>.</param>
    /// <param name="gameManagerType">A game scene root class derived from <see cref="GameManager"/>.</param>
    /// <param name="unreadableScenes">
    /// Scene names whose files exist but cannot be read. When given, the game runs on a private resource folder
    /// holding only those scenes.
    /// </param>
    /// <param name="resourceRoot">The resource folder; the repository's by default.</param>
    /// <param name="dataFolder">The data folder; a fresh one, removed afterwards, by default.</param>
    /// <param name="gameSceneFile">
    /// Uses the real game scene file (heads-up display, item banner and preview, curtain) instead of a game
    /// scene built in code; it starts with the built room at <see cref="Open"/>.
    /// </param>
    public RoomBuilder(bool gameScene = false, Type gameManagerType = null, string[] unreadableScenes = null,
                       string resourceRoot = null, string dataFolder = null, int seed = 1, bool gameSceneFile = false)
    {
        withGameSceneFile = gameSceneFile;
        withGameScene = !gameSceneFile && (gameScene || gameManagerType != null);
        this.gameManagerType = gameManagerType ?? typeof(GameManager);
        if (unreadableScenes != null)
        {
            privateResources = Path.Combine(Path.GetTempPath(), "velmor-res-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(privateResources, "Scenes"));
            foreach (var name in unreadableScenes)
                File.WriteAllText(Path.Combine(privateResources, "Scenes", name + ".json"), "{ this is not a scene");
        }
        this.resourceRoot = privateResources ?? resourceRoot;
        ownsDataFolder = dataFolder == null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "velmor-test-" + Guid.NewGuid().ToString("N"));
        Build(seed);
    }

    void Build(int seed)
    {
        host = new HeadlessHost(resourceRoot, dataFolder, 1920, 1080, seed);
        room = null;
        if (withGameScene) BuildGameScene();
        if (withGameSceneFile) LoadGameSceneFile();
        roomScene = world.scenes.CreateScene(ROOM_SCENE, withGameScene || withGameSceneFile ? LoadMode.Additive : LoadMode.Single);
        roomRoot = new GameObject(world, "Room");
        room = roomRoot.AddComponent<CodeBuiltRoom>();
        room.enabled = false;
        roomScene.AddRoot(roomRoot);
    }

    void BuildGameScene()
    {
        gameScene = world.scenes.CreateScene(GameManager.SCENE_NAME, LoadMode.Single);
        // The built room is attached by Open; the game scene's own room load finds no such file and says so.
        GameSession.Of(world).roomSceneOverride = "CodeBuiltRoom";
        gameRoot = new GameObject(world, "Game");
        gameManager = (GameManager)gameRoot.AddComponent(gameManagerType);
        canvas = Child(gameRoot, "Canvas");
        canvas.AddComponent<Canvas>();
        var loading = Child(canvas, "Loading");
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

    void LoadGameSceneFile()
    {
        // The built room is attached by Open; the game scene's own room load finds no such file and says so.
        GameSession.Of(world).roomSceneOverride = "CodeBuiltRoom";
        gameScene = world.scenes.LoadNow(GameManager.SCENE_NAME);
        gameManager = world.FindFirst<GameManager>();
        gameRoot = null;
        canvas = null;
        curtain = gameManager?.gameLoadingController;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    // ---- Building

    /// <summary>
    /// An object under <paramref name="parent"/> (the room root by default), set up by <paramref name="build"/>
    /// before it is attached. Under a live parent it wakes at once.
    /// </summary>
    public GameObject Object(string name, GameObject parent = null, Vector3? position = null, Action<GameObject> build = null)
    {
        var go = new GameObject(world, name);
        if (position.HasValue) go.transform.localPosition = position.Value;
        build?.Invoke(go);
        go.transform.SetParent((parent ?? roomRoot).transform, false);
        return go;
    }

    /// <summary>A new object holding one component, set up by <paramref name="init"/> before it wakes.</summary>
    public T Add<T>(string name, Action<T> init = null, GameObject parent = null, Vector3? position = null) where T : Component, new()
    {
        T component = null;
        Object(name, parent, position, go => { component = go.AddComponent<T>(); init?.Invoke(component); });
        return component;
    }

    /// <summary>An action that writes <paramref name="label"/> into <see cref="journal"/> and continues.</summary>
    public Probe Probe(string label, float wait = 0f, GameObject parent = null, params ObjectAction[] next) =>
        Add<Probe>(label, p => { p.journal = journal; p.label = label; p.startWaitTime = wait; p.nextActions = next; }, parent);

    public RoomObject RoomObject(string name, (string key, bool value)[] bools = null, (string key, int value)[] ints = null,
                                 GameObject parent = null, Vector3? position = null) =>
        Add<RoomObject>(name, r =>
        {
            r.boolValuesStruct = (bools ?? Array.Empty<(string, bool)>()).Select(b => new BoolValueStruct { key = b.key, value = b.value }).ToArray();
            r.intValuesStruct = (ints ?? Array.Empty<(string, int)>()).Select(b => new IntValueStruct { key = b.key, value = b.value }).ToArray();
        }, parent, position);

    /// <summary>
    /// A stand spot under the room root with its pose (a separate object "<paramref name="name"/> Point"), its
    /// yaw range and a tappable collider two levels below it (at <paramref name="colliderAt"/>, else at the pose).
    /// </summary>
    public StandSpot Spot(string name, Vector3 position, float yaw = 0f, float cameraDistance = 0f,
                          bool isRotatable = false, float minY = 0f, float maxY = 0f, Vector3? colliderAt = null)
    {
        var point = Object(name + " Point", position: position, build: go => go.transform.localEulerAngles = new Vector3(0f, yaw, 0f));
        var spot = Add<StandSpot>(name, s =>
        {
            s.point = point.transform;
            s.cameraDistance = cameraDistance;
            s.isRotatable = isRotatable;
            s.minYAngle = minY;
            s.maxYAngle = maxY;
        });
        Collider(spot.gameObject, colliderAt ?? position, 0.4f);
        return spot;
    }

    /// <summary>A tappable object under the room root, built as Interactable / Body / Hit (the box collider).</summary>
    public T Tappable<T>(string name, Vector3 position, Action<T> init = null, float size = 0.4f, GameObject parent = null) where T : Interactable, new()
    {
        var interactable = Add(name, init, parent, position);
        Collider(interactable.gameObject, null, size);
        return interactable;
    }

    void Collider(GameObject owner, Vector3? at, float size)
    {
        var body = Object("Body", owner);
        Object("Hit", body, at, go => go.AddComponent<BoxCollider>().size = new Vector3(size));
    }

    // ---- Running

    /// <summary>
    /// Starts the room (and the game scene, if any) at <paramref name="startingSpot"/> and runs its first frame,
    /// in which the Hero is created. Without a game scene the Hero takes input at once.
    /// </summary>
    public RoomBuilder Open(StandSpot startingSpot)
    {
        room.startingSpot = startingSpot;
        if (gameRoot != null) gameScene.AddRoot(gameRoot);
        room.enabled = true;
        host.Frames();
        return this;
    }

    /// <summary>Runs frames until the curtain has lifted and the Hero takes input.</summary>
    public RoomBuilder LiftCurtain()
    {
        if (!RunUntil(() => hero?.CheckTouchable() == true, 120))
            throw new InvalidOperationException("The curtain did not lift within 120 frames:\n" + string.Join("\n", world.log.recentLines));
        return this;
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames) => host.RunUntil(condition, maxFrames);

    public void Frames(int count = 1) => host.Frames(count);
    public void Seconds(double seconds) => host.Seconds(seconds);

    /// <summary>The screen pixel of an object's collider, rounded so pointer offsets are exact.</summary>
    public Vector2 PixelOf(string path)
    {
        var p = host.ScreenPointOf(path);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    /// <summary>
    /// Opens the game scene with a room scene file, as a designer's --room run does (as level 1 unless told
    /// otherwise; 0 is the tutorial), and runs frames until its curtain has lifted. The built room scene is
    /// unloaded by it.
    /// </summary>
    public RoomBuilder Play(string roomScene, int maxFrames = 180, int level = 1)
    {
        GameSession.Of(world).roomSceneOverride = roomScene;
        GameSession.Of(world).level = level;
        room = null;
        world.scenes.LoadNow(GameManager.SCENE_NAME);
        if (!RunUntil(() => hero?.CheckTouchable() == true, maxFrames))
            throw new InvalidOperationException($"Room '{roomScene}' did not take input within {maxFrames} frames:\n" + string.Join("\n", world.log.recentLines));
        return this;
    }

    // ---- Services

    /// <summary>
    /// Adds the lasting services the preload scene creates, in its order: the encrypted store, then the
    /// game-wide save, the level save and the audio manager prepared on one kept-alive object.
    /// </summary>
    public RoomBuilder WithServices(Sound[] sounds = null, Action<World> beforeServices = null)
    {
        withServices = true;
        this.sounds = sounds;
        beforeServices?.Invoke(world);
        PrepareServices();
        return this;
    }

    void PrepareServices()
    {
        SecureSave.Init(world);
        var go = new GameObject(world, "Services");
        world.scenes.keptAlive.AddRoot(go);
        main = go.AddComponent<SaveMainVariables>();
        level = go.AddComponent<SaveLevelVariables>();
        audio = go.AddComponent<AudioManager>();
        if (sounds != null) audio.sounds = sounds;
        main.Prepare();
        level.Prepare();
        audio.Prepare();
    }

    /// <summary>An audio manager alone, prepared as the preload scene does; the host records what it plays.</summary>
    public AudioManager Audio()
    {
        var go = new GameObject(world, "Audio");
        world.scenes.keptAlive.AddRoot(go);
        audio = go.AddComponent<AudioManager>();
        audio.Prepare();
        return audio;
    }

    /// <summary>Names of the effect clips played so far, in order (music excluded).</summary>
    public List<string> EffectsPlayed() =>
        host.audio.played.Where(v => !v.loop).Select(v => Path.GetFileName(v.clip?.name ?? "")).ToList();

    public string mainFile => Path.Combine(dataFolder, "VelmorMain.dat");

    /// <summary>The game-wide file decrypted with the current password, as JSON text.</summary>
    public string MainFileJson() => SecureSave.Decrypt(File.ReadAllText(mainFile));

    /// <summary>Writes a game-wide file holding the given JSON text, encrypted as the game would.</summary>
    public void WriteMainFileJson(string json) => AtomicFile.WriteAllText(mainFile, SecureSave.Encrypt(json));

    /// <summary>
    /// The next program start on the same data folder: a new world is built as this one was, and its services
    /// are prepared again if this one had them, after <paramref name="beforeServices"/> has seen the new world.
    /// </summary>
    public RoomBuilder Restart(int seed = 2, Action<World> beforeServices = null)
    {
        host.Dispose();
        Build(seed);
        beforeServices?.Invoke(world);
        if (withServices) PrepareServices();
        return this;
    }

    public void Dispose()
    {
        host.Dispose();
        if (ownsDataFolder) TryDelete(dataFolder);
        if (privateResources != null) TryDelete(privateResources);
    }

    static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
