/*
 * Checks the settings panel and the play and stop buttons against stored settings and client
 * state. Tests about stored values write AppSettings before the scene starts, open the panel, and
 * compare the widget, AppSettings and PlayerPrefs with one another. Tests about linking build the
 * whole app and use a SilentPeer as the other end, so the client passes through its real states.
 * Widgets are looked up by type in the UI, and frames are stepped after a change that the UI picks
 * up over time.
 */
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppUISettingsTests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Inactive objects are searched as well, since toolbar and panel parts may be hidden when a
    /// test asks for them.
    /// </summary>
    private T Part<T>() where T : class => _t.ui.GetComponentInChildren<T>(true)!;

    private Slider Slider => Part<AppUIBitrate>().GetComponentInChildren<Slider>(true)!;

    private string BitrateText => Part<AppUIBitrate>().transform.Find(AppUIBitrate.ValueName)!.GetComponentInChildren<Text>(true)!.text;

    private void ShowToolbar()
    {
        _t.ui.toolbarVisible = true;
        _t.Steps(2);
    }

    private void OpenSettings()
    {
        _t.ui.OnSettingsClicked();
        _t.Steps(2);
    }

    [Theory]
    [InlineData(0f, 10000, "10 Mbps")]
    [InlineData(1f, 200000, "200 Mbps")]
    [InlineData(0.5f, 105000, "105 Mbps")]
    public void TheSliderMapsItsRangeOnto10To200MbpsStoresAndAppliesTheRate(float normalized, int kbps, string text)
    {
        // The starting rate differs from all three expected rates, so that moving the slider is a
        // real change in every case.
        AppSettings.instance.SetBitrate(20000);
        _t.BuildUI().Start();
        OpenSettings();
        _t.context.Calls.Clear();

        Slider.normalizedValue = normalized;

        Assert.Equal(kbps, AppSettings.instance.bitrateKbps);
        // The default of -1 tells a key that was never written apart from a stored value.
        Assert.Equal(kbps, PlayerPrefs.GetInt(AppSettings.KeyBitrate, -1));
        Assert.Equal(text, BitrateText);
        // The exact list also proves that one slider move applies the rate just once.
        Assert.Equal(new[] { $"bitrate {kbps}" }, _t.context.Calls);
    }

    [Theory]
    [InlineData(12500, "12 Mbps", 12500)]
    [InlineData(13500, "14 Mbps", 13500)]
    [InlineData(10000, "10 Mbps", 10000)]
    [InlineData(5000, "10 Mbps", 10000)]
    [InlineData(250000, "200 Mbps", 200000)]
    public void AtStartTheSliderAndTextShowTheStoredRateAndARateOutOfRangeIsStoredBackAtItsEnd(int stored, string text, int after)
    {
        AppSettings.instance.SetBitrate(stored);
        _t.BuildUI().Start();
        OpenSettings();

        Assert.Equal(text, BitrateText);
        Assert.Equal(after, AppSettings.instance.bitrateKbps);
        Assert.Equal(after, PlayerPrefs.GetInt(AppSettings.KeyBitrate, -1));
        // The slider position must convert back to exactly the stored rate, or merely opening the
        // panel could shift it.
        Assert.Equal(after, Part<AppUIBitrate>().bitrateKbpsFromSliderValue(Slider.value));
    }

    [Fact]
    public void TheMappingFollowsTheSlidersOwnRangeAndTiesGoToEven()
    {
        _t.BuildUI().Start();
        OpenSettings();
        var bitrate = Part<AppUIBitrate>();
        // With a range of 10 to 20, 105000 lies halfway and maps to 15. The conversion does not
        // clamp: 5000 lands at about 9.74, below the slider's minimum.
        Slider.minValue = 10;
        Slider.maxValue = 20;

        Assert.Equal(15f, bitrate.sliderValueFromBitrate(105000));
        Assert.True(bitrate.sliderValueFromBitrate(5000) < Slider.minValue);
        Assert.Equal(200000, bitrate.bitrateKbpsFromSliderValue(20));
        Assert.Equal("12 Mbps", AppUIBitrate.formatBitrateString(12500));
        Assert.Equal("14 Mbps", AppUIBitrate.formatBitrateString(13500));
        Assert.Equal("13 Mbps", AppUIBitrate.formatBitrateString(12501));
    }

    [Theory]
    [InlineData(1, new[] { false, true })]
    [InlineData(0, new[] { true, false })]
    [InlineData(5, new[] { false, false })]
    public void ThePlatformGroupStartsWithTheStoredItemSelectedAndNoneWhenOutOfRange(int stored, bool[] selected)
    {
        AppSettings.instance.SetPlatform((AppSettings.Platform)stored);
        _t.BuildUI().Start();
        OpenSettings();
        var items = Part<AppUIButtonGroupPlatform>().items;

        Assert.Equal(selected, items.Select(i => i.selected));
        foreach (var item in items)
        {
            var button = item.GetComponent<Button>()!;
            // Selection is expressed by disabling the button, which also keeps it from being
            // pressed again. The disabled colour therefore serves as the highlight.
            Assert.Equal(item.selected ? SelectionState.Disabled : SelectionState.Normal, button.currentSelectionState);
            Assert.Equal(Color.blue, button.colors.disabledColor);
        }
    }

    [Fact]
    public void ClickingAGroupItemSelectsItAloneAndStoresItsIndexAtOnce()
    {
        AppSettings.instance.SetAutoPlay(true);
        _t.BuildUI().Start();
        OpenSettings();
        var platform = Part<AppUIButtonGroupPlatform>().items;
        var playMode = Part<AppUIButtonGroupPlayMode>().items;
        var pointer = new TestPointer(_t);
        // Auto play is the second item, so a stored true selects index 1.
        Assert.Equal(new[] { false, true }, playMode.Select(i => i.selected));

        pointer.Click(platform[1]);
        Assert.Equal(1, PlayerPrefs.GetInt(AppSettings.KeyPlatform, -1));
        Assert.Equal(new[] { false, true }, platform.Select(i => i.selected));

        pointer.Click(playMode[0]);
        Assert.False(AppSettings.instance.autoPlay);
        Assert.Equal(0, PlayerPrefs.GetInt(AppSettings.KeyAutoPlay, -1));
        Assert.Equal(new[] { true, false }, playMode.Select(i => i.selected));

        // A selected item cannot be pressed again.
        pointer.Click(playMode[0]);
        Assert.Equal(new[] { true, false }, playMode.Select(i => i.selected));
    }

    [Fact]
    public void TheTextFieldsLoadTheirSettingsAndAreLockedWhileTheClientIsConnected()
    {
        using var peer = new SilentPeer();
        AppSettings.instance.SetUserID("user7");
        AppSettings.instance.SetPlace("hall-2");
        _t.BuildApp().Start();
        // Linking starts before the panel opens, and the address field is then expected to show
        // the peer's address.
        peer.StartLinking(_t);
        OpenSettings();
        var fields = new AppUIInputField[] { Part<AppUIInputAddress>(), Part<AppUIInputUserID>(), Part<AppUIInputPlace>() };
        Assert.Equal(new[] { peer.address, "user7", "hall-2" }, fields.Select(f => f.GetComponent<InputField>()!.text));
        // Linking alone does not lock the fields; the lock comes with the connected state.
        Assert.All(fields, f => Assert.True(f.interactable));

        SilentPeer.Link(_t);
        _t.Step();
        Assert.All(fields, f => Assert.False(f.interactable));
        new TestPointer(_t).Click(fields[0]);
        Assert.False(fields[0].GetComponent<InputField>()!.isFocused);

        // Firing the unlink transition directly ends the connection without waiting for the peer.
        VMRClient.instance!.stateMachine!.TriggerUnlinked();
        _t.Step();
        Assert.False(VMRClient.connected);
        Assert.All(fields, f => Assert.True(f.interactable));
    }

    [Fact]
    public void ThePlayButtonShowsOnlyWhileIdleInTheDefaultModeWithoutAutoPlayAndLinksShortly()
    {
        _t.BuildApp().Start();
        ShowToolbar();
        var play = Part<AppUIButtonPlay>();
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        Assert.True(play.visible);

        _t.ui.OnSettingsClicked();
        _t.Step();
        Assert.False(play.visible);
        _t.ui.OnSettingsClicked();
        _t.Step();
        Assert.True(play.visible);

        AppSettings.instance.SetAutoPlay(true);
        _t.Step();
        Assert.False(play.visible);
        AppSettings.instance.SetAutoPlay(false);
        _t.Step();

        // The click must start linking by itself: the state is read right after it, with no
        // further frame stepped by the test.
        new TestPointer(_t).Click(play);
        Assert.NotEqual(VMRClientState.Idle, VMRClient.state);
        Assert.False(play.visible);
    }

    [Fact]
    public void TheStopButtonTakesThePlatformIconsPlaceWhileConnectedAndEndsTheLink()
    {
        using var peer = new SilentPeer();
        _t.BuildApp().Start();
        ShowToolbar();
        var menu = Part<AppUIModeDefault>();
        var stop = menu.GetComponentInChildren<AppUIButtonStop>(true)!;
        var icon = menu.transform.Find(AppUIModeDefault.PlatformName)!.gameObject;
        peer.StartLinking(_t);
        // While linking is still under way the icon keeps its place; the swap waits for the
        // connection.
        Assert.False(stop.visible);
        Assert.True(icon.activeSelf);

        SilentPeer.Link(_t);
        _t.Step();
        Assert.True(stop.visible);
        Assert.False(icon.activeSelf);

        new TestPointer(_t).Click(stop);
        // The engine was asked to disconnect; the peer going away too spares the wait for its answer timeout.
        peer.HangUp();
        // The link ends some frames after the click, so frames are stepped until the client
        // reports it.
        SilentPeer.StepUntil(_t, () => !VMRClient.connected, "the end of the link");
        _t.Step();
        Assert.False(stop.visible);
        Assert.True(icon.activeSelf);
    }

    [Fact]
    public void TheStopButtonAsksTheContextToUnlink()
    {
        _t.BuildUI().Start();
        ShowToolbar();
        var stop = Part<AppUIButtonStop>();
        // Shown once, so that it starts, although no link is up here.
        stop.visible = true;
        _t.Step();
        _t.context.Calls.Clear();

        stop.GetComponent<Button>()!.onClick.Invoke();

        // Only the recording context stands behind the button here, which isolates the request it
        // sends from what a client would do with it.
        Assert.Equal(new[] { "unlink" }, _t.context.Calls);
    }
}
