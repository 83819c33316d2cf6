/*
 * Checks what a behaviour sees of pointer and keys in each frame, and that a simulated tap on an
 * object reaches its collider. InputWatcher adds one entry per Update, so a test compares the
 * whole history with an exact list. Press, DragTo, Release, KeyDown and KeyUp run frames of their
 * own, which is why the lists are longer than the Frames calls suggest.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class InputTests
{
    /// <summary>Writes what the game sees of the pointer and the back key in each frame's every-frame call.</summary>
    sealed class InputWatcher : Behaviour
    {
        public readonly List<string> frames = new();
        public readonly List<string> keys = new();

        protected internal override void Update()
        {
            var i = world.input;
            frames.Add($"{(i.pointerDown ? "down " : "")}{(i.pointerHeld ? "held " : "")}{(i.pointerUp ? "up " : "")}" +
                       $"touches={i.touchCount} at={i.pointerPosition.X:0},{i.pointerPosition.Y:0}");
            // Trim turns a frame without any key state into an empty string, as the expected list
            // has it.
            keys.Add($"{(i.GetKeyDown(Key.Escape) ? "escDown " : "")}{(i.GetKey(Key.Escape) ? "esc " : "")}{(i.GetKeyUp(Key.Escape) ? "escUp " : "")}{(i.backReleased ? "back" : "")}".Trim());
        }
    }

    [Fact]
    public void PointerPressDragRelease_GivesDownHeldUpEdges_AndOneTouchOnTheReleaseFrame()
    {
        using var host = new HeadlessHost();
        var watcher = Make.Object(host.world, "W").AddComponent<InputWatcher>();
        host.Frames();
        host.Press(100, 200);
        // Two frames split the way from 100 to 300 into equal steps, so the entries show 200 and
        // then 300.
        host.DragTo(new Vector2(300, 200), frames: 2);
        host.Release();
        host.Frames();
        Assert.Equal(new[]
        {
            "touches=0 at=0,0",
            "down held touches=1 at=100,200",
            "held touches=1 at=200,200",
            "held touches=1 at=300,200",
            "up touches=1 at=300,200",
            "touches=0 at=300,200",
        }, watcher.frames);
    }

    [Fact]
    public void BackKey_IsReleasedOnTheFrameEscapeGoesUp_Only()
    {
        using var host = new HeadlessHost();
        var watcher = Make.Object(host.world, "W").AddComponent<InputWatcher>();
        host.Frames();
        // KeyDown and KeyUp take one frame each, which with the three Frames calls makes five
        // entries.
        host.KeyDown(Key.Escape);
        host.Frames();
        host.KeyUp(Key.Escape);
        host.Frames();
        Assert.Equal(new[] { "", "escDown esc", "esc", "escUp back", "" }, watcher.keys);
    }

    [Fact]
    public void TapObject_ProjectsItsColliderAndTheRayCastThroughThatPixelHitsIt()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var w = host.world;
        Make.Camera(w, new Vector3(0, 1, -5), new Vector3(10, 0, 0));
        Make.Box(w, "Decoy", new Vector3(-2, 0, 3));
        var target = Make.Box(w, "Target", new Vector3(1.5f, 0.5f, 2));
        // Stays null when the ray misses, so a miss fails the check below just as a hit on the
        // decoy does.
        Collider tapped = null;
        var watcher = Make.Object(w, "Tapper").AddComponent<Probe>();
        watcher.onUpdate = _ =>
        {
            // pointerUp lasts a single frame, so the ray must be cast from within that frame's
            // Update.
            if (w.input.pointerUp && w.physics.Raycast(w.rendering.mainCamera.ScreenPointToRay(w.input.pointerPosition), out var hit))
                tapped = hit.collider;
        };
        var at = host.TapObject("Target");
        Assert.Same(target, tapped);
        Assert.True(at.X > 640); // right of centre
        Assert.Throws<InvalidOperationException>(() => host.TapObject("Missing"));
    }
}
