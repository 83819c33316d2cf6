using Velmor.Engine;

namespace Velmor.Game.Testing;

/// <summary>What ran, in order, with the frame it ran in.</summary>
public sealed class Journal
{
    public readonly List<(string label, long frame)> entries = new();

    public IEnumerable<string> labels => entries.Select(e => e.label);

    public void Add(string label, long frame) => entries.Add((label, frame));

    /// <summary>The frame of the first entry with that label.</summary>
    public long FrameOf(string label) => entries.First(e => e.label == label).frame;

    public int Count(string label) => entries.Count(e => e.label == label);

    public bool Ran(string label) => entries.Any(e => e.label == label);
}

/// <summary>An action that writes its label into a journal and continues its chain at once.</summary>
public class Probe : ObjectAction
{
    public Journal journal;
    public string label = "";

    public override void DoAction()
    {
        journal?.Add(label, world.time.frameCount);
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

/// <summary>A room root whose Hero is built in code (a rig with a main camera) rather than from the template file.</summary>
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
