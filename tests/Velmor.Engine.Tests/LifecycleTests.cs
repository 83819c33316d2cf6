/*
 * Pins down the order in which the engine calls a behaviour's methods. Probe components write
 * their calls to the world's Journal; Journal.Of gives the whole history as "frame:object.method",
 * and Journal.FrameOf the entries of one frame without its number. The tests build objects on a
 * headless host, run frames and compare with exact lists, so a changed order in the engine shows
 * up here. Calls made between frames carry the number of the last frame run, and 0 before the
 * first.
 */
using System.Collections;

namespace Velmor.Engine.Tests;

public class LifecycleTests
{
    const double STEP = 1.0 / 60.0;

    [Fact]
    public void ActiveObject_WakesAtCreation_StartsBeforeItsFirstUpdate()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        Make.Object(w, "A").AddComponent<Probe>();
        // AddComponent on an active object wakes and enables at once; only Start waits for a
        // frame.
        Assert.Equal(new[] { "0:A.Awake", "0:A.OnEnable" }, Journal.Of(w));

        host.Frames(2);
        Assert.Equal(new[] { "A.Start", "A.Update" }, Journal.FrameOf(w, 1));
        Assert.Equal(new[] { "A.Update" }, Journal.FrameOf(w, 2));
    }

    [Fact]
    public void InactiveObject_WakesOnFirstActivation_AndOnlyOnce()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var parent = Make.Object(w, "P");
        parent.SetActive(false);
        var child = Make.Object(w, "C", parent.transform);
        // The child is not switched off itself: an inactive parent is enough to hold back its
        // waking.
        child.AddComponent<Probe>();
        host.Frames(3);
        Assert.Empty(Journal.Of(w));

        parent.SetActive(true);
        Assert.Equal(new[] { "3:C.Awake", "3:C.OnEnable" }, Journal.Of(w));
        host.Frames();
        Assert.Equal(new[] { "C.Start", "C.Update" }, Journal.FrameOf(w, 4));

        // Both switches happen between frames 4 and 5, so OnDisable and OnEnable are stamped 4,
        // and frame 5 brings just an Update.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Frames();
        // Reactivation re-enables but neither wakes nor starts again.
        Assert.Equal(new[] { "3:C.Awake", "3:C.OnEnable", "4:C.Start", "4:C.Update", "4:C.OnDisable", "4:C.OnEnable", "5:C.Update" },
            Journal.Of(w));
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdates_AndIsStartedOnlyWhenFirstEnabled()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var go = Make.Object(w, "A");
        // The object is switched off first so that the probe can be disabled before it wakes. On
        // an active object, AddComponent would already have called OnEnable.
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        probe.enabled = false;
        // Activation wakes even a disabled behaviour, but OnEnable and Start are held back.
        go.SetActive(true);
        host.Frames(2);
        Assert.Equal(new[] { "0:A.Awake" }, Journal.Of(w));

        // OnEnable comes at once, with stamp 2, while Start waits for the next frame, with stamp
        // 3.
        probe.enabled = true;
        host.Frames();
        probe.enabled = false;
        host.Frames();
        Assert.Equal(new[] { "0:A.Awake", "2:A.OnEnable", "3:A.Start", "3:A.Update", "3:A.OnDisable" }, Journal.Of(w));
    }

    [Fact]
    public void ObjectCreatedDuringUpdate_IsStartedAndUpdatedFromTheNextFrame()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var spawner = Make.Object(w, "A").AddComponent<Probe>();
        spawner.onUpdate = p =>
        {
            if (w.time.frameCount == 1) Make.Object(w, "B").AddComponent<Probe>();
        };
        host.Frames(2);
        Assert.Equal(new[] { "A.Start", "A.Update", "B.Awake", "B.OnEnable" }, Journal.FrameOf(w, 1));
        // B's Start comes before A's Update although A is older, because the pending starts run
        // before the updates of the frame.
        Assert.Equal(new[] { "B.Start", "A.Update", "B.Update" }, Journal.FrameOf(w, 2));
    }

    [Fact]
    public void StartCalledFromAnotherStart_RunsInTheSamePass_BeforeAnyUpdate()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var a = Make.Object(w, "A").AddComponent<Probe>();
        // B is created while starts are still being run, so it is started in that pass and also
        // updated in frame 1, unlike an object created during an Update.
        a.onStart = _ => Make.Object(w, "B").AddComponent<Probe>();
        host.Frames();
        Assert.Equal(new[] { "A.Start", "B.Awake", "B.OnEnable", "B.Start", "A.Update", "B.Update" }, Journal.FrameOf(w, 1));
    }

    [Fact]
    public void Updates_RunSceneBySceneInHierarchyOrder_FollowingSiblingChanges()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var second = w.scenes.CreateScene("Second");
        // C is created before the others but sits in the second scene, so its place after B shows
        // that scene order counts, not age.
        var c = new GameObject(w, "C");
        c.AddComponent<Probe>();
        second.AddRoot(c);
        var a = Make.Object(w, "A");
        a.AddComponent<Probe>();
        Make.Object(w, "A1", a.transform).AddComponent<Probe>();
        Make.Object(w, "A2", a.transform).AddComponent<Probe>();
        var b = Make.Object(w, "B");
        b.AddComponent<Probe>();
        var kept = Make.Object(w, "K");
        kept.AddComponent<Probe>();
        // A kept object is updated after the objects of both scenes; as a plain root beside B it
        // would come before C.
        w.KeepAlive(kept);

        host.Frames();
        Assert.Equal(new[] { "A", "A1", "A2", "B", "C", "K" }, Updates(w, 1));

        b.transform.SetAsFirstSibling();
        // Child 1 is A2, so this puts it ahead of A1. The new order holds from the next frame on.
        a.transform.GetChild(1).SetSiblingIndex(0);
        host.Frames();
        Assert.Equal(new[] { "B", "A", "A2", "A1", "C", "K" }, Updates(w, 2));
    }

    /// <summary>
    /// Keeps the update entries of a frame and cuts each at its first dot, so "A1.Update" becomes
    /// "A1". Object names must not contain a dot themselves.
    /// </summary>
    static IEnumerable<string> Updates(World w, long frame) =>
        Journal.FrameOf(w, frame).Where(e => e.EndsWith(".Update")).Select(e => e[..e.IndexOf('.')]);

    sealed class FramePhases : Probe
    {
        protected internal override void Start()
        {
            base.Start();
            StartRoutine(EveryFrame());
            StartRoutine(EndOfEveryFrame());
        }

        IEnumerator EveryFrame()
        {
            // The yield comes before the log, so starting the routine in frame 1 writes nothing,
            // and the first entry falls in frame 2.
            while (true) { yield return null; Log("routine"); }
        }

        IEnumerator EndOfEveryFrame()
        {
            // Started during frame 1, this wait still ends in that same frame, after rendering, so
            // frame 1 has an endOfFrame entry but no routine entry.
            while (true) { yield return Wait.EndOfFrame; Log("endOfFrame"); }
        }
    }

    [Fact]
    public void OneFrame_RunsStart_Updates_Routines_Render_ThenEndOfFrame()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        // The recording renderer puts "render" into the same journal, which lets drawing be placed
        // among the calls.
        w.renderer = new RecordingRenderer();
        Make.Object(w, "A").AddComponent<FramePhases>();
        Make.Object(w, "B").AddComponent<Probe>();
        host.Frames(2);
        Assert.Equal(new[] { "A.Start", "B.Start", "A.Update", "B.Update", "render", "A.endOfFrame" }, Journal.FrameOf(w, 1));
        Assert.Equal(new[] { "A.Update", "B.Update", "A.routine", "render", "A.endOfFrame" }, Journal.FrameOf(w, 2));
    }

    [Fact]
    public void Destroy_DisablesThenDestroysTheWholeTree_AndStopsItsRoutines()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var parent = Make.Object(w, "P");
        var probe = parent.AddComponent<Probe>();
        Make.Object(w, "C", parent.transform).AddComponent<Probe>();
        var ticks = 0;
        probe.onStart = p => p.StartRoutine(Tick());
        // The count goes up before the yield, so StartRoutine itself already makes the first tick.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        // The object removes itself from inside its own every-frame call, as game code does.
        probe.onUpdate = p => { if (w.time.frameCount == 3) w.Destroy(p.gameObject); };

        host.Frames(5);
        Assert.Equal(2, ticks); // its first step in frame 1 and frame 2's resumption; frame 3's would come after the destroy
        // Disabling runs from the parent down, destroying from the child up, so a parent's
        // OnDestroy comes after those of its children.
        Assert.Equal(new[] { "P.Update", "P.OnDisable", "C.OnDisable", "C.OnDestroy", "P.OnDestroy" }, Journal.FrameOf(w, 3));
        Assert.Empty(Journal.FrameOf(w, 4));
        Assert.Equal(0, w.routines.count);
        Assert.True(parent.destroyed);
        Assert.DoesNotContain(parent, w.scenes.activeScene.rootObjects);
    }

    [Fact]
    public void DestroyingAComponent_DisablesAndDestroysOnlyIt()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var go = Make.Object(w, "A");
        var probe = go.AddComponent<Probe>();
        host.Frames();
        w.Destroy(probe);
        host.Frames();
        // Skips the Awake, OnEnable, Start and Update of frame 1. Both remaining entries carry
        // stamp 1, so the component is gone before frame 2 begins.
        Assert.Equal(new[] { "1:A.OnDisable", "1:A.OnDestroy" }, Journal.Of(w).Skip(4));
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go.destroyed);
    }

    [Fact]
    public void FailingUpdate_IsLogged_AndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        Make.Object(w, "Bad").AddComponent<Probe>().onUpdate = _ => throw new InvalidOperationException("boom");
        Make.Object(w, "Good").AddComponent<Probe>();
        host.Frames(2);
        // Bad is still called in frame 2: a throwing Update neither disables its behaviour nor
        // keeps later ones from running.
        Assert.Equal(new[] { "Bad.Update", "Good.Update" }, Journal.FrameOf(w, 2));
        // One error line per failing frame, so two frames give two.
        Assert.Equal(2, w.log.errorLines.Count);
        Assert.Contains("'Bad'", w.log.errorLines[0]);
        Assert.Contains("boom", w.log.errorLines[0]);
    }
}
