using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The root of a room scene. When the room starts it finds the game scene root, creates the Hero from its
/// template at the starting spot, sets the room's gravity and hands itself to the game scene root, which
/// prepares the in-game interface and lifts the curtain.
/// </summary>
public class RoomController : Behaviour
{
    public const string HERO_TEMPLATE = "Prefabs/Hero";

    /// <summary>The game scene root, found when the room starts.</summary>
    public GameManager gameManager;

    /// <summary>Restores a continued level; may be empty in a room that is never continued.</summary>
    public LevelLoader levelLoader;

    public Hero hero;

    /// <summary>The room's hints; every room whose HUD shows the hints button has one.</summary>
    public HintsLoader hintsLoader;
    public StandSpot startingSpot;

    /// <summary>Picture and model of each item id of this room, indexed by item id.</summary>
    public Sprite[] itemSprites = Array.Empty<Sprite>();
    public Template[] itemPrefabs = Array.Empty<Template>();

    public Vector3 gravityValue = new(0f, -9.8f, 0f);

    /// <summary>
    /// The room root a room part works with: the one set in its field, else the nearest room root above it,
    /// else the room root at the top of its own scene. What is found is kept in the field, so a room file
    /// need not write the room on every action and an explicitly set one still wins.
    /// </summary>
    /// <summary>
    /// The room scenes of a resource folder, in name order: the scene files that place a room root. Every other
    /// scene file goes into <paramref name="others"/> when it is given (the game scene, which hosts rooms, into
    /// neither).
    /// </summary>
    public static List<string> RoomScenesIn(string resourceRoot, List<string> others = null)
    {
        var rooms = new List<string>();
        var dir = Path.Combine(resourceRoot ?? "", "Scenes");
        if (!Directory.Exists(dir)) return rooms;
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name == GameManager.SCENE_NAME) continue;
            if (File.ReadAllText(file).Contains("\"RoomController\"", StringComparison.Ordinal)) rooms.Add(name);
            else others?.Add(name);
        }
        return rooms;
    }

    public static RoomController Of(Component part, ref RoomController field)
    {
        if (field != null) return field;
        if (part == null) return null;
        var found = part.GetComponentInParent<RoomController>();
        if (found == null && part.gameObject.scene is { } scene)
            foreach (var root in scene.rootObjects)
                if ((found = root.GetComponent<RoomController>()) != null) break;
        if (found != null) field = found;
        return found;
    }

    protected override void Start()
    {
        gameManager = world.FindFirst<GameManager>();
        if (levelLoader != null) levelLoader.gameManager = gameManager;
        Prepare();
        if (gameManager != null)
        {
            gameManager.Prepare(this);
        }
        else
        {
            // A designer opened the room on its own: there is no curtain to lift, so input is released at once.
            world.log.Write($"Room '{gameObject.scene?.name}' runs without a game scene; the Hero takes input at once");
            hero?.SetIsAnimating(false);
        }
    }

    /// <summary>Creates and places the Hero and sets the room's gravity.</summary>
    public virtual void Prepare()
    {
        hero = CreateHero();
        if (hero != null)
        {
            hero.transform.SetParent(transform);
            hero.Prepare(this);
        }
        world.physics.gravity = gravityValue;
    }

    /// <summary>Instantiates the Hero template; null, with a log line, when it cannot be built.</summary>
    protected virtual Hero CreateHero()
    {
        var template = world.resources.Load<Template>(HERO_TEMPLATE);
        if (template == null)
        {
            world.log.Error($"'{gameObject.path}' (RoomController): the Hero template '{HERO_TEMPLATE}' could not be loaded");
            return null;
        }
        GameObject rig;
        try { rig = world.Instantiate(template, transform); }
        catch (Exception e)
        {
            world.log.Error($"'{gameObject.path}' (RoomController): the Hero template '{HERO_TEMPLATE}' could not be built: {e.Message}");
            return null;
        }
        var found = rig.GetComponent<Hero>();
        if (found == null)
        {
            world.log.Error($"'{gameObject.path}' (RoomController): the root of template '{HERO_TEMPLATE}' carries no Hero");
            world.Destroy(rig);
        }
        return found;
    }
}
