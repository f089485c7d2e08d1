using System.Numerics;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Fades a camera's picture to and from a colour: a coloured quad just in front of the camera,
/// drawn after everything else the camera draws while the colour is not fully transparent.
/// Several fades run at once on numbered layers, composited in ascending order (higher layers
/// cover lower ones; colours are taken as already multiplied by their alpha). Fades are grouped
/// by a tag so that one call fades every camera of the group. Time is real time, unaffected by
/// the time scale. Every operation is for the main thread (checked in debug builds).
/// </summary>
public class VMRCameraFade : Behaviour
{
    public const string DefaultTag = "default";

    // 1e-10 as a 32-bit float: below this squared distance two colours are the same.
    private const float ColorEpsilon = 9.9999994e-11f;

    private static readonly Dictionary<string, List<VMRCameraFade>> CameraFades = new(StringComparer.Ordinal);

    private Transform _thisTransform = null!;
    private Camera _camera = null!;
    private CommandBuffer _commandBuffer = null!;
    private bool _commandBufferApplied;
    private Mesh _fadeMesh = null!;
    private Material _fadeMaterial = null!;
    private readonly SortedDictionary<int, Fader> _faders = new();
    private string _tag = DefaultTag;
    private bool _registered;

    /// <summary>
    /// The group this fade belongs to ("default" unless set). Setting it on a live fade moves it
    /// to the new group.
    /// </summary>
    public string fadeTag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _tag)
                return;
            if (!_registered)
            {
                _tag = value;
                return;
            }
            removeCameraFade(this);
            _tag = value;
            addCameraFade(this);
        }
    }

    /// <summary>True while any layer is still fading.</summary>
    public bool isFading
    {
        get
        {
            foreach (var fader in _faders.Values)
            {
                if (fader.fading)
                    return true;
            }

            return false;
        }
    }

    /// <summary>The colour the quad shows now.</summary>
    public Color color => _fadeMaterial.color;

    internal bool commandBufferApplied => _commandBufferApplied;
    internal CommandBuffer commandBuffer => _commandBuffer;
    internal Mesh fadeMesh => _fadeMesh;
    internal Material fadeMaterial => _fadeMaterial;

    // ---- Group operations ----

    /// <summary>
    /// Starts the same fade on every fade of the group; completes when all of them have
    /// completed, at once for a group with no live fades.
    /// </summary>
    public static Task FadeAllCameras(string tag, int layer, Color from, Color to, float duration)
    {
        MainThread.Assert();
        ArgumentNullException.ThrowIfNull(tag);
        if (!CameraFades.TryGetValue(tag, out var fades))
            return Task.CompletedTask;
        var tasks = new Task[fades.Count];
        var snapshot = fades.ToArray();
        for (var i = 0; i < snapshot.Length; i++)
            tasks[i] = snapshot[i].fadeTask(layer, from, to, duration);
        return Task.WhenAll(tasks);
    }

    /// <summary>Sets a layer of every fade of the group to a fixed colour, in group order.</summary>
    public static void FadeAllCamerasImmediately(string tag, int layer, Color color)
    {
        MainThread.Assert();
        ArgumentNullException.ThrowIfNull(tag);
        if (!CameraFades.TryGetValue(tag, out var fades))
            return;
        foreach (var fade in fades.ToArray())
            fade.FadeImmediately(layer, color);
    }

    // ---- Instance operations ----

    /// <summary>Starts a fade of a layer and does not wait for it.</summary>
    public void Fade(int layer, Color from, Color to, float duration)
    {
        MainThread.Assert();
        fadeTask(layer, from, to, duration).Forget();
    }

    /// <summary>Sets a layer to a fixed colour; shown at once unless a fade loop runs, which picks it up.</summary>
    public void FadeImmediately(int layer, Color color)
    {
        MainThread.Assert();
        var wasFading = isFading;
        _faders[layer] = new Fader(color);
        if (!wasFading)
            _fadeMaterial.color = updateFadeColors(Time.realtimeSinceStartup);
    }

    // ---- Steps ----

    protected override void Awake()
    {
        base.Awake();
        _thisTransform = transform;
        _camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"{nameof(VMRCameraFade)} on '{gameObject.name}' needs a Camera on the same object");
        _commandBuffer = new CommandBuffer { name = "VMRCameraFade" };
        prepareFadeMeshAndMaterial();
        addCameraFade(this);
    }

    protected override void OnPreRender()
    {
        base.OnPreRender();
        applyFadeCommands(sqrMagnitude(_fadeMaterial.color) >= ColorEpsilon);
        updateFadeCommands();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_commandBufferApplied)
        {
            _camera.RemoveCommandBuffer(CameraEvent.AfterEverything, _commandBuffer);
            _commandBufferApplied = false;
        }
        foreach (var fader in _faders.Values)
            fader.Cancel();
        _faders.Clear();
        removeCameraFade(this);
    }

    // ---- Internals ----

    private static void addCameraFade(VMRCameraFade fade)
    {
        if (!CameraFades.TryGetValue(fade._tag, out var fades))
            CameraFades[fade._tag] = fades = new List<VMRCameraFade>();
        fades.Add(fade);
        fade._registered = true;
    }

    private static void removeCameraFade(VMRCameraFade fade)
    {
        fade._registered = false;
        if (!CameraFades.TryGetValue(fade._tag, out var fades))
            return;
        fades.Remove(fade);
        if (fades.Count == 0)
            CameraFades.Remove(fade._tag);
    }

    /// <summary>The fades of a group now, in group order; empty for an unknown tag.</summary>
    internal static VMRCameraFade[] FadesOf(string tag) =>
        CameraFades.TryGetValue(tag, out var fades) ? fades.ToArray() : [];

    /// <summary>Forgets every group, for tests that throw the scene away without tearing it down.</summary>
    internal static void ResetForTests() => CameraFades.Clear();

    /// <summary>
    /// A quad at d = min((near + far) / 2, near + 0.1) in front of the camera, 10 d wide, so
    /// that it covers any view narrower than about 157°. Its triangles run clockwise as the
    /// camera sees them: a backend that culls back faces must draw it without culling.
    /// </summary>
    private void prepareFadeMeshAndMaterial()
    {
        var shader = Shader.Find(VMRShaders.UnlitTransparentColor)
            ?? throw new InvalidOperationException($"shader \"{VMRShaders.UnlitTransparentColor}\" is not registered");
        _fadeMaterial = new Material(shader) { color = new Color(0, 0, 0, 0) };

        var near = _camera.nearClipPlane;
        var far = _camera.farClipPlane;
        var d = MathF.Min((near + far) / 2f, near + 0.1f);
        var h = 5f * d;
        _fadeMesh = new Mesh
        {
            name = "VMRCameraFadeQuad",
            vertices = [new(-h, h, d), new(h, h, d), new(-h, -h, d), new(h, -h, d)],
            uv = [new(1, 0), new(1, 1), new(0, 0), new(0, 1)],
            triangles = [0, 1, 2, 2, 1, 3],
        };
        _fadeMesh.RecalculateBounds();
    }

    private void applyFadeCommands(bool apply)
    {
        if (apply == _commandBufferApplied)
            return;
        if (apply)
            _camera.AddCommandBuffer(CameraEvent.AfterEverything, _commandBuffer);
        else
            _camera.RemoveCommandBuffer(CameraEvent.AfterEverything, _commandBuffer);
        _commandBufferApplied = apply;
    }

    private void updateFadeCommands()
    {
        if (!_commandBufferApplied)
            return;
        _commandBuffer.Clear();
        _commandBuffer.DrawMesh(_fadeMesh, _thisTransform.localToWorldMatrix, _fadeMaterial);
    }

    /// <summary>
    /// Replaces the layer's fader, even a running one. When a loop already runs it drives the new
    /// fader too and this task completes at once; otherwise this task is the loop, which applies
    /// the composite colour once per frame until no layer is fading.
    /// </summary>
    private async Task fadeTask(int layer, Color from, Color to, float duration)
    {
        var wasFading = isFading;
        _faders[layer] = new Fader(from, to, duration);
        if (wasFading)
            return;

        do
        {
            _fadeMaterial.color = updateFadeColors(Time.realtimeSinceStartup);
            await Frame.Next();
        }
        while (isFading);
    }

    /// <summary>Advances every layer to <paramref name="time"/> and composites them, lowest first.</summary>
    private Color updateFadeColors(float time)
    {
        var acc = new Color(0, 0, 0, 0);
        foreach (var fader in _faders.Values)
        {
            fader.Update(time);
            var f = fader.color;
            var cover = 1f - f.a;
            acc = new Color(f.r + acc.r * cover, f.g + acc.g * cover, f.b + acc.b * cover, f.a + acc.a * cover);
        }
        return acc;
    }

    private static float sqrMagnitude(Color c) => new Vector4(c.r, c.g, c.b, c.a).LengthSquared();

    /// <summary>One layer's move from a colour to another over a duration of real time.</summary>
    private sealed class Fader
    {
        public enum State
        {
            Ready = 0,
            Fading = 1,
            Done = 2,
        }

        private State _state = State.Ready;
        private readonly Color _colorFrom;
        private readonly Color _colorTo;
        private float _startTime;
        private readonly float _duration;

        public Fader(Color from, Color to, float duration)
        {
            _colorFrom = from;
            _colorTo = to;
            _duration = duration;
        }

        /// <summary>A fixed colour: ends on it at its first update.</summary>
        public Fader(Color color) : this(color, color, 0f) { }

        public Color color { get; private set; }

        public bool fading => _state != State.Done;

        public void Update(float realtime)
        {
            switch (_state)
            {
                case State.Ready:
                    _startTime = realtime;
                    color = _colorFrom;
                    _state = _duration > 0 ? State.Fading : State.Done;
                    break;
                case State.Fading:
                    var t = Math.Clamp((realtime - _startTime) / _duration, 0f, 1f);
                    color = _colorFrom + (_colorTo - _colorFrom) * t;
                    if (sqrMagnitude(color - _colorTo) < ColorEpsilon)
                        _state = State.Done;
                    break;
            }
        }

        public void Cancel() => _state = State.Done;
    }
}
