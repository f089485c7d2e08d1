using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

/// <summary>The UI controller's context, scripted: answers set by the test, requests recorded in order.</summary>
public sealed class ScriptedUIContext : AppUI.Context
{
    public readonly List<string> Calls = new();

    public bool isUserPresent { get; set; } = true;
    public bool useVrKeyboardOverlay { get; set; }
    public VMRPose centerEyePose { get; set; } = new(new Vector3(0, 1.6f, 0), Quaternion.Identity);
    public bool toggleToolbar { get; set; }
    public Vector3[]? boundary { get; set; }

    /// <summary>Looks along the heading (degrees about the vertical axis) and that many degrees below the horizon.</summary>
    public void Look(float headingDegrees, float downDegrees = 0) =>
        centerEyePose = centerEyePose with { rotation = QuaternionMath.Euler(downDegrees, headingDegrees, 0) };

    public void OnRecalcCanvasAnchorPose(Transform canvasAnchor, bool recenter) => Calls.Add($"recalc {recenter}");
    public bool ShouldToggleToolbarVisibilityOnThisFrame() => toggleToolbar;
    public Vector3[]? GetBoundaryGeometry() => boundary;
    public void OnStartLinking(float delay) => Calls.Add($"start {delay}");
    public void OnStopLinking() => Calls.Add("stop");
    public void OnUnlinkByUser() => Calls.Add("unlink");
    public void OnChangeBitrate(int kbps) => Calls.Add($"bitrate {kbps}");
    public void OnPlaySfx(AppUI.SfxClip clip) => Calls.Add($"sfx {clip}");
    public void OnPlayHaptic(AppUI.Haptics haptic, PointerEventData eventData) => Calls.Add($"haptic {haptic}");
}
