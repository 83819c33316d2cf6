namespace Velmor.Engine.Tests;

/// <summary>Counts pointer releases whose ray through the main camera hits this object's own collider.</summary>
public sealed class TapCounter : Behaviour
{
    public int taps;

    protected internal override void Update()
    {
        if (!world.input.pointerUp) return;
        var camera = world.rendering.mainCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(world.input.pointerPosition);
        if (world.physics.Raycast(ray, out var hit) && hit.collider.gameObject == gameObject) taps++;
    }
}

public class SampleSceneTests
{
    [Fact]
    public void A_tap_on_the_sample_box_reaches_the_box_and_nothing_else()
    {
        using var host = new HeadlessHost();
        host.world.scenes.LoadNow("Sample");
        // The counters come from this test assembly, so the sample itself uses engine components only and
        // loads clean in the desktop program's content check as well.
        var box = host.Find("Box").AddComponent<TapCounter>();
        var floor = host.Find("Floor").AddComponent<TapCounter>();
        host.Frames(1);

        host.TapObject("Box");
        Assert.Equal((1, 0), (box.taps, floor.taps));

        host.Tap(host.world.screenWidth / 2f, 40);   // low on the screen: the floor in front of the box
        Assert.Equal((1, 1), (box.taps, floor.taps));
        Assert.Equal("MainCamera", host.world.rendering.mainCamera.tag);
        Assert.Empty(host.world.log.errorLines);
    }

    [Fact]
    public void The_sample_loads_in_the_background()
    {
        using var host = new HeadlessHost();
        var load = host.world.scenes.LoadInBackground("Sample");
        // The headless host reads the file at once; the load activates on the frame it reaches 0.9.
        Assert.True(host.RunUntil(() => load.isDone, 3), "the background load did not finish");
        Assert.Null(load.error);
        Assert.Equal(new[] { "Main Camera", "Sun", "Floor", "Box" }, load.scene.rootObjects.Select(r => r.name));
        Assert.True(host.Find("Box").activeInHierarchy);
    }
}
