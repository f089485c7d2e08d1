/*
 * Checks which dialog the board shows and what its title, button and progress line hold, by
 * playing out network, settings and anchor changes in a test scene. A test sets its stored
 * settings, builds the scene, starts it, and then advances frames before reading the dialog, since
 * the dialog follows state from frame to frame. Button presses go through the button's own click
 * event, so the path from dialog content to AppUI is exercised too. The scene writes to
 * process-wide statics, so it is disposed after each test.
 */
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the tests
/// write to statics such as AppSettings.instance and Application.internetReachability. A new
/// instance of the class, and so a new scene, is created per test.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class AppUIDialogTests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    private Button Primary => _t.DialogPart<Button>(AppUIDialog.PrimaryPath);
    private GameObject InProgress => _t.scene.dialog.transform.Find(AppUIDialog.InProgressPath)!.gameObject;

    [Fact]
    public void TheUnreachableDialogWaitsFor7AndAHalfSecondsWithoutLocalNetworkAndOneReachableFrameResetsTheWait()
    {
        _t.BuildUI().Start();
        Assert.Equal(AppUIDialogManager.Dialog.ManualPlay, _t.ui.currentDialog);

        // A carrier network counts as no local network, so the wait starts here. The manual play
        // dialog goes at once, but nothing takes its place until the wait is over: 0.5 + 6 × 1.0 =
        // 6.5 seconds is still short of 7.5.
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _t.Step(0.5);
        Assert.Equal(AppUIDialogManager.Dialog.None, _t.ui.currentDialog);
        Assert.False(_t.scene.dialog.visible);
        _t.Steps(6, 1.0);
        Assert.Equal(AppUIDialogManager.Dialog.None, _t.ui.currentDialog);

        // A single frame on the local network must throw away the 6.5 seconds gathered so far.
        // Without that reset, the next seven seconds would bring the sum well past 7.5. After it,
        // 7.0 is too short and 7.0 + 0.6 = 7.6 is enough.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _t.Step(0.5);
        Application.internetReachability = NetworkReachability.NotReachable;
        _t.Steps(7, 1.0);
        Assert.Equal(AppUIDialogManager.Dialog.None, _t.ui.currentDialog);
        _t.Step(0.6);
        Assert.Equal(AppUIDialogManager.Dialog.NetworkUnreachable, _t.ui.currentDialog);
        Assert.True(_t.scene.dialog.visible);
        Assert.Equal(AppStrings.NetworkUnreachableTitle, _t.DialogPart<Text>(AppUIDialog.TitlePath).text);
        Assert.False(Primary.gameObject.activeSelf);
    }

    [Fact]
    public void AutoPlayShowsOnlyTheInProgressLineAndTheSettingsPanelHidesTheDialogUntilItCloses()
    {
        AppSettings.instance.SetAutoPlay(true);
        _t.BuildUI().Start();

        Assert.Equal(AppUIDialogManager.Dialog.AutoPlay, _t.ui.currentDialog);
        Assert.False(Primary.gameObject.activeSelf);
        Assert.True(InProgress.activeSelf);

        // Opening the panel hides the dialog's object but leaves currentDialog at AutoPlay, so
        // closing the panel brings the same dialog back.
        _t.ui.OnSettingsClicked();
        _t.Step();
        Assert.False(_t.scene.dialog.gameObject.activeSelf);
        Assert.Equal(AppUIDialogManager.Dialog.AutoPlay, _t.ui.currentDialog);
        _t.ui.OnSettingsClicked();
        _t.Step();
        Assert.True(_t.scene.dialog.gameObject.activeSelf);
    }

    [Fact]
    public void TheAnchorStepsEnableTheirButtonsOnceMarkedAndTheLastPlaysAnchorCompleted()
    {
        // World lock has to be stored before Start, because the state entered at start-up depends
        // on it.
        AppSettings.instance.SetWorldLock(true);
        _t.BuildUI().Start();
        Assert.Equal(AppUIDialogManager.Dialog.StartAnchorAdjustment, _t.ui.currentDialog);
        Assert.Equal(AppStrings.NextButton, Primary.GetComponentInChildren<Text>()!.text);
        Assert.True(Primary.interactable);

        Primary.onClick.Invoke();
        _t.Step();
        Assert.Equal(AppUIDialogManager.Dialog.SetAnchorPosition, _t.ui.currentDialog);
        Assert.False(Primary.interactable);
        // The ray starts 1.5 above the origin and slopes down at 45 degrees, so it reaches height
        // 0 at (0, 0, 1.5). The Next button stays locked until a position has been marked like
        // this.
        _t.scene.anchor.MoveOriginByRay(new(0, 1.5f, 0), new(0, -1, 1), start: true);
        _t.Step();
        Assert.True(Primary.interactable);

        Primary.onClick.Invoke();
        _t.Step();
        Assert.Equal(AppUIDialogManager.Dialog.SetAnchorRotation, _t.ui.currentDialog);
        Assert.Equal(AppStrings.ReadyButton, Primary.GetComponentInChildren<Text>()!.text);
        Assert.False(Primary.interactable);
        // This ray falls 1 for every 2 forward and reaches height 0 at (0, 0, 3), ahead of the
        // marked origin, which gives the anchor a direction along Z.
        _t.scene.anchor.MoveForwardByRay(new(0, 1.5f, 0), new(0, -1, 2), start: true);
        _t.Step();
        Assert.True(Primary.interactable);

        // Earlier steps have recorded calls of their own; clearing them lets the exact comparison
        // below cover the last press alone.
        _t.context.Calls.Clear();
        Primary.onClick.Invoke();

        // State and calls are read without a frame in between, so the press itself must complete
        // the anchor. The dialog catches up on the next frame.
        Assert.Equal(AppUI.State.Default, _t.ui.state);
        Assert.Equal(new[] { "sfx AnchorCompleted", "stop" }, _t.context.Calls);
        _t.Step();
        Assert.Equal(AppUIDialogManager.Dialog.ManualPlay, _t.ui.currentDialog);
    }

    [Fact]
    public void TheTableHoldsTheTextsPicturesAndSoundsOfEachDialog()
    {
        _t.BuildUI();
        // A second manager over the same UI is enough to read the table, so the scene is built but
        // not started.
        var manager = new AppUIDialogManager(_t.ui, _t.scene.dialog);

        foreach (var (dialog, picture, hasAction) in new[]
        {
            (AppUIDialogManager.Dialog.NetworkUnreachable, AppUIDialogManager.TextureNetworkUnreachable, false),
            (AppUIDialogManager.Dialog.ManualPlay, AppUIDialogManager.TexturePlay, true),
            (AppUIDialogManager.Dialog.AutoPlay, AppUIDialogManager.TexturePlay, false),
            (AppUIDialogManager.Dialog.StartAnchorAdjustment, AppUIDialogManager.TextureStartAnchorAdjustment, true),
            (AppUIDialogManager.Dialog.SetAnchorPosition, AppUIDialogManager.TextureSetAnchorPosition, true),
            (AppUIDialogManager.Dialog.SetAnchorRotation, AppUIDialogManager.TextureSetAnchorRotation, true),
        })
        {
            var content = manager.ContentOf(dialog)!;
            Assert.Same(Resources.Load<Texture>(picture), content.image);
            // Assert.Same passes when both sides are null, so a picture missing from the resources
            // would slip through without this check.
            Assert.NotNull(content.image);
            Assert.Equal(hasAction, content.primaryAction is not null);
            Assert.Null(content.secondaryAction);
            // The rotation step is the last of the three anchor steps and has the completion
            // sound; the other five dialogs click like ordinary buttons.
            Assert.Equal(dialog == AppUIDialogManager.Dialog.SetAnchorRotation ? AppUI.SfxClip.AnchorCompleted : AppUI.SfxClip.ButtonClicked,
                content.audioButtonClicked);
        }
        Assert.Null(manager.ContentOf(AppUIDialogManager.Dialog.None));
        Assert.Equal("준비가 되었다면 아래 버튼을 눌러 체험을 시작하세요.", manager.ContentOf(AppUIDialogManager.Dialog.ManualPlay)!.body);
    }

    [Fact]
    public void ManualPlaysButtonGivesWayToTheInProgressLineWhileLinkingAndTheDialogGoesOnceLinked()
    {
        // BuildApp is used in place of BuildUI because this test needs a real client whose state
        // can leave Idle.
        _t.BuildApp().Start();
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        Assert.Equal(AppUIDialogManager.Dialog.ManualPlay, _t.ui.currentDialog);
        Assert.True(Primary.gameObject.activeSelf);
        Assert.False(InProgress.activeSelf);

        Primary.onClick.Invoke();
        _t.Steps(3);

        Assert.NotEqual(VMRClientState.Idle, VMRClient.state);
        Assert.False(Primary.gameObject.activeSelf);
        Assert.True(InProgress.activeSelf);
    }
}
