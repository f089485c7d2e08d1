/*
 * Checks the floor button that reopens anchor placement: when it is offered, how it fades in and
 * where it lies. Each test starts the UI with the scripted context, aims or moves the head through
 * that context, and steps frames before reading the button's Image, Button and transform.
 */
using System.Numerics;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppUIButtonAnchorOnFloorTests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Inactive objects are included, so the button is found even while hidden.
    /// </summary>
    private AppUIButtonAnchorOnFloor FloorButton => _t.ui.GetComponentInChildren<AppUIButtonAnchorOnFloor>(true)!;

    [Theory]
    [InlineData(false, AppUI.State.Default, false)]
    [InlineData(true, AppUI.State.Anchor, false)]
    [InlineData(true, AppUI.State.Settings, false)]
    [InlineData(true, AppUI.State.Default, true)]
    public void TheButtonIsDrawnAndPressableOnlyWithWorldLockInTheDefaultMode(bool worldLock, AppUI.State mode, bool offered)
    {
        AppSettings.instance.SetWorldLock(worldLock);
        _t.BuildUI().Start();
        // With world lock on the UI starts in anchor placement, which must be completed to reach
        // the default mode.
        if (worldLock)
            _t.ui.CompleteAnchor();
        if (mode == AppUI.State.Anchor)
            _t.ui.OnAnchorClicked();
        if (mode == AppUI.State.Settings)
            _t.ui.OnSettingsClicked();
        _t.context.Look(0, 80);
        _t.Step();
        Assert.Equal(mode, _t.ui.state);
        // Clearing the log keeps sounds from the set-up out of the check for the click sound.
        _t.context.Calls.Clear();
        Assert.Equal(offered, FloorButton.GetComponent<Image>()!.enabled);
        Assert.Equal(offered, FloorButton.GetComponent<Button>()!.interactable);

        new TestPointer(_t).Click(FloorButton);

        Assert.Equal(offered ? AppUI.State.Anchor : mode, _t.ui.state);
        Assert.Equal(offered, _t.context.Calls.Contains("sfx ButtonClicked"));
    }

    /// <summary>
    /// The button is not the plain inverse of the content: at 60° the content keeps 0.75 while the
    /// button has 0.375. The rows fit 1.5 × (1 - opacity), capped at 1.
    /// </summary>
    [Theory]
    [InlineData(80f, 0.25f, 1f)]
    [InlineData(60f, 0.75f, 0.375f)]
    [InlineData(0f, 1f, 0f)]
    public void ThePictureFadesInAsTheUserLooksDown(float belowHorizon, float opacity, float alpha)
    {
        AppSettings.instance.SetWorldLock(true);
        _t.BuildUI().Start();
        _t.ui.CompleteAnchor();

        _t.context.Look(0, belowHorizon);
        _t.Steps(2);

        Assert.Equal(opacity, _t.ui.suggestedContentOpacity, 3);
        Assert.Equal(alpha, FloorButton.GetComponent<Image>()!.color.a, 3);
        // Fading changes alpha alone; the tint stays white.
        Assert.Equal((1f, 1f, 1f), (FloorButton.GetComponent<Image>()!.color.r, FloorButton.GetComponent<Image>()!.color.g, FloorButton.GetComponent<Image>()!.color.b));
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.9f)]
    public void AfterTheFrameTheButtonLies15MillimetresAboveTheFloorWhereverItsParentPutsIt(float headHeight)
    {
        _t.BuildUI().Start();
        // Head height varies while the expected Y stays 0.015, so the height can't be an offset
        // from the head. X does follow the head.
        _t.context.centerEyePose = _t.context.centerEyePose with { position = new Vector3(0.4f, headHeight, -0.3f) };
        _t.Steps(2);

        var position = FloorButton.transform.position;
        Assert.Equal(0.015f, position.Y, 5);
        Assert.Equal(0.4f, position.X, 3);
    }
}
