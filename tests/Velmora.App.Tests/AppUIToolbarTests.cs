/*
 * Checks the toolbar's contents: the connection text, the console line, and the anchor, world
 * lock, settings and stop buttons with their tooltips. Tests start the scene, make the toolbar
 * visible and step frames so that its parts start and refresh before they are read. Presses go
 * through a TestPointer, which keeps its position between calls, so hover effects and repeated
 * clicks depend on where it was last. Console texts that depend on a link use the whole app with a
 * SilentPeer.
 */
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppUIToolbarTests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    private T Part<T>() where T : class => _t.ui.GetComponentInChildren<T>(true)!;

    private Text Console => Part<AppUIConsole>().GetComponent<Text>()!;

    private void ShowToolbar()
    {
        _t.ui.toolbarVisible = true;
        _t.Steps(2);
    }

    [Theory]
    [InlineData("user7", "hall-2", AppSettings.Platform.Enterprise, "10.0.0.5:9090", "<color=\"grey\">user7@hall-2</color>\nenterprise@10.0.0.5:9090")]
    [InlineData("", "", AppSettings.Platform.Velmora, "10.0.0.5", "")]
    [InlineData("", "", AppSettings.Platform.Velmora, "10.0.0.5:9090", "\nvelmora@10.0.0.5:9090")]
    [InlineData("user7", "", AppSettings.Platform.Velmora, "10.0.0.5:port", "<color=\"grey\">user7</color>\n")]
    [InlineData(" ", "hall-2", (AppSettings.Platform)7, "h:1", "<color=\"grey\">@hall-2</color>\nunknown@h:1")]
    public void TheConnectionTextShowsTheUserAndPlaceInGreyOverThePlatformAndAValidAddress(
        string userid, string place, AppSettings.Platform platform, string address, string expected)
    {
        _t.BuildUI().Start();
        AppSettings.instance.SetUserID(userid);
        AppSettings.instance.SetPlace(place);
        AppSettings.instance.SetPlatform(platform);
        AppSettings.instance.SetAddress(address);
        ShowToolbar();

        var text = Part<AppUIConnInfo>().GetComponent<Text>()!;
        Assert.Equal(expected, text.text);
        // Cases without a user or place have no grey text, so there is no colour to check.
        if (expected.StartsWith('<'))
        {
            // The first laid-out character already lies behind the colour tag, so its colour shows
            // that the tag was applied and not printed. Grey means about 0.5 in all three channels
            // and full alpha.
            var grey = text.GetLines()[0][0].color;
            Assert.InRange(grey.r, 0.49f, 0.51f);
            Assert.Equal((grey.r, grey.r, 1f), (grey.g, grey.b, grey.a));
        }
    }

    [Fact]
    public void TheConsoleLineFollowsTheClientState()
    {
        // Going through the whole enum means that a state added later is expected to give an empty
        // line until it gets a case here.
        foreach (var state in Enum.GetValues<VMRClientState>())
        {
            var expected = state switch
            {
                VMRClientState.Error => ("System error", true),
                VMRClientState.Linking => ("Linking to 10.0.0.9:7000...", false),
                VMRClientState.RequestingLinkage => ("Requesting linkage to 10.0.0.5:9090...", false),
                _ => ("", false),
            };
            Assert.Equal(expected, AppUIConsole.consoleLine(state, "10.0.0.9:7000", "10.0.0.5:9090"));
        }
        // A missing server address becomes empty text instead of failing.
        Assert.Equal(("Linking to ...", false), AppUIConsole.consoleLine(VMRClientState.Linking, null, ""));
    }

    [Fact]
    public void BeforeTheClientExistsTheConsoleShowsSystemErrorInRed()
    {
        // BuildUI creates no client, and the console treats that like the error state.
        _t.BuildUI().Start();
        ShowToolbar();

        Assert.Equal("System error", Console.text);
        Assert.Equal(Color.red, Console.color);
    }

    [Fact]
    public void WhileLinkingTheConsoleNamesTheServerAndTheStopButtonTakesThePlatformIconsPlaceOnceLinked()
    {
        using var peer = new SilentPeer();
        _t.BuildApp().Start();
        ShowToolbar();
        var stop = Part<AppUIToolbar>().GetComponentInChildren<AppUIButtonStop>(true)!;
        var platformIcon = Part<AppUIModeDefault>().transform.Find(AppUIModeDefault.PlatformName)!.gameObject;
        Assert.Equal("", Console.text);
        Assert.False(stop.visible);
        Assert.True(platformIcon.activeSelf);

        peer.StartLinking(_t);
        _t.Step();
        Assert.Equal($"Linking to {peer.address}...", Console.text);
        Assert.Equal(Color.white, Console.color);

        SilentPeer.Link(_t);
        _t.Step();
        Assert.True(stop.visible);
        Assert.False(platformIcon.activeSelf);
        // The linking message has to disappear once connected, not stay behind as stale text.
        Assert.Equal("", Console.text);
    }

    [Fact]
    public void WhileAskingTheLinkageServiceTheConsoleNamesTheStoredAddress()
    {
        using var peer = new SilentPeer();
        // Platform and address are stored before the app is built; with Enterprise, pressing play
        // is expected to pass through RequestingLinkage.
        AppSettings.instance.SetPlatform(AppSettings.Platform.Enterprise);
        AppSettings.instance.SetAddress(peer.address);
        _t.BuildApp().Start();
        ShowToolbar();

        _t.ui.OnPlayClicked();
        SilentPeer.StepUntil(_t, VMRClientState.RequestingLinkage);
        _t.Step();

        Assert.Equal($"Requesting linkage to {peer.address}...", Console.text);
    }

    [Fact]
    public void WithWorldLockOffTheAnchorButtonIsInactiveCannotBePressedAndDoesNotBuzz()
    {
        _t.BuildUI().Start();
        ShowToolbar();
        var anchor = Part<AppUIButtonAnchor>();
        var button = anchor.GetComponent<Button>()!;
        var pointer = new TestPointer(_t);

        // The anchor button still receives the pointer while world lock is off, but it must
        // neither change the state nor buzz.
        pointer.Click(anchor);
        Assert.Equal(anchor.colorInactive, button.colors);
        Assert.False(button.interactable);
        Assert.Equal(AppUI.State.Default, _t.ui.state);
        Assert.DoesNotContain("haptic ButtonEntered", _t.context.Calls);

        AppSettings.instance.SetWorldLock(true);
        // The buzz comes when the pointer enters a button. The pointer is still over this one from
        // the first click, so it has to leave before it can enter again.
        pointer.PointAway();
        pointer.Click(anchor);
        Assert.Equal(anchor.colorActive, button.colors);
        Assert.Contains("haptic ButtonEntered", _t.context.Calls);
        Assert.Equal(AppUI.State.Anchor, _t.ui.state);
    }

    [Fact]
    public void TheWorldLockButtonSwitchesAndStoresWorldLockAndTheSettingsButtonOpensAndClosesThePanel()
    {
        _t.BuildUI().Start();
        ShowToolbar();
        var worldLock = Part<AppUIButtonWorldLock>();
        var settings = Part<AppUIButtonSettings>();
        var pointer = new TestPointer(_t);

        pointer.Click(worldLock);
        Assert.True(AppSettings.instance.worldLock);
        Assert.Equal(1, PlayerPrefs.GetInt(AppSettings.KeyWorldLock, -1));
        Assert.Equal(worldLock.colorActive, worldLock.GetComponent<Button>()!.colors);
        // Without a target the pointer clicks where it already is, which switches world lock off
        // again.
        pointer.Click();
        // 0 means that the off state was written; an absent key would give -1.
        Assert.Equal(0, PlayerPrefs.GetInt(AppSettings.KeyWorldLock, -1));

        pointer.Click(settings);
        Assert.Equal(AppUI.State.Settings, _t.ui.state);
        Assert.Equal(settings.colorActive, settings.GetComponent<Button>()!.colors);
        pointer.Click();
        Assert.Equal(AppUI.State.Default, _t.ui.state);
        Assert.Equal(settings.colorInactive, settings.GetComponent<Button>()!.colors);
    }

    [Fact]
    public void AButtonsTooltipShowsOnlyWhileAPointerIsOverIt()
    {
        _t.BuildUI().Start();
        ShowToolbar();
        var settings = Part<AppUIButtonSettings>();
        var tooltip = settings.transform.Find(AppUITooltipedObject.TooltipName)!.gameObject;
        var pointer = new TestPointer(_t);
        Assert.False(tooltip.activeSelf);

        pointer.Point(settings);
        Assert.True(tooltip.activeSelf);
        pointer.PointAway();
        Assert.False(tooltip.activeSelf);
    }
}
