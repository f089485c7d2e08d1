using System.Numerics;

namespace Velmora.Game.Backends.Null;

/// <summary>
/// A render device without a GPU: it records every operation of the render stream, in order,
/// with its frame, camera, eye and pass phase, and calls plugin-event functions for real, so
/// tests assert on what was cleared, drawn, switched and issued. The render stream runs on the
/// main thread (checked in debug builds).
/// </summary>
public sealed class NullRenderDevice : IRenderDevice
{
    private readonly List<RenderRecord> _records = new();
    private int _frame;
    private int _nextTextureId;

    public NullRenderDevice(int screenWidth = 1280, int screenHeight = 720, int eyeWidth = 1024, int eyeHeight = 1024)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        this.eyeWidth = eyeWidth;
        this.eyeHeight = eyeHeight;
    }

    public GraphicsDeviceType deviceType => GraphicsDeviceType.Null;

    public int screenWidth { get; set; }
    public int screenHeight { get; set; }
    public int eyeWidth { get; set; }
    public int eyeHeight { get; set; }

    /// <summary>Whether create/upload/release operations are recorded too (off keeps the stream short).</summary>
    public bool recordTextureOperations { get; set; }

    public RenderPass? currentPass { get; private set; }

    public RenderTexture? currentTarget { get; private set; }

    public RenderPhase currentPhase { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public int presentedFrames { get; private set; }

    /// <summary>
    /// How many recent frames of records to keep; null keeps everything (tests). A long run sets a
    /// small number so the stream does not grow without bound; the counters below count everything.
    /// </summary>
    public int? retainedFrames { get; set; }

    /// <summary>Camera passes rendered so far.</summary>
    public int passCount { get; private set; }

    /// <summary>Plugin events (with or without data) issued so far.</summary>
    public int pluginEventCount { get; private set; }

    /// <summary>Mesh and full-target quad draws so far.</summary>
    public int drawCount { get; private set; }

    /// <summary>Every recorded operation, oldest first.</summary>
    public IReadOnlyList<RenderRecord> records => _records;

    /// <summary>The operations of one frame.</summary>
    public IReadOnlyList<RenderRecord> RecordsOfFrame(int frame) => _records.Where(r => r.Frame == frame).ToArray();

    /// <summary>The plugin events (with or without data) of one frame, in issue order.</summary>
    public IReadOnlyList<RenderRecord> PluginEventsOfFrame(int frame) =>
        _records.Where(r => r.Frame == frame && r.Kind is RenderRecordKind.PluginEvent or RenderRecordKind.PluginEventAndData).ToArray();

    /// <summary>The passes rendered in one frame, as (camera, eye), in order.</summary>
    public IReadOnlyList<(string Camera, MonoOrStereoscopicEye Eye)> PassesOfFrame(int frame) =>
        _records.Where(r => r.Frame == frame && r.Kind == RenderRecordKind.BeginPass).Select(r => (r.Camera!, r.Eye)).ToArray();

    public void ClearRecords() => _records.Clear();

    public (int width, int height) GetTargetSize(RenderTexture? target, MonoOrStereoscopicEye eye) =>
        target != null ? (target.width, target.height)
        : eye == MonoOrStereoscopicEye.Mono ? (screenWidth, screenHeight) : (eyeWidth, eyeHeight);

    public void BeginFrame(int frame)
    {
        MainThread.Assert();
        _frame = frame;
        if (retainedFrames is { } keep) _records.RemoveAll(r => r.Frame <= frame - keep);
        currentPass = null;
        currentTarget = null;
        currentPhase = RenderPhase.None;
        Add(RenderRecordKind.BeginFrame);
    }

    public void BeginPass(RenderPass pass)
    {
        MainThread.Assert();
        currentPass = pass;
        currentTarget = pass.Target;
        currentPhase = RenderPhase.None;
        passCount++;
        Add(RenderRecordKind.BeginPass);
    }

    public void SetPhase(RenderPhase phase)
    {
        MainThread.Assert();
        currentPhase = phase;
        Add(RenderRecordKind.Phase);
    }

    public void EndPass()
    {
        MainThread.Assert();
        Add(RenderRecordKind.EndPass);
        currentPass = null;
        currentTarget = null;
        currentPhase = RenderPhase.None;
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        MainThread.Assert();
        currentTarget = target ?? currentPass?.Target;
        Add(RenderRecordKind.SetRenderTarget);
    }

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        MainThread.Assert();
        _records.Add(new(RenderRecordKind.Clear, _frame, PassCamera, PassEye, currentPhase)
        {
            ClearDepth = clearDepth, ClearColor = clearColor, Color = color, Target = currentTarget,
        });
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material)
    {
        MainThread.Assert();
        drawCount++;
        _records.Add(new(RenderRecordKind.DrawMesh, _frame, PassCamera, PassEye, currentPhase)
        {
            Mesh = mesh, Material = material, Matrix = localToWorld, Target = currentTarget,
        });
    }

    public void DrawFullTargetQuad(Material material)
    {
        MainThread.Assert();
        drawCount++;
        _records.Add(new(RenderRecordKind.DrawFullTargetQuad, _frame, PassCamera, PassEye, currentPhase)
        {
            Material = material, Target = currentTarget, Texture = material.mainTexture,
        });
    }

    public void IssuePluginEvent(IntPtr function, int eventId)
    {
        MainThread.Assert();
        PluginEventInvoker.Check(function);
        pluginEventCount++;
        _records.Add(new(RenderRecordKind.PluginEvent, _frame, PassCamera, PassEye, currentPhase) { Fn = function, EventId = eventId, Target = currentTarget });
        PluginEventInvoker.Invoke(function, eventId);
    }

    public void IssuePluginEventAndData(IntPtr function, int eventId, IntPtr data)
    {
        MainThread.Assert();
        PluginEventInvoker.Check(function);
        pluginEventCount++;
        _records.Add(new(RenderRecordKind.PluginEventAndData, _frame, PassCamera, PassEye, currentPhase)
        {
            Fn = function, EventId = eventId, Data = data, Target = currentTarget,
        });
        PluginEventInvoker.Invoke(function, eventId, data);
    }

    public void CreateTexture(Texture texture)
    {
        MainThread.Assert();
        texture.deviceHandle ??= ++_nextTextureId;
        if (recordTextureOperations) AddTextureOperation(RenderRecordKind.CreateTexture, texture);
    }

    public void UploadTexture(Texture2D texture, ReadOnlySpan<byte> pixels)
    {
        MainThread.Assert();
        texture.deviceHandle ??= ++_nextTextureId;
        if (recordTextureOperations) AddTextureOperation(RenderRecordKind.UploadTexture, texture);
    }

    public void ReleaseTexture(Texture texture)
    {
        MainThread.Assert();
        texture.deviceHandle = null;
        if (recordTextureOperations) AddTextureOperation(RenderRecordKind.ReleaseTexture, texture);
    }

    public void Present()
    {
        MainThread.Assert();
        presentedFrames++;
        Add(RenderRecordKind.Present);
    }

    // Each record is built in one expression: a `with` copy would allocate every record twice.
    private string? PassCamera => currentPass?.CameraName;

    private MonoOrStereoscopicEye PassEye => currentPass?.Eye ?? MonoOrStereoscopicEye.Mono;

    private void Add(RenderRecordKind kind) =>
        _records.Add(new(kind, _frame, PassCamera, PassEye, currentPhase) { Target = currentTarget });

    private void AddTextureOperation(RenderRecordKind kind, Texture texture) =>
        _records.Add(new(kind, _frame, PassCamera, PassEye, currentPhase) { Texture = texture });
}
