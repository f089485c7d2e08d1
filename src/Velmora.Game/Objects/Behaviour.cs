using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// A component with steps the frame loop calls. Override the steps you need; each runs on the main
/// thread except <see cref="OnAudioFilterRead"/>. An exception thrown by a step is logged as an
/// error and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, bool> FilterOverrides = new();
    private bool _enabled = true;

    /// <summary>Disabled behaviours get no steps (their <c>Awake</c> still runs).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_enabled) GameObjectOrNull?.ActivateBehaviour(this);
            else if (EnableCalled) GameObjectOrNull?.DeactivateBehaviour(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Creation step: runs at once when the component is added to an active object (else at first activation).</summary>
    protected virtual void Awake() { }

    /// <summary>Runs once, before the behaviour's first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    /// <summary>Runs after every behaviour's <see cref="Update"/> and the next-frame continuations.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Before each pass of a camera on the same object (twice per frame for a stereo camera).</summary>
    protected virtual void OnPreRender() { }

    /// <summary>After each pass of a camera on the same object.</summary>
    protected virtual void OnPostRender() { }

    /// <summary>On the audio thread, once per output buffer: interleaved samples to read or fill.</summary>
    protected virtual void OnAudioFilterRead(float[] data, int channels) { }

    protected virtual void OnApplicationPause(bool pause) { }

    protected virtual void OnApplicationQuit() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>Teardown step, at the end of the frame in which the behaviour or its object was destroyed.</summary>
    protected virtual void OnDestroy() { }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool HasAudioFilter => FilterOverrides.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnAudioFilterRead), BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float[]), typeof(int)])?.DeclaringType != typeof(Behaviour));

    private GameObject? GameObjectOrNull => Owner;

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnPreRender() => OnPreRender();
    internal void CallOnPostRender() => OnPostRender();
    internal void CallOnAudioFilterRead(float[] data, int channels) => OnAudioFilterRead(data, channels);
    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    internal override void OnAddedToWorld(World world)
    {
        world.AddBehaviour(this);
        if (HasAudioFilter) world.audio.AddFilter(this);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.RemoveBehaviour(this);
        if (HasAudioFilter) world.audio.RemoveFilter(this);
    }

    internal override void ResetAfterClone()
    {
        Awoken = false;
        Started = false;
        EnableCalled = false;
    }
}
