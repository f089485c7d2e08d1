/*
 * Checks how the headset's virtual keyboard and the settings fields work together: which field is
 * active, how text travels both ways, and when an edit ends and is saved. Every test first calls
 * OpenSettings, which starts the UI, opens the panel and creates the pointer. Clicking a field
 * makes it active and shows the keyboard; typed text then enters that field, while changes made
 * elsewhere go back into the keyboard's text context. An edit is ended by a line break, another
 * field, hiding the keyboard, or closing the panel.
 */
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppVirtualKeyboardTests : IDisposable
{
    private readonly AppTestScene _t = new();
    /// <summary>
    /// Created in OpenSettings, so it is null until a test has called that.
    /// </summary>
    private TestPointer _pointer = null!;

    public void Dispose() => _t.Dispose();

    private InputField Field<T>() where T : AppUIInputField => _t.ui.GetComponentInChildren<T>(true)!.GetComponent<InputField>()!;

    private Headset.VirtualKeyboard Keyboard => _t.runtime.keyboard;

    /// <summary>The UI with the settings panel open and nothing selected.</summary>
    private void OpenSettings()
    {
        // Fields load their settings during start-up, so a test that needs stored text must set it
        // before calling this.
        _t.BuildUI().Start();
        _t.ui.OnSettingsClicked();
        _t.Steps(2);
        _pointer = new TestPointer(_t);
    }

    [Fact]
    public void AsTheKeyboardsTextHandlerItKeepsNoTextAndTheCallbackIsTheKeyboards()
    {
        OpenSettings();
        var handler = Assert.IsAssignableFrom<Headset.IVirtualKeyboardTextHandler>(Keyboard.textHandler);
        Assert.Same(_t.scene.keyboard, handler);
        // The handler reports no text of its own, because the edited text lives in the input
        // fields.
        Assert.Equal("", handler.text);
        Assert.False(handler.submitOnEnter);
        Assert.False(handler.isFocused);

        // Its editing operations leave the fields alone; the change callback the keyboard set is stored.
        var place = Field<AppUIInputPlace>();
        _pointer.Click(place);
        // Text typed on the keyboard reaches the field, whereas the four handler calls that follow
        // must leave "ab" as it is.
        Keyboard.TypeText("ab");
        handler.AppendText("zz");
        handler.ApplyBackspace();
        handler.MoveTextEnd();
        handler.Submit();
        Assert.Equal("ab", place.text);
        Assert.Equal("", handler.text);
        Assert.NotNull(handler.OnTextChanged);
        // Invoking the stored callback changes the keyboard's context, which shows that the
        // callback belongs to the keyboard.
        handler.OnTextChanged!("from the handler");
        Assert.Equal("from the handler", Keyboard.textContext);
    }

    [Fact]
    public void SelectingAFieldWithThePointerShowsTheKeyboardWithTheFieldsTextAndNoSystemKeyboard()
    {
        AppSettings.instance.SetUserID("user7");
        OpenSettings();
        Assert.False(Keyboard.visible);
        Assert.False(_t.scene.keyboard.gameObject.activeSelf);
        Assert.Equal(3, _t.scene.keyboard.inputFields.Count);

        _pointer.Click(Field<AppUIInputUserID>());

        Assert.True(Keyboard.visible);
        Assert.True(Field<AppUIInputUserID>().isFocused);
        Assert.Same(Field<AppUIInputUserID>(), _t.scene.keyboard.activeInputField?.inputField);
        Assert.Equal("user7", Keyboard.textContext);
        // The field must not open the system keyboard next to the virtual one.
        Assert.Null(TouchScreenKeyboard.current);
    }

    [Fact]
    public void TypedTextGoesIntoTheActiveFieldOnceWithoutEchoAndOtherChangesUpdateTheContext()
    {
        OpenSettings();
        var place = Field<AppUIInputPlace>();
        _pointer.Click(place);
        // Taken after the click, because activating a field sets the context too and must not be
        // counted.
        var changes = Keyboard.textContextChangeCount;

        Keyboard.TypeText("a");
        Assert.Equal("a", place.text);
        Assert.Equal(1, place.caretPosition);
        // The keyboard knows what it typed itself; sending that text back would be an echo, so the
        // count stays the same.
        Assert.Equal(changes, Keyboard.textContextChangeCount);

        // A change that did not come from the keyboard has to be passed on, exactly once.
        place.text = "hall-2";
        Assert.Equal("hall-2", Keyboard.textContext);
        Assert.Equal(changes + 1, Keyboard.textContextChangeCount);
    }

    [Fact]
    public void ALineBreakSubmitsASingleLineFieldWhichSavesItsTextOnceWithoutTheBreak()
    {
        OpenSettings();
        var address = Field<AppUIInputAddress>();
        var submits = new List<string>();
        address.onSubmit.AddListener(submits.Add);
        _pointer.Click(address);
        Keyboard.TypeText("10.0.0.5:9090");

        // In a single-line field the break acts as submit: it ends the edit, and neither the
        // submitted text nor the saved one contains it.
        Keyboard.TypeText("\n");

        Assert.False(address.isFocused);
        Assert.Equal(new[] { "10.0.0.5:9090" }, submits);
        Assert.Equal("10.0.0.5:9090", address.text);
        Assert.Equal("10.0.0.5:9090", AppSettings.instance.address);
    }

    [Fact]
    public void BackspaceDeletesOneCharacterOfAFieldBeingEditedAndNothingOtherwise()
    {
        AppSettings.instance.SetPlace("ab");
        OpenSettings();
        var place = Field<AppUIInputPlace>();
        var userid = Field<AppUIInputUserID>();

        _pointer.Click(place);
        Keyboard.PressBackspace();
        Assert.Equal("a", place.text);
        Keyboard.PressBackspace();
        // The field is empty by now, so this third press checks that deleting from empty text does
        // nothing.
        Keyboard.PressBackspace();
        Assert.Equal("", place.text);

        _pointer.Click(userid);
        Keyboard.TypeText("u");
        // Clicking away from the panel takes the focus from the field. Later keys must then change
        // neither its text nor the stored value, although it was the last field edited.
        _pointer.PointAway();
        _pointer.Click();
        Assert.False(userid.isFocused);
        Keyboard.PressBackspace();
        Keyboard.TypeText("x");
        Assert.Equal("u", userid.text);
        Assert.Equal("u", AppSettings.instance.userid);
    }

    [Fact]
    public void TextWithNoActiveFieldIsDroppedAndHidingTheKeyboardEndsTheEdit()
    {
        OpenSettings();
        Keyboard.TypeText("x");
        Assert.All(_t.scene.keyboard.inputFields, f => Assert.Equal("", f.inputField.text));

        var address = Field<AppUIInputAddress>();
        _pointer.Click(address);
        Keyboard.TypeText("h:1");
        // Dismissing the keyboard clears the active field, ends its edit and saves "h:1". The "x"
        // typed afterwards has nowhere to go.
        Keyboard.Dismiss();
        Assert.Null(_t.scene.keyboard.activeInputField);
        Assert.False(address.isFocused);
        Assert.False(_t.scene.keyboard.gameObject.activeSelf);
        Assert.Equal("h:1", AppSettings.instance.address);
        Keyboard.TypeText("x");
        Assert.Equal("h:1", address.text);

        // Dismissing must not block the field: clicking it again shows the keyboard anew.
        _pointer.Click(address);
        Assert.True(Keyboard.visible);
    }

    [Fact]
    public void SelectingTheActiveFieldAgainAfterItLostFocusKeepsItsEditAndSwitchingFieldsEndsTheOther()
    {
        OpenSettings();
        var address = Field<AppUIInputAddress>();
        var place = Field<AppUIInputPlace>();
        _pointer.Click(address);
        _pointer.PointAway();
        _pointer.Click();
        Assert.False(address.isFocused);

        // The field lost its focus but was the last one active, so this click has to focus it
        // again and let typing continue.
        _pointer.Click(address);
        Keyboard.TypeText("a");
        Assert.True(address.isFocused);
        Assert.Equal("a", address.text);

        _pointer.Click(place);
        Keyboard.TypeText("p");
        Assert.False(address.isFocused);
        Assert.Equal(("a", "p"), (address.text, place.text));
        // Switching fields ends the first edit but must not hide the keyboard in between.
        Assert.True(Keyboard.visible);
    }

    [Fact]
    public void ClosingTheSettingsPanelHidesTheKeyboard()
    {
        OpenSettings();
        _pointer.Click(Field<AppUIInputPlace>());
        Keyboard.TypeText("p");
        Assert.True(Keyboard.visible);

        // Closing the panel while a field is being edited also ends that edit, so the typed "p" is
        // saved and not lost.
        _t.ui.OnSettingsClicked();
        _t.Step();

        Assert.False(Keyboard.visible);
        Assert.Null(_t.scene.keyboard.activeInputField);
        Assert.Equal("p", AppSettings.instance.place);
    }

    /// <summary>
    /// Finds a drawn key by its object name under the keyboard's canvas, such as "Key 1" or "Done".
    /// </summary>
    private Component Key(string name) => _t.scene.keyboard.transform.Find(BoardWidgets.KeyboardCanvasName)!.Find(name)!;

    [Fact]
    public void TheDrawnKeysPressedByARayEditTheFieldAndDoneSavesIt()
    {
        AppSettings.instance.SetAddress("h:9");
        OpenSettings();
        var address = Field<AppUIInputAddress>();
        _pointer.Click(address);
        Assert.True(Key("Done").GetComponentInParent<Canvas>()!.isActiveAndEnabled);

        // Calls are counted against an earlier baseline, since opening the panel and clicking the
        // field have already recorded some.
        int Count(string call) => _t.context.Calls.Count(c => c == call);
        var buzzes = Count("haptic ButtonEntered");
        var clicks = Count("sfx ButtonClicked");
        _pointer.Click(Key("Backspace"));
        Assert.Equal(buzzes + 1, Count("haptic ButtonEntered"));
        foreach (var key in new[] { "Key 1", "Key .", "Key 2", "Key :", "Key 3" })
            _pointer.Click(Key(key));
        // Each key pressed clicks, as the board's buttons do.
        Assert.Equal(clicks + 6, Count("sfx ButtonClicked"));
        Assert.True(address.isFocused);
        // Backspace turns "h:9" into "h:", and the five keys add "1.2:3". Pressing a drawn key
        // must not take the focus from the field, or the later keys would be lost.
        Assert.Equal("h:1.2:3", address.text);
        // The setting keeps its old value during the edit; it changes when Done ends it.
        Assert.Equal("h:9", AppSettings.instance.address);

        _pointer.Click(Key("Done"));

        Assert.False(address.isFocused);
        Assert.Equal("h:1.2:3", AppSettings.instance.address);
    }

    [Fact]
    public void TheHideKeyHidesTheDrawnKeyboardAndEndsTheEdit()
    {
        OpenSettings();
        var place = Field<AppUIInputPlace>();
        var keys = _t.scene.keyboard.transform.Find(BoardWidgets.KeyboardCanvasName)!.GetComponent<Canvas>()!;
        Assert.False(keys.isActiveAndEnabled);
        _pointer.Click(place);
        _pointer.Click(Key("Key q"));

        // Hiding ends the edit just as Done does, so the "q" typed before it is saved.
        _pointer.Click(Key("Hide"));

        Assert.False(Keyboard.visible);
        Assert.False(keys.isActiveAndEnabled);
        Assert.False(place.isFocused);
        Assert.Equal("q", AppSettings.instance.place);
    }
}
