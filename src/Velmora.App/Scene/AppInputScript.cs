using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// Plays a script of headset input through the real input path: it moves the simulated
/// headset's controllers (their aim and index triggers) each frame, after the desktop driver and
/// before the rig reads the runtime, so the controllers' rays and the event system do the rest.
/// One step per line, run in order; blank lines and lines starting with '#' are skipped:
/// <code>
/// wait SECONDS                wait this long (game time)
/// wait-dialog DIALOG          wait until the UI shows this dialog (ManualPlay, AutoPlay, ...)
/// wait-state STATE            wait until the client is in this state (Playing, Linked, ...)
/// aim left|right PATH         keep that controller aimed at the centre of the object at PATH
/// aim-point left|right X Y Z  keep that controller aimed at this tracking-space point (metres; y = 0 is the floor)
/// press left|right [BUTTON]   hold that controller's index trigger (or the named button: Start, A, X, ...)
/// release left|right [BUTTON] let it go
/// screenshot PATH             write the window's next frame as PNG (in the window only)
/// quit                        end the run (as closing the window does)
/// </code>
/// </summary>
public sealed class AppInputScript : Behaviour
{
    private enum Kind { Wait, WaitDialog, WaitState, Aim, AimPoint, Press, Release, Screenshot, Quit }

    private sealed record Step(Kind kind, int line, ControllerHand hand = ControllerHand.Left, string text = "", float seconds = 0,
        AppUIDialogManager.Dialog dialog = default, VMRClientState state = default, ControllerButton button = ControllerButton.IndexTrigger,
        Vector3 point = default);

    // What a controller is kept aimed at: an object's path or a tracking-space point.
    private readonly record struct AimTarget(string? path, Vector3 point);

    private IReadOnlyList<Step> _steps = [];
    private int _next;
    private double? _waitUntil;
    private readonly AimTarget?[] _aims = new AimTarget?[2];
    private readonly HashSet<ControllerButton>[] _pressed = [new(), new()];

    /// <summary>Writes the window's next frame to a path; set by the window host (null: no window, the step only logs).</summary>
    public static Action<string>? screenshotWriter { get; set; }

    /// <summary>True once every step has run.</summary>
    public bool finished => _next >= _steps.Count;

    /// <summary>Reads a script; a line that is not a step fails with its number and what is wrong.</summary>
    public static AppInputScript Parse(string text, GameObject owner)
    {
        var steps = new List<Step>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var words = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            steps.Add(words[0] switch
            {
                "wait" when words.Length == 2 && float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0
                    => new Step(Kind.Wait, number, seconds: s),
                "wait-dialog" when words.Length == 2 && Enum.TryParse<AppUIDialogManager.Dialog>(words[1], out var d) && Enum.IsDefined(d)
                    => new Step(Kind.WaitDialog, number, dialog: d),
                "wait-state" when words.Length == 2 && Enum.TryParse<VMRClientState>(words[1], out var st) && Enum.IsDefined(st)
                    => new Step(Kind.WaitState, number, state: st),
                "aim" when words.Length == 3 && TryHand(words[1], out var h) => new Step(Kind.Aim, number, h, words[2]),
                "aim-point" when words.Length == 3 && TryHand(words[1], out var h) && TryPoint(words[2], out var p)
                    => new Step(Kind.AimPoint, number, h, point: p),
                "press" when TryHand(words, out var h, out var b) => new Step(Kind.Press, number, h, button: b),
                "release" when TryHand(words, out var h, out var b) => new Step(Kind.Release, number, h, button: b),
                "quit" when words.Length == 1 => new Step(Kind.Quit, number),
                "screenshot" when words.Length >= 2 => new Step(Kind.Screenshot, number, text: line["screenshot".Length..].Trim()),
                _ => throw new FormatException($"input script line {number}: not a step: \"{line}\""),
            });
        }
        var script = owner.AddComponent<AppInputScript>();
        script._steps = steps;
        return script;
    }

    protected override void Update()
    {
        base.Update();
        var runtime = HeadsetRuntime.Instance;
        if (runtime is null)
            return;
        runSteps();
        foreach (var hand in new[] { ControllerHand.Left, ControllerHand.Right })
        {
            var controller = runtime.GetController(hand);
            if (_aims[(int)hand] is { } target)
            {
                if (target.path is { } path) aim(controller, path);
                else aimLocal(controller, target.point);
            }
            foreach (var button in _pressed[(int)hand])
            {
                if (button == ControllerButton.IndexTrigger) controller.SetAxis1D(ControllerAxis1D.IndexTrigger, 1f);
                else controller.SetButton(button, true);
            }
        }
    }

    private void runSteps()
    {
        while (_next < _steps.Count)
        {
            var step = _steps[_next];
            switch (step.kind)
            {
                case Kind.Wait:
                    _waitUntil ??= Time.timeAsDouble + step.seconds;
                    if (Time.timeAsDouble < _waitUntil)
                        return;
                    _waitUntil = null;
                    break;
                case Kind.WaitDialog:
                    if (GameObject.FindObjectOfType<AppUI>()?.currentDialog != step.dialog)
                        return;
                    break;
                case Kind.WaitState:
                    if (VMRClient.state != step.state)
                        return;
                    break;
                case Kind.Aim:
                    _aims[(int)step.hand] = new AimTarget(step.text, default);
                    break;
                case Kind.AimPoint:
                    _aims[(int)step.hand] = new AimTarget(null, step.point);
                    break;
                case Kind.Press:
                    _pressed[(int)step.hand].Add(step.button);
                    break;
                case Kind.Release:
                    _pressed[(int)step.hand].Remove(step.button);
                    break;
                case Kind.Screenshot:
                    if (screenshotWriter is { } write) write(step.text);
                    else Log.Warning($"[velmora] input script line {step.line}: no window to take a screenshot of");
                    break;
                case Kind.Quit:
                    Application.Quit();
                    break;
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] input script line {0}: {1} (frame {2})", step.line, describe(step), Time.frameCount));
            _next++;
        }
    }

    /// <summary>Turns the controller, in tracking space, so that its ray runs through the target's centre.</summary>
    private static void aim(HeadsetController controller, string path)
    {
        var target = GameObject.Find(path);
        var trackingSpace = GameObject.FindObjectOfType<HalvonCamera>()?.transform.parent;
        if (target is null)
            return;
        var point = target.transform.position;
        if (target.GetComponent<RectTransform>() is { } rect && target.GetComponentInParent<Canvas>() is { } canvas)
            point = canvas.CanvasToWorld(rect.canvasRect.center);
        aimLocal(controller, trackingSpace?.InverseTransformPoint(point) ?? point);
    }

    /// <summary>Turns the controller so that its ray runs through a tracking-space point.</summary>
    private static void aimLocal(HeadsetController controller, Vector3 localPoint)
    {
        var direction = localPoint - controller.localPosition;
        if (direction.LengthSquared() > 1e-12f)
            controller.localRotation = QuaternionMath.LookRotation(direction, Vector3.UnitY);
    }

    // "X Y Z": three finite numbers.
    private static bool TryPoint(string text, out Vector3 point)
    {
        point = default;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new float[3];
        if (parts.Length != 3) return false;
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return false;
        }

        point = new Vector3(values[0], values[1], values[2]);
        return true;
    }

    // "press|release left|right [BUTTON]": the index trigger unless a button is named.
    private static bool TryHand(string[] words, out ControllerHand hand, out ControllerButton button)
    {
        button = ControllerButton.IndexTrigger;
        hand = default;
        if (words.Length is < 2 or > 3 || !TryHand(words[1], out hand)) return false;
        return words.Length == 2 || (Enum.TryParse(words[2], ignoreCase: false, out button) && Enum.IsDefined(button) && !int.TryParse(words[2], out _));
    }

    private static bool TryHand(string word, out ControllerHand hand)
    {
        hand = word == "right" ? ControllerHand.Right : ControllerHand.Left;
        return word is "left" or "right";
    }

    private static string describe(Step step) => step.kind switch
    {
        Kind.Wait => $"waited {step.seconds} s",
        Kind.WaitDialog => $"dialog {step.dialog} shown",
        Kind.WaitState => $"client {step.state}",
        Kind.Aim => $"aim {step.hand} at {step.text}",
        Kind.AimPoint => string.Format(CultureInfo.InvariantCulture, "aim {0} at ({1}, {2}, {3})", step.hand, step.point.X, step.point.Y, step.point.Z),
        Kind.Press => $"press {step.hand} {step.button}",
        Kind.Screenshot => $"screenshot {step.text}",
        Kind.Quit => "quit",
        _ => $"release {step.hand} {step.button}",
    };
}
