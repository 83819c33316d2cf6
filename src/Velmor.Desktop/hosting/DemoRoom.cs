/*
 * Fills a world with a hard-coded scene: a furnished room with light, music and a camera, and a
 * canvas with a title and a button. Build does it in one pass and returns nothing; the objects
 * stay reachable only through the world. Parents are created before their children, because each
 * child is handed its parent's transform and is placed in that parent's local space. Mesh objects
 * go through the local function Box and canvas elements through UiChild, while the rest are set up
 * inline.
 */
using System.Numerics;
using Velmor.Engine;
using Color = Velmor.Engine.Color;

namespace Velmor.Desktop;

/// <summary>
/// TODO(loader): the demo room built in code, the same as resources/Scenes/Demo.json, used only while scene files
/// cannot be read yet. Remove once the loader is in.
/// </summary>
public static class DemoRoom
{
    public static void Build(World world)
    {
        var res = world.resources;
        // Captures world and res from Build. The mesh is scaled by the given size about its
        // centre, so a box reaches half its scale to each side of pos.
        GameObject Box(string name, Transform parent, string mesh, Vector3 pos, Vector3 rot, Vector3 scale, string color, string texture = null, float tiling = 1)
        {
            var go = world.CreateObject(name, parent);
            go.transform.localPosition = pos;
            go.transform.localEulerAngles = rot;
            go.transform.localScale = scale;
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = Mesh.Primitive(mesh);
            Color.TryParseHex(color, out var c);
            mr.material.color = c;
            // Without a texture name the material keeps the texture it was created with, and only
            // the colour sets the look.
            if (texture != null) mr.material.texture = res.Load<Velmor.Engine.Texture2D>(texture);
            mr.material.tiling = new Vector2(tiling, tiling);
            return go;
        }

        var room = world.CreateObject("Room").transform;
        // The slab is 0.1 thick and centred at -0.05, so its top is at y = 0, the level from which
        // the other heights are measured.
        Box("Floor", room, "box", new(0, -0.05f, 0), default, new(6, 0.1f, 6), "#b08a62", "Textures/wood", 3);
        Box("Ceiling", room, "box", new(0, 3.05f, 0), default, new(6, 0.1f, 6), "#e8e2d6", "Textures/plaster", 2);
        // Centred at 3.05 with half thickness 0.05, so the inner face is at z = 3. The side walls
        // do the same at x = -3 and 3; the side at z = -3, behind the camera, has no wall.
        Box("BackWall", room, "box", new(0, 1.5f, 3.05f), default, new(6, 3, 0.1f), "#d8c8a8", "Textures/plaster", 2);
        Box("LeftWall", room, "box", new(-3.05f, 1.5f, 0), default, new(0.1f, 3, 6), "#c9b994", "Textures/plaster", 2);
        Box("RightWall", room, "box", new(3.05f, 1.5f, 0), default, new(0.1f, 3, 6), "#c9b994", "Textures/plaster", 2);
        Box("Rug", room, "box", new(0, 0.005f, 0.9f), default, new(2.6f, 0.01f, 1.8f), "#8c3b3b", "Textures/fabric", 2);

        var table = world.CreateObject("Table", room).transform;
        table.localPosition = new(0, 0, 1.0f);
        // Spans y 0.71 to 0.77: the legs (0.355 plus half of 0.71) end at its underside, and
        // things on the table rest at 0.77.
        Box("Top", table, "box", new(0, 0.74f, 0), default, new(1.6f, 0.06f, 0.9f), "#9a6b43", "Textures/wood");
        foreach (var (x, z, n) in new[] { (-0.72f, -0.37f, "LegA"), (0.72f, -0.37f, "LegB"), (-0.72f, 0.37f, "LegC"), (0.72f, 0.37f, "LegD") })
            Box(n, table, "box", new(x, 0.355f, z), default, new(0.07f, 0.71f, 0.07f), "#7d5433", "Textures/wood");

        // Height is the table top plus the radius: 0.77 + 0.12 = 0.89.
        Box("RedBall", table, "sphere", new(-0.5f, 0.89f, -0.05f), default, new(0.24f, 0.24f, 0.24f), "#c8322d");
        // The cylinder's y scale counts as half its height, unlike a box's: 0.92 - 0.15 = 0.77,
        // the table top. The candle follows the same rule.
        Box("BlueCan", table, "cylinder", new(-0.05f, 0.92f, 0.12f), default, new(0.18f, 0.15f, 0.18f), "#2f5fb3", "Textures/metal");
        Box("YellowCube", table, "box", new(0.45f, 0.88f, -0.1f), new(0, 30, 0), new(0.2f, 0.2f, 0.2f), "#e0b526");
        Box("GreenGem", table, "sphere", new(0.15f, 0.82f, -0.25f), new(0, 0, 0), new(0.1f, 0.1f, 0.1f), "#2e9e5b");

        var candle = Box("Candle", table, "cylinder", new(0.68f, 0.83f, 0.3f), default, new(0.06f, 0.06f, 0.06f), "#f1ead8");
        // Hangs from the table, not the candle, whose 0.06 scale it would otherwise inherit. It
        // therefore repeats the candle's x and z, and the two must be moved together.
        var flame = world.CreateObject("Flame", table);
        flame.transform.localPosition = new(0.68f, 0.9f, 0.3f);
        var fx = flame.AddComponent<ParticleEffect>();
        fx.emissionRate = 40; fx.startLifetime = 0.7f; fx.startSpeed = 0.25f; fx.startSize = 0.05f; fx.coneAngle = 12;
        // The end colour has alpha 0, so particles fade out instead of vanishing at full strength.
        fx.shapeRadius = 0.008f; fx.startColor = new Color(1f, 0.8f, 0.35f, 0.9f); fx.endColor = new Color(1f, 0.3f, 0.05f, 0);

        var shelf = world.CreateObject("Shelf", room).transform;
        shelf.localPosition = new(2.75f, 0, 1.6f);
        Box("Board", shelf, "box", new(0, 1.3f, 0), default, new(0.4f, 0.04f, 1.2f), "#7d5433", "Textures/wood");
        // Each book's centre is the board's top, 1.3 + 0.02 = 1.32, plus half the book's height:
        // here 1.32 + 0.12 = 1.44.
        Box("Book1", shelf, "box", new(0, 1.44f, -0.35f), default, new(0.28f, 0.24f, 0.06f), "#355c7d");
        Box("Book2", shelf, "box", new(0, 1.43f, -0.27f), default, new(0.26f, 0.22f, 0.06f), "#6c5b7b");
        Box("Book3", shelf, "box", new(0, 1.45f, -0.19f), new(0, 0, 0), new(0.3f, 0.26f, 0.07f), "#c06c84");
        Box("Vase", shelf, "cylinder", new(0, 1.45f, 0.3f), default, new(0.14f, 0.11f, 0.14f), "#4a8f8c");

        var chair = world.CreateObject("Chair", room).transform;
        chair.localPosition = new(-1.25f, 0, 0.75f);
        // Turns the whole chair; the parts below are placed as if it stood unrotated.
        chair.localEulerAngles = new(0, 55, 0);
        Box("Seat", chair, "box", new(0, 0.45f, 0), default, new(0.5f, 0.05f, 0.5f), "#8a5a3a", "Textures/wood");
        Box("Back", chair, "box", new(0, 0.75f, 0.23f), default, new(0.5f, 0.6f, 0.04f), "#8a5a3a", "Textures/wood");
        foreach (var (x, z, n) in new[] { (-0.22f, -0.22f, "LegA"), (0.22f, -0.22f, "LegB"), (-0.22f, 0.22f, "LegC"), (0.22f, 0.22f, "LegD") })
            Box(n, chair, "box", new(x, 0.21f, z), default, new(0.04f, 0.42f, 0.04f), "#6d452b");

        var picture = world.CreateObject("Picture", room);
        // Just in front of the back wall's inner face at z = 3, so the wall does not cover it; the
        // sign does likewise at 2.97.
        picture.transform.localPosition = new(0.9f, 1.85f, 2.98f);
        picture.transform.localScale = new(0.36f, 0.36f, 0.36f);
        var sr = picture.AddComponent<SpriteRenderer>();
        sr.sprite = res.Load<Sprite>("Sprites/demo");

        var sign = world.CreateObject("Sign", room);
        sign.transform.localPosition = new(-1.3f, 2.1f, 2.97f);
        var tm = sign.AddComponent<TextMesh>();
        tm.text = "Welcome to\nVelmor";
        tm.characterSize = 0.22f;
        // Writes straight into the component, which C# allows only while color is a field; a
        // property cannot be passed as out.
        Color.TryParseHex("#40291a", out tm.color);
        tm.bold = true;

        var sun = world.CreateObject("Sun");
        sun.transform.localEulerAngles = new(48, 35, 0);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 0.85f;


        var music = world.CreateObject("Music").AddComponent<AudioSource>();
        music.clip = res.Load<AudioClip>("Audio/mainmenu");
        music.loop = true;
        music.playOnAwake = true;
        music.Play(); // built in code, the object woke before its fields were set

        var camGo = world.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        camGo.transform.localPosition = new(0, 1.65f, -2.3f);
        // Tilted down towards the table: over the 3.3 units to z = 1 the view drops about 3.3 ×
        // tan 14° = 0.82, from 1.65 to 0.83, just above the table top.
        camGo.transform.localEulerAngles = new(14, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60;
        Color.TryParseHex("#14141a", out cam.backgroundColor);

        var canvasGo = world.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        // Anchors and pivot share the top left corner, so the offset places the title 40 in from
        // the left and 30 down.
        var title = UiChild(world, canvasGo.transform, "Title", new(0, 1), new(0, 1), new(0, 1), new(40, -30), new(900, 80));
        var label = title.AddComponent<Label>();
        label.text = "Demo room";
        label.fontSize = 56;
        label.bold = true;
        label.alignment = TextAnchor.UpperLeft;
        label.color = new Color(1, 1, 1, 0.95f);

        // Pinned to the bottom right corner in the same way, 40 in from both edges.
        var buttonGo = UiChild(world, canvasGo.transform, "Button", new(1, 0), new(1, 0), new(1, 0), new(-40, 40), new(360, 110));
        var img = buttonGo.AddComponent<Image>();
        img.sprite = res.Load<Sprite>("Sprites/UI/button");
        img.sliceBorder = 32;
        Color.TryParseHex("#3b73b8", out img.color);
        buttonGo.AddComponent<Button>();
        // Anchors from (0, 0) to (1, 1) with a zero size delta make the text fill the button,
        // whatever the button's size.
        var textGo = UiChild(world, buttonGo.transform, "Text", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0));
        var bl = textGo.AddComponent<Label>();
        bl.text = "Continue";
        bl.fontSize = 44;
        bl.color = Color.white;
    }

    /// <summary>
    /// The size is relative to the anchors: it is the full size when aMin equals aMax, and is added
    /// to the stretched span when they differ.
    /// </summary>
    static GameObject UiChild(World world, Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return go;
    }
}
