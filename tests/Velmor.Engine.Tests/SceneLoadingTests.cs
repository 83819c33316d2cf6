/*
 * Checks how a background scene load goes from read to build to activation, and what the world
 * holds at each point. The Loading helper replaces the world's read and build steps, so a test
 * starts a load, completes or fails the read by hand, runs frames, and then looks at the returned
 * operation and the scenes. Loads advance as frames run, so the number of frames before an
 * assertion matters. The last two tests keep the world's own steps and load real scene files.
 */
namespace Velmor.Engine.Tests;

public class SceneLoadingTests
{
    /// <summary>
    /// A world whose background reads finish only when the test says so. The scene file must exist (names are
    /// checked against the resource folder), but its content is not read: the build step makes one object.
    /// </summary>
    sealed class Loading : IDisposable
    {
        public readonly TempFolder resources = Make.Folder();
        public readonly HeadlessHost host;
        /// <summary>
        /// One task stands behind all reads of this world, because the hook ignores the scene name:
        /// once it is completed or failed, later loads get the same outcome.
        /// </summary>
        public readonly TaskCompletionSource<SceneFile> read = new();
        public World w => host.world;

        public Loading()
        {
            resources.Write("Scenes/Next.json", "{ \"objects\": [] }");
            host = new HeadlessHost(resourceRoot: resources.path);
            w.scenes.backgroundRead = _ => read.Task;
            // Builds straight into the scene it is handed, through the constructor and AddRoot.
            // The file argument is ignored, which is why tests may complete the read with null.
            w.scenes.build = (_, scene) =>
            {
                var go = new GameObject(w, "Arrived");
                go.AddComponent<Probe>();
                scene.AddRoot(go);
            };
            Make.Object(w, "Old").AddComponent<Probe>();
        }

        public void Dispose()
        {
            host.Dispose();
            resources.Dispose();
        }
    }

    /// <summary>
    /// Frame numbers add up from the Frames calls: 3 before the read ends, 5 while activation is
    /// held, then frames 9, 10 and 11. An extra frame earlier would break the hook's check for
    /// frame 10 and the journal lookups.
    /// </summary>
    [Fact]
    public void HeldActivation_StopsProgressAt09_AndActivatesInTheFrameAfterItIsAllowed()
    {
        using var l = new Loading();
        var w = l.w;
        var kept = Make.Object(w, "Kept").AddComponent<RoutineOwner>();
        w.KeepAlive(kept.gameObject);
        // A null wait resumes the routine once per frame, and step 0 runs at frame 0 when it is
        // started. Step 11 in frame 11 therefore shows that no frame was missed, activation
        // included.
        kept.StartRoutine(kept.Steps("kept", 100, () => null));
        var op = w.scenes.LoadInBackground("Next");
        op.allowSceneActivation = false;
        l.host.Frames(3);
        Assert.Equal(0f, op.progress);

        l.read.SetResult(null);
        l.host.Frames(5);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Null(w.scenes.GetByName("Next"));
        Assert.True(w.scenes.activeScene.Find("Old").activeInHierarchy);

        // Allowed from game code during frame 10, as a loading curtain's routine does.
        var old = w.scenes.activeScene.Find("Old").GetComponent<Probe>();
        old.onUpdate = _ => { if (w.time.frameCount == 10) op.allowSceneActivation = true; };
        l.host.Frames(3);
        Assert.DoesNotContain(Journal.FrameOf(w, 10), e => e.StartsWith("Arrived"));
        // Probe entries contain a dot and routine entries such as kept11 do not, so the filter
        // leaves lifecycle calls. The old scene is torn down before the new object wakes, and
        // Start and Update follow in the same frame.
        Assert.Equal(new[] { "Old.OnDisable", "Old.OnDestroy", "Arrived.Awake", "Arrived.OnEnable", "Arrived.Start", "Arrived.Update" },
            Journal.FrameOf(w, 11).Where(e => e.Contains('.')));
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Same(w.scenes.activeScene, op.scene);
        Assert.Equal("Next", op.scene.name);
        Assert.Null(op.error);
        // Objects kept alive ride through the load with their routines.
        Assert.True(kept.gameObject.activeInHierarchy);
        Assert.Contains("11:kept11", Journal.Of(w));
    }

    [Fact]
    public void SingleLoads_ReplaceTheScene_AndABuildThatFailsKeepsTheOldOne()
    {
        using var l = new Loading();
        var w = l.w;
        l.read.SetResult(null);
        w.scenes.LoadInBackground("Next");
        l.host.Frames(3);
        Assert.Equal(new[] { "Next", "KeptAlive" }, w.scenes.loadedScenes.Select(s => s.name));

        // The read task is already complete, so this load gets as far as the build and fails
        // there. The exception must end up in op.error, not come out of Frames.
        w.scenes.build = (_, _) => throw new InvalidDataException("broken");
        var op = w.scenes.LoadInBackground("Next");
        l.host.Frames(3);
        Assert.True(op.isDone);
        Assert.Contains("broken", op.error);
        Assert.Equal(new[] { "Next", "KeptAlive" }, w.scenes.loadedScenes.Select(s => s.name));
        Assert.True(w.scenes.activeScene.Find("Arrived").activeInHierarchy);
    }

    [Fact]
    public void AdditiveBackgroundLoad_KeepsTheCurrentScene()
    {
        using var l = new Loading();
        var w = l.w;
        var before = w.scenes.activeScene;
        l.read.SetResult(null);
        var op = w.scenes.LoadInBackground("Next", LoadMode.Additive);
        l.host.Frames();
        Assert.True(op.isDone);
        Assert.Same(before, w.scenes.activeScene);
        Assert.True(before.Find("Old").activeInHierarchy);
        Assert.True(op.scene.Find("Arrived").activeInHierarchy);
    }

    [Fact]
    public void FailedRead_EndsTheLoadWithItsError_AndLoadsNothing()
    {
        using var l = new Loading();
        var w = l.w;
        var op = w.scenes.LoadInBackground("Next");
        l.read.SetException(new InvalidDataException("Scenes/Next.json: object 'Room', field 'size': expected a number"));
        l.host.Frames(2);
        Assert.True(op.isDone);
        Assert.Null(op.scene);
        Assert.Contains("field 'size'", op.error);
        Assert.Contains(w.log.errorLines, e => e.Contains("'Next'") && e.Contains("field 'size'"));
        Assert.True(w.scenes.activeScene.Find("Old").activeInHierarchy);
    }

    /// <summary>
    /// The read is never completed here, so isDone right after the call shows the name was refused
    /// without waiting for one. Taken from the Scenes folder, "../Scenes/Next" leads to the file
    /// that exists, so an existence check alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("../Scenes/Next")]
    [InlineData("Sub/Next")]
    [InlineData("")]
    public void UnknownOrUnsafeSceneName_IsDoneAtOnceWithAnError(string name)
    {
        using var l = new Loading();
        var op = l.w.scenes.LoadInBackground(name);
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.Null(op.scene);
        l.host.Frames();
        Assert.True(l.w.scenes.activeScene.Find("Old").activeInHierarchy);
    }

    // The same through the real scene file reader on a worker thread.
    [Fact]
    public void HeldActivation_WithARealSceneFile()
    {
        using var resources = Make.Folder();
        resources.Write("Scenes/Next.json", """
            // a scene with one object
            { "objects": [ { "name": "Arrived", "position": [0, 1, 0] } ] }
            """);
        using var host = new HeadlessHost(resourceRoot: resources.path) { synchronousSceneReads = false };
        var w = host.world;
        var op = w.scenes.LoadInBackground("Next");
        op.allowSceneActivation = false;
        // The read runs on a worker thread: give it real time, not a number of frames (which pass in microseconds).
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Ends when the read is done and held at 0.9, when the load has failed, or after 30
        // seconds. The error is asserted first so that a failed read shows its message.
        while (op.progress < 0.9f && !op.isDone && DateTime.UtcNow < deadline)
        {
            host.Frames();
            Thread.Sleep(1);
        }
        Assert.Null(op.error);
        Assert.Equal(0.9f, op.progress);
        host.Frames(3);
        Assert.False(op.isDone);
        Assert.Null(w.scenes.GetByName("Next"));
        // Set between frames, this takes effect in the very next frame; set during a frame's
        // update, as in the first test, it waits for the following one.
        op.allowSceneActivation = true;
        host.Frames();
        Assert.True(op.isDone);
        Assert.True(w.scenes.GetByName("Next").Find("Arrived").activeInHierarchy);
    }

    [Fact]
    public void HeadlessHost_ReadsBackgroundLoadsAtOnce_SoTheirFramesAreExact()
    {
        using var resources = Make.Folder();
        resources.Write("Scenes/Next.json", """{ "objects": [ { "name": "Arrived" } ] }""");
        using var host = new HeadlessHost(resourceRoot: resources.path);
        var op = host.world.scenes.LoadInBackground("Next");
        op.allowSceneActivation = false;
        host.Frames();
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        host.Frames();
        Assert.True(op.isDone);
        Assert.NotNull(host.Find("Arrived"));
    }
}
