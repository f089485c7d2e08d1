/*
 * Pins down the order in which the engine calls behaviours: creation, activation, frames,
 * destruction and scene changes. Most tests attach StepRecorder components, which write entries
 * such as "a.Update" to one static list, step frames by hand and compare that list with the
 * expected order. Small behaviours spawn, destroy or throw at a chosen step to disturb a frame.
 * The list is shared, so it is cleared before each test, and again within a test where only later
 * steps matter.
 */
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class LifecycleTests : EngineFixture
{
    /// <summary>
    /// The same list object as StepRecorder.Shared, not a copy, so clearing either name clears
    /// both.
    /// </summary>
    private readonly List<string> _steps = StepRecorder.Shared;

    /// <summary>
    /// The static list outlives a test, while xUnit creates this class anew for each one, so
    /// clearing here drops the steps of the test before.
    /// </summary>
    public LifecycleTests() => StepRecorder.Shared.Clear();

    private static StepRecorder Add(GameObject go) => go.AddComponent<StepRecorder>();

    [Fact]
    public void AwakeRunsAtOnceOnAddAndStartBeforeTheFirstUpdate()
    {
        var go = new GameObject("a");
        StepRecorder.Shared.Clear();
        go.AddComponent<StepRecorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], StepRecorder.Shared);

        Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], StepRecorder.Shared);
        Frame();
        // Skips the five entries already checked. What remains shows that Start does not run a
        // second time.
        Assert.Equal(["a.Update", "a.LateUpdate"], StepRecorder.Shared.Skip(5));
    }

    [Fact]
    public void OneFrameRunsUpdateThenNextFrameContinuationsThenLateUpdateThenPassesThenEndOfFrame()
    {
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        var rec = Add(cam);
        // Gets Awake, OnEnable and Start out of the way, so that the list holds just one ordinary
        // frame after the clear.
        Frame();
        _steps.Clear();

        Async.Run(async () =>
        {
            // Begun outside a frame, this wait ends within the very next frame, between its Update
            // and LateUpdate steps.
            await Velmora.Game.Frame.Next();
            _steps.Add("next-frame");
            await Velmora.Game.Frame.End();
            _steps.Add("end-of-frame");
        });
        Frame();

        Assert.Equal(
            ["cam.Update", "next-frame", "cam.LateUpdate", "cam.OnPreRender(Mono)", "cam.OnPostRender(Mono)", "end-of-frame"],
            _steps);
        Assert.Equal(2, Device.presentedFrames);
    }

    [Fact]
    public void BehavioursUpdateInCreationOrderAndOnesAddedDuringUpdateStartNextFrame()
    {
        Add(new GameObject("a"));
        // Created between a and b, so the child's Awake and OnEnable show up between their
        // Updates.
        new GameObject("spawner").AddComponent<SpawnOnUpdate>();
        Add(new GameObject("b"));
        Frame();
        // The child is awake at once but gets neither Update nor LateUpdate in this frame. Its
        // Start opens the next one, where it updates last as the newest.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
            "a.Update", "child.Awake", "child.OnEnable", "b.Update", "a.LateUpdate", "b.LateUpdate"], _steps);
        _steps.Clear();
        Frame();
        Assert.Equal(["child.Start", "a.Update", "b.Update", "child.Update", "a.LateUpdate", "b.LateUpdate", "child.LateUpdate"], _steps);
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        private bool _done;

        protected override void Update()
        {
            // Without this guard each frame would add another child and spoil the second expected
            // list.
            if (_done) return;
            _done = true;
            new GameObject("child").AddComponent<StepRecorder>();
        }
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var go = new GameObject("victim");
        var child = new GameObject("child");
        // Only the parent is destroyed below, so the child's teardown shows that destruction goes
        // down the hierarchy.
        child.transform.SetParent(go.transform);
        var rec = Add(go);
        var childRec = Add(child);
        var killer = new GameObject("killer").AddComponent<DestroyInUpdate>();
        killer.Target = go;
        Frame();

        // Still alive through the rest of the frame, torn down after the end-of-frame step.
        Assert.Contains("victim.LateUpdate", _steps);
        Assert.True(_steps.IndexOf("killer.Destroy called") < _steps.IndexOf("victim.LateUpdate"));
        // IndexOf gives -1 for a missing entry, so this also fails if OnDestroy never ran.
        Assert.True(_steps.IndexOf("victim.LateUpdate") < _steps.IndexOf("victim.OnDestroy"));
        Assert.Contains("child.OnDestroy", _steps);
        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(rec.IsDestroyed);
        Assert.DoesNotContain(go, World.objects);

        _steps.Clear();
        Frame();
        Assert.DoesNotContain(_steps, s => s.StartsWith("victim") || s.StartsWith("child"));
    }

    private sealed class DestroyInUpdate : Behaviour
    {
        public GameObject? Target;

        protected override void Update()
        {
            // The target is gone after the first frame, and this keeps the second frame from
            // destroying it again.
            if (Target == null || Target.IsDestroyed) return;
            GameObject.Destroy(Target);
            StepRecorder.Shared.Add("killer.Destroy called");
        }
    }

    private sealed class DestroysItselfInAwake : StepRecorder
    {
        protected override void Awake()
        {
            // Records "short.Awake" before the destroy call, so the list shows that the object did
            // wake.
            base.Awake();
            GameObject.Destroy(gameObject);
        }
    }

    [Fact]
    public void AnObjectDestroyedInItsCreationStepIsNeverStarted()
    {
        new GameObject("short").AddComponent<DestroysItselfInAwake>();
        Frame();
        // OnEnable still follows the Awake that asked for destruction, and OnDisable is paired
        // with it. Start, Update and LateUpdate are missing although a frame ran.
        Assert.Equal(["short.Awake", "short.OnEnable", "short.OnDisable", "short.OnDestroy"], _steps);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyItAtTheEndOfTheFrame()
    {
        var go = new GameObject("go");
        var rec = Add(go);
        var cam = go.AddComponent<Camera>();
        GameObject.Destroy(cam);
        Assert.False(cam.IsDestroyed);
        Frame();
        Assert.True(cam.IsDestroyed);
        Assert.False(rec.IsDestroyed);
        Assert.Null(go.GetComponent<Camera>());
        Assert.Empty(Camera.allCameras);
    }

    [Fact]
    public void InactiveObjectsGetNoStepsAndAwakeWaitsForFirstActivation()
    {
        var parent = new GameObject("parent");
        // Deactivated before the recorder is added, since on an active object AddComponent would
        // run Awake at once.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var rec = Add(child);
        Frame();
        Assert.Empty(_steps);
        // The child itself was never deactivated. It is inactive only through its parent.
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        // Activation runs both steps at once, without waiting for a frame.
        Assert.Equal(["child.Awake", "child.OnEnable"], _steps);
        Frame();
        Assert.Equal(["child.Start", "child.Update", "child.LateUpdate"], _steps.Skip(2));

        _steps.Clear();
        parent.SetActive(false);
        Frame();
        Assert.Equal(["child.OnDisable"], _steps);
    }

    [Fact]
    public void ADisabledBehaviourIsAwakeButNotStartedUntilEnabled()
    {
        var go = new GameObject("go");
        // The object is inactive while the component is added and disabled. Otherwise OnEnable
        // would have run before enabled could be set to false.
        go.SetActive(false);
        var rec = Add(go);
        rec.enabled = false;
        go.SetActive(true);
        Frame();
        Assert.Equal(["go.Awake"], _steps);
        rec.enabled = true;
        Frame();
        Assert.Equal(["go.Awake", "go.OnEnable", "go.Start", "go.Update", "go.LateUpdate"], _steps);
    }

    [Fact]
    public void LoadingASceneKeepsOnlyDontDestroyOnLoadObjects()
    {
        var kept = new GameObject("kept");
        var keptChild = new GameObject("keptChild");
        // Only the parent is marked to be kept, and the child must survive through it.
        keptChild.transform.SetParent(kept.transform);
        GameObject.DontDestroyOnLoad(kept);
        var gone = new GameObject("gone");
        Add(gone);
        Frame();

        World.LoadScene(() => new GameObject("fresh"));

        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        // No frame runs after the load, so LoadScene itself has finished the destruction.
        Assert.True(gone.IsDestroyed);
        Assert.Contains("gone.OnDestroy", _steps);
        // keptChild is missing because it has a parent and so is no root object.
        Assert.Equal(["kept", "fresh"], World.GetRootGameObjects().Select(o => o.name));
    }

    [Fact]
    public void AnExceptionInAStepIsLoggedAndTheFrameGoesOn()
    {
        // Created first, so its Update throws before the good object's turn comes.
        new GameObject("bad").AddComponent<Throws>();
        Add(new GameObject("good"));
        Frame();
        Assert.Contains("good.Update", _steps);
        Assert.Contains("good.LateUpdate", _steps);
        Assert.True(LogLines.Contains(LogLevel.Error, "Update of bad"));
        Assert.Equal(1, Device.presentedFrames);
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void TimeFollowsTheInjectedClock()
    {
        Time.timeScale = 0.5f;
        Frame(0.25);
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.25f, Time.unscaledDeltaTime);
        // At half speed 0.25 s of clock time becomes 0.125 s of game time. The second frame covers
        // 0.5 s and adds 0.25, which makes the 0.375 below. All these values are exact in binary,
        // so they can be compared without a tolerance.
        Assert.Equal(0.125f, Time.deltaTime);
        Clock.Advance(0.5);
        // realtimeSinceStartup follows the clock at once and unscaled, before another frame has
        // run.
        Assert.Equal(0.75f, Time.realtimeSinceStartup);
        World.RunFrame();
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.375f, Time.time);
    }

    [Fact]
    public void ApplicationPauseReachesActiveBehaviours()
    {
        Add(new GameObject("a"));
        var off = new GameObject("off");
        Add(off);
        off.SetActive(false);
        // Drops the creation steps and the OnDisable of the second object, leaving only what the
        // pause causes.
        _steps.Clear();
        World.SetApplicationPaused(true);
        Assert.Equal(["a.OnApplicationPause(True)"], _steps);
    }
}
