/*
 * Checks the App component that ties UI, client, headset display and settings together. Its
 * decisions on refresh rate, bitrates, passthrough and video opacity are static functions tested
 * with plain values, and the passthrough delay is stepped by hand. The remaining tests build the
 * scene with BuildApp, run frames on the manual clock and read the outcome from the headset
 * runtime. Settings that matter at start-up have to be set before BuildApp, after AppTestScene has
 * reset them.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppTests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The order of the offered rates doesn't matter: 120 is passed over and 90 taken wherever it
    /// stands. When nothing is at or below 90 the result is null, which leaves no rate to choose.
    /// </summary>
    [Theory]
    [InlineData(new[] { 72f, 80f, 90f, 120f }, 90f)]
    [InlineData(new[] { 60f, 72f }, 72f)]
    [InlineData(new[] { 120f, 90f, 72f }, 90f)]
    [InlineData(new[] { 120f, 144f }, null)]
    public void TheRefreshRateIsTheHighestOfferedUpTo90Hz(float[] offered, float? expected)
    {
        Assert.Equal(expected, App.chooseRefreshRate(offered));
    }

    [Fact]
    public void AtStartTheDisplayAndTheCamerasVideoRateTakeTheChosenRate()
    {
        _t.BuildApp().Start();

        Assert.Equal(90f, _t.runtime.display!.displayFrequency);
        Assert.Equal(90f, _t.scene.headsetCamera.profile.videoFrameRate);
    }

    [Fact]
    public void TheDeviceBridgeListsTheVideoCodecsTheEngineDecodes()
    {
        // The bridge is cleared first, so the codec list found below must have been put there by
        // building the app.
        DeviceBridge.Reset();
        _t.BuildApp();

        Assert.Equal(Vmr.VmrEngine.GetVideoDecoderMimeTypes(), DeviceBridge.GetMediaCodecTypes());
        Assert.Contains("video/avc", DeviceBridge.GetMediaCodecTypes());
    }

    [Fact]
    public void BitratesAre80And90And100PercentOfTheChosenRate()
    {
        // The rate is in kbit/s and the results in bit/s: 200000 becomes 200000000, of which 80%
        // is 160000000 and 90% is 180000000.
        Assert.Equal((160000000, 180000000, 200000000), App.bitratesFromKbps(200000));
        Assert.Equal((8000000, 9000000, 10000000), App.bitratesFromKbps(10000));
    }

    [Fact]
    public void TheProfileGetsTheUserPlaceAndBitratesBeforeEachLink()
    {
        _t.BuildApp();
        AppSettings.instance.SetUserID("user7");
        AppSettings.instance.SetPlace("hall-2");
        AppSettings.instance.SetBitrate(20000);
        var profile = new HalvonProfile();

        // The hook is called directly, without a link; it must fill the profile from the settings
        // as they are at that moment.
        _t.scene.app.OnPreRequestLink(profile);

        Assert.Equal(("user7", "hall-2"), (profile.userID, profile.place));
        Assert.Equal((16000000, 18000000, 20000000), (profile.videoMinBitrate, profile.videoStartBitrate, profile.videoMaxBitrate));
    }

    /// <summary>
    /// The second row is the one case that turns passthrough off; each other row changes something
    /// that wants it back: transparency, anchor placement, volumetric content, or a client not yet
    /// playing. The two stream properties are passed as functions, so the rule can decide without
    /// asking for them.
    /// </summary>
    [Theory]
    [InlineData(VMRClientState.Playing, AppUI.State.Default, false, true, true)]
    [InlineData(VMRClientState.Playing, AppUI.State.Default, false, false, false)]
    [InlineData(VMRClientState.Playing, AppUI.State.Anchor, false, false, true)]
    [InlineData(VMRClientState.Playing, AppUI.State.Settings, true, false, true)]
    [InlineData(VMRClientState.Linking, AppUI.State.Default, false, false, true)]
    public void PassthroughIsWantedUnlessAnOpaqueFlatStreamPlaysOutsideAnchorPlacement(
        VMRClientState client, AppUI.State ui, bool volumetric, bool transparent, bool wanted)
    {
        Assert.Equal(wanted, App.wantedPassthrough(client, ui, () => volumetric, () => transparent));
    }

    /// <summary>
    /// With the runtime flag false the opacity stays 1.0 whatever the other states. With it true,
    /// full opacity needs both Playing and a UI outside anchor placement; otherwise it is 0.25.
    /// </summary>
    [Theory]
    [InlineData(true, VMRClientState.Linking, AppUI.State.Default, 0.25f)]
    [InlineData(true, VMRClientState.Playing, AppUI.State.Default, 1.0f)]
    [InlineData(true, VMRClientState.Playing, AppUI.State.Anchor, 0.25f)]
    [InlineData(false, VMRClientState.Linking, AppUI.State.Anchor, 1.0f)]
    public void TheVideoIsDimmedUnlessPlayingOutsideAnchorPlacement(bool runtime, VMRClientState client, AppUI.State ui, float opacity)
    {
        Assert.Equal(opacity, App.videoOpacity(runtime, client, ui));
    }

    [Fact]
    public void PassthroughSwitchesOnceTheWantedStateLastedHalfASecondAndNotBeforeTheStatesAgreedOnce()
    {
        var countdown = new AppPassthroughCountdown();
        // Disagreeing from the first frame: nothing switches, however long.
        for (var i = 0; i < 100; i++)
            Assert.Null(countdown.Step(wanted: true, current: false, 0.1f));

        // One step in which wanted and current agree arms the countdown.
        Assert.Null(countdown.Step(wanted: false, current: false, 0.1f));
        // A flicker shorter than the delay has no effect.
        Assert.Null(countdown.Step(wanted: true, current: false, 0.3f));
        // Agreement also clears the time gathered so far. Were the 0.3 s kept, the next 0.25 s
        // would make 0.55 and switch too early.
        Assert.Null(countdown.Step(wanted: false, current: false, 0.1f));
        Assert.Null(countdown.Step(wanted: true, current: false, 0.25f));
        Assert.Null(countdown.Step(wanted: true, current: false, 0.25f));
        // Two steps of 0.25 s reach exactly 0.5 and don't switch yet; the delay has to be
        // exceeded, as it is at 0.51.
        Assert.True(countdown.Step(wanted: true, current: false, 0.01f));
        // A switch disarms the countdown, so it isn't requested again until the states have agreed
        // once more.
        Assert.Null(countdown.Step(wanted: true, current: false, 1f));
    }

    [Fact]
    public void WhileLinkingTheAppKeepsPassthroughOnAndTheControllersShowWithTheDialog()
    {
        _t.runtime.passthroughEnabled = true;
        _t.BuildApp().Start();
        // A full second of frames outlasts the half-second delay, so an unwanted switch would have
        // happened by now.
        _t.Steps(60);

        Assert.True(_t.runtime.passthroughEnabled);
        var visuals = GameObject.FindObjectsOfType<AppControllerVisual>(includeInactive: true);
        Assert.Equal(2, visuals.Length);
        Assert.All(visuals, v => Assert.True(v.visible));

        // The first click opens the settings and the second closes them, by which time the network
        // is gone and the UI waits for it instead of showing a dialog.
        _t.ui.OnSettingsClicked();
        Application.internetReachability = NetworkReachability.NotReachable;
        _t.ui.OnSettingsClicked();
        _t.Step();
        // No dialog (the network is being waited for), no toolbar, no settings: no controllers.
        Assert.All(visuals, v => Assert.False(v.visible));
        Assert.All(visuals, v => Assert.All(v.rays!, r => Assert.False(r.enabled)));
    }

    /// <summary>
    /// The name is searched without regard to case, and left is tried before right, so "Left-Right"
    /// vibrates the left one alone. A name with neither word, or a mouse, vibrates nothing.
    /// </summary>
    [Theory]
    [InlineData("Right Controller Ray", PointerDeviceKind.TrackedDevice, false, true)]
    [InlineData("RIGHT hand", PointerDeviceKind.TrackedDevice, false, true)]
    [InlineData("Left-Right", PointerDeviceKind.TrackedDevice, true, false)]
    [InlineData("Pointer", PointerDeviceKind.TrackedDevice, false, false)]
    [InlineData("Left Controller Ray", PointerDeviceKind.Mouse, false, false)]
    public void AHapticPlaysOnTheControllerTheInteractorIsNamedAfter(string name, PointerDeviceKind device, bool left, bool right)
    {
        _t.BuildApp().Start();
        var interactor = new GameObject(name).AddComponent<RayInteractor>();

        _t.scene.app.OnPlayHaptic(AppUI.Haptics.ButtonEntered, new PointerEventData(device, interactor));
        // An undefined haptic value must neither throw nor stop the vibration just started.
        _t.scene.app.OnPlayHaptic((AppUI.Haptics)5, new PointerEventData(device, interactor));

        Assert.Equal(left, _t.runtime.leftController.vibrating);
        Assert.Equal(right, _t.runtime.rightController.vibrating);
    }

    [Fact]
    public void TheTriggerCheckVibratesTheControllerWhileItsTriggerIsHeldInTheFirstAnchorDialog()
    {
        AppSettings.instance.SetWorldLock(true);
        // The desktop driver releases the controls each frame; the holder sets the trigger after it.
        TriggerHolder holder = null!;
        // The callback creates the holder at the point where its update follows the desktop
        // driver's; created later or earlier, its trigger value could be overwritten before the
        // app reads it.
        _t.BuildApp(() => holder = new GameObject("Holder").AddComponent<TriggerHolder>()).Start();
        Assert.Equal(AppUIDialogManager.Dialog.StartAnchorAdjustment, _t.ui.currentDialog);
        var left = _t.runtime.leftController;

        holder.hold = true;
        _t.Step();
        Assert.Equal((0.4f, 0.4f), (left.vibrationFrequency, left.vibrationAmplitude));
        _t.Steps(5);
        Assert.True(left.vibrating);

        holder.hold = false;
        _t.Step();
        Assert.False(left.vibrating);

        holder.hold = true;
        _t.Step();
        Assert.True(left.vibrating);
        // The trigger is still held here, so it is leaving the dialog that has to stop the
        // vibration.
        _t.ui.CompleteAnchor();
        _t.Step();
        Assert.False(left.vibrating);
    }

    [Fact]
    public void AutoPlayIsAnsweredOnlyInTheDefaultMode()
    {
        AppSettings.instance.SetAutoPlay(true);
        _t.BuildApp().Start();
        // The property is read through the interface the client uses, and it is asked again after
        // the mode changes, so the answer can't be fixed at start-up.
        VMRClient.Context client = _t.scene.app;
        Assert.True(client.autoPlay);

        _t.ui.OnSettingsClicked();

        Assert.False(client.autoPlay);
    }

    [Fact]
    public void TheAnchorIsReloadedOnceAfterStartAndOnEveryRecentre()
    {
        AppSettings.instance.SetWorldLock(true);
        AppSettings.instance.SetAnchorMatrix(Matrix4x4.CreateTranslation(0.5f, 0, 0.5f), 2f);
        _t.BuildApp();
        _t.runtime.boundary!.SetRectangle(2, 2);
        _t.Steps(10);
        // Ten frames are too early for the reload and the origin is still zero; by frame thirty it
        // has happened.
        Assert.Equal(Vector3.Zero, _t.scene.anchor.currentOrigin);

        _t.Steps(20);
        var saved = new Vector3(0.5f, 0, 0.5f);
        Assert.True(Vector3.Distance(Vector3.Transform(saved, _t.scene.anchor.calcPlayAreaToWorldMatrix()), _t.scene.anchor.currentOrigin) < 1e-4f);

        // A recentre moves the boundary, in tracking space, with the room.
        _t.runtime.boundary.SetGeometry([new(0, 0, 0), new(0, 0, 2), new(2, 0, 2), new(2, 0, 0)]);
        // No frame is stepped after this call, so the reload has to run within the recentre event
        // itself.
        _t.runtime.display!.RecenterPose();
        var playArea = _t.scene.anchor.calcPlayAreaToWorldMatrix();
        Assert.Equal(new Vector3(1, 0, 1), playArea.Translation);
        Assert.True(Vector3.Distance(Vector3.Transform(saved, playArea), _t.scene.anchor.currentOrigin) < 1e-4f);
    }

    /// <summary>Holds the left index trigger from its update on, after the desktop driver's.</summary>
    private sealed class TriggerHolder : Behaviour
    {
        /// <summary>
        /// Set by the test between frames; it takes effect at the next Update, which writes 0 as
        /// well as 1.
        /// </summary>
        public bool hold;

        protected override void Update() =>
            HeadsetRuntime.Instance!.leftController.SetAxis1D(ControllerAxis1D.IndexTrigger, hold ? 1f : 0f);
    }
}
