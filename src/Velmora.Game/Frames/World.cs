using Velmora.Game.Backends.Null;

namespace Velmora.Game.Frames;

/// <summary>
/// The running scene and its frame loop.
///
/// <para><b>Per-process state.</b> The engine keeps a few statics, all reached through
/// <see cref="current"/>: the objects and their steps, <see cref="Time"/>, the main-thread
/// context, <see cref="Camera.allCameras"/>, the audio output. Besides these,
/// <see cref="RenderDevice.current"/>, <see cref="Resources"/>, <see cref="Application.internetReachability"/>,
/// <see cref="PlayerPrefs.store"/> and <see cref="Input"/> are process-wide.
/// <see cref="Reset(IClock?, IRenderDevice?)"/> throws all of that away and starts a fresh world:
/// tests call it at the start of each test (in one non-parallel collection) with a
/// <see cref="ManualClock"/> and get a <see cref="NullRenderDevice"/> unless they pass a device.
/// Registered shaders (<see cref="Shader.Register"/>), <see cref="NativeLibraries"/> and open
/// <see cref="Log"/> captures are kept.</para>
///
/// <para><b>Frame order</b> (<see cref="RunFrame"/>, on the main thread): time advances; pending
/// <c>Start</c>s; <c>Update</c> of every active behaviour in creation order; continuations
/// waiting for the next frame (and work posted to the main thread); <c>LateUpdate</c>; each
/// camera in ascending depth renders one pass, or two for stereo (left first): <c>OnPreRender</c>
/// → stage 10 → opaque geometry → stage 11 → transparent geometry → stage 20 →
/// <c>OnPostRender</c>; end-of-frame continuations; destroyed objects are torn down; present.</para>
/// </summary>
public sealed class World
{
    private static readonly Lock CurrentGate = new();
    private static World? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<object> _pendingDestroy = new();
    private readonly List<Behaviour> _stepScratch = new();
    private bool _stepScratchInUse;
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<UI.Canvas> Canvases = new();

    private World(IClock clock)
    {
        this.clock = clock;
        mainThread = new MainThread();
        audio = new AudioOutput();
        TimeState = new TimeState { StartTime = clock.now, LastFrameTime = clock.now };
    }

    /// <summary>The world that new objects join and the frame loop runs; created on first use with the real clock.</summary>
    public static World current
    {
        get
        {
            var world = Volatile.Read(ref _current);
            if (world != null) return world;
            lock (CurrentGate)
            {
                if (_current == null)
                {
                    _current = new World(new SystemClock());
                    RenderDevice.current ??= new NullRenderDevice();
                }
                return _current;
            }
        }
    }

    /// <summary>
    /// Throws away the current world and every per-process service state (see the class notes) and
    /// makes a new, empty one current. The calling thread becomes the main thread.
    /// </summary>
    public static World Reset(IClock? clock = null, IRenderDevice? device = null)
    {
        lock (CurrentGate)
        {
            var old = _current;
            if (old != null)
            {
                old.audio.Stop();
                old.mainThread.Abandon();
            }
            RenderTexture.ResetActive();
            RenderDevice.current = device ?? new NullRenderDevice();
            Resources.Clear();
            Application.ResetForTests();
            PlayerPrefs.store = SettingsStore.InMemory();
            Input.Reset();
            UI.TouchScreenKeyboard.ResetForTests();
            Camera.ResetCurrent();
            var world = new World(clock ?? new SystemClock());
            Volatile.Write(ref _current, world);
            return world;
        }
    }

    public IClock clock { get; }

    /// <summary>The main thread's synchronization context; see <see cref="MainThread"/>.</summary>
    public MainThread mainThread { get; }

    /// <summary>The audio output whose thread calls the behaviours' <c>OnAudioFilterRead</c>.</summary>
    public AudioOutput audio { get; }

    /// <summary>Frames started so far (the same number as <see cref="Time.frameCount"/>).</summary>
    public int frameCount => TimeState.FrameCount;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool isInFrame { get; private set; }

    /// <summary>True once <see cref="Application.Quit"/> has been called.</summary>
    public bool quitRequested { get; internal set; }

    /// <summary>Every live object, root or not, in creation order.</summary>
    public IReadOnlyList<GameObject> objects => _objects.ToArray();

    /// <summary>Every canvas in the world, enabled or not, in creation order (for the render device that draws them).</summary>
    public IReadOnlyList<UI.Canvas> canvases => Canvases;

    /// <summary>The objects without a parent, in creation order.</summary>
    public GameObject[] GetRootGameObjects() => RootObjects().ToArray();

    /// <summary>Advances the clock by <paramref name="seconds"/> (a <see cref="ManualClock"/> only) and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (clock is not ManualClock manual)
            throw new InvalidOperationException("Step needs a ManualClock; use RunFrame with a real clock");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs one whole frame (see the class notes for the order of its steps).</summary>
    public void RunFrame()
    {
        if (isInFrame) throw new InvalidOperationException("RunFrame called from inside a frame");
        isInFrame = true;
        mainThread.BindToCurrentThread();
        using var scope = mainThread.Enter();
        try
        {
            TimeState.Advance(clock.now);
            Input.BeginFrame();
            var device = RenderDevice.current!;
            device.BeginFrame(TimeState.FrameCount);

            RunPendingStarts();
            RunStep(static b => b.CallUpdate(), "Update");
            mainThread.RunFrameContinuations(TimeState.FrameCount);
            RunStep(static b => b.CallLateUpdate(), "LateUpdate");

            RenderPipeline.RenderCameras(this, device);

            mainThread.RunEndOfFrame();
            RunPendingDestroys();
            device.Present();
        }
        finally
        {
            isInFrame = false;
        }
    }

    /// <summary>Runs <paramref name="count"/> frames, advancing a <see cref="ManualClock"/> by <paramref name="secondsPerFrame"/> before each.</summary>
    public void RunFrames(int count, double secondsPerFrame)
    {
        for (var i = 0; i < count; i++) Step(secondsPerFrame);
    }

    /// <summary>
    /// Clears the scene: every root object not marked with <see cref="GameObject.DontDestroyOnLoad"/>
    /// is destroyed now (teardown steps run), then <paramref name="build"/> fills the new scene.
    /// </summary>
    public void LoadScene(Action? build = null)
    {
        MainThread.Assert();
        using var scope = mainThread.Enter();
        foreach (var root in RootObjects().Where(o => !o.KeepOnLoad).ToArray()) root.DestroyNow();
        build?.Invoke();
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        MainThread.Assert();
        using var scope = mainThread.Enter();
        RunStep(b => b.CallOnApplicationPause(paused), "OnApplicationPause", startedOnly: false);
    }

    /// <summary>Tells every active behaviour that the application quits, then tears down every object.</summary>
    public void Shutdown()
    {
        MainThread.Assert();
        using var scope = mainThread.Enter();
        RunStep(static b => b.CallOnApplicationQuit(), "OnApplicationQuit", startedOnly: false);
        foreach (var root in RootObjects().ToArray()) root.DestroyNow();
        audio.Stop();
    }

    internal TimeState TimeState { get; }

    internal double RealtimeSinceStartup => clock.now - TimeState.StartTime;

    internal IReadOnlyList<GameObject> Objects => _objects;

    internal IEnumerable<GameObject> RootObjects() => _objects.Where(o => o.transform.parent == null);

    internal void AddObject(GameObject obj) => _objects.Add(obj);

    internal void RemoveObject(GameObject obj) => _objects.Remove(obj);

    internal void AddBehaviour(Behaviour b) => _behaviours.Add(b);

    internal void RemoveBehaviour(Behaviour b)
    {
        _behaviours.Remove(b);
        _pendingStart.Remove(b);
    }

    internal void QueueStart(Behaviour b)
    {
        if (!_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

    internal void QueueDestroy(object target) => _pendingDestroy.Add(target);

    private void RunPendingStarts()
    {
        // Starts queued by other Starts run in this same step.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // Something destroyed before its first frame is never started.
                if (b.Started || b.IsDestroyed || b.PendingDestroy || (b.Owner?.PendingDestroy ?? true)) continue;
                if (!b.isActiveAndEnabled) continue; // queued again when it is enabled
                b.Started = true;
                try { b.CallStart(); }
                catch (Exception e) { Log.Exception(e, $"Start of {b}"); }
            }
        }
    }

    private void RunStep(Action<Behaviour> step, string stepName, bool startedOnly = true)
    {
        // A step that runs another step (a pause raised from Update) gets its own list.
        var nested = _stepScratchInUse;
        var list = nested ? new List<Behaviour>(_behaviours) : _stepScratch;
        _stepScratchInUse = true;
        try
        {
            if (!nested) list.AddRange(_behaviours);
            foreach (var b in list)
            {
                if ((startedOnly && !b.Started) || !b.isActiveAndEnabled) continue;
                try { step(b); }
                catch (Exception e) { Log.Exception(e, $"{stepName} of {b}"); }
            }
        }
        finally
        {
            if (!nested)
            {
                list.Clear();
                _stepScratchInUse = false;
            }
        }
    }

    private void RunPendingDestroys()
    {
        // Teardown steps may destroy more; those go in the same frame.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case GameObject go:
                        go.PendingDestroy = false;
                        go.DestroyNow();
                        break;
                    case Component c when !c.IsDestroyed:
                        c.PendingDestroy = false;
                        c.gameObject.DestroyComponentNow(c);
                        break;
                }
            }
        }
    }
}
