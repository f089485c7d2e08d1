/*
 * Records the order of a behaviour's callbacks so that a test can compare it with an expected
 * list. Each override passes its step to Note, which puts the object's name in front and adds the
 * entry to Steps, or to the static Shared list when Steps is null.
 */
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>A behaviour that writes each step it gets into a shared list, as "name.Step".</summary>
public class StepRecorder : Behaviour
{
    public List<string>? Steps { get; set; }

    /// <summary>
    /// Static and not cleared here, so entries last beyond a single test.
    /// </summary>
    public static List<string> Shared { get; } = new();

    /// <summary>
    /// Looked up for each entry, so steps that arrive before Steps is set go to Shared.
    /// </summary>
    private List<string> Into => Steps ?? Shared;

    private void Note(string step) => Into.Add($"{name}.{step}");

    protected override void Awake() => Note("Awake");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    /// <summary>
    /// With no current camera the parentheses stay empty.
    /// </summary>
    protected override void OnPreRender() => Note($"OnPreRender({Camera.current?.stereoActiveEye})");
    protected override void OnPostRender() => Note($"OnPostRender({Camera.current?.stereoActiveEye})");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool pause) => Note($"OnApplicationPause({pause})");
}
