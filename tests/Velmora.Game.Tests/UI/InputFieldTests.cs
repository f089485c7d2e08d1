/*
 * Drives an InputField with a simulated pointer and keyboard and checks which events it raises, in
 * which order and with what text. AddField builds the field and logs its four events into _events,
 * and Click gives it the focus. Input set by a test takes effect in the next Frame call, so the
 * order of these calls matters.
 */
using System.Numerics;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.UI;

public sealed class InputFieldTests : UIFixture
{
    private readonly List<string> _events = new();

    private InputField AddField()
    {
        var field = Add<Image>("Address", new Rect(100, 100, 800, 100)).gameObject.AddComponent<InputField>();
        // Set before the listeners are attached, so the starting text leaves no "changed" entry in
        // the log.
        field.text = "10.0.0.5";
        field.onValueChanged.AddListener(v => _events.Add("changed " + v));
        field.onSelect.AddListener(v => _events.Add("select " + v));
        field.onSubmit.AddListener(v => _events.Add("submit " + v));
        field.onEndEdit.AddListener(v => _events.Add("end " + v));
        return field;
    }

    private void Click()
    {
        // The middle of the field's rectangle: 100 + 800 / 2 = 500 and 100 + 100 / 2 = 150.
        PointAt(new Vector2(500, 150));
        Frame();
        // Press and release each get a frame of their own, since a press undone before the next
        // frame would go unnoticed.
        Interactor.isPressed = true;
        Frame();
        Interactor.isPressed = false;
        Frame();
    }

    [Fact]
    public void AClickOpensTheSoftKeyboardWhoseTextTheFieldTakesUntilDone()
    {
        var field = AddField();
        field.shouldHideMobileInput = true;
        Click();

        var keyboard = TouchScreenKeyboard.current;
        Assert.NotNull(keyboard);
        Assert.True(field.isFocused);
        Assert.Equal("10.0.0.5", keyboard!.text);
        Assert.True(TouchScreenKeyboard.hideInput);
        // The text has 8 characters, so the caret starts behind the last one.
        Assert.Equal(8, field.caretPosition);

        keyboard.Type(":9090");
        Frame();
        // The newline submits the field and does not become part of its text.
        keyboard.Type("\n");
        Frame();
        Frame();

        Assert.Equal(new[] { "select 10.0.0.5", "changed 10.0.0.5:9090", "submit 10.0.0.5:9090", "end 10.0.0.5:9090" }, _events);
        Assert.False(field.isFocused);
        Assert.False(TouchScreenKeyboard.visible);
    }

    [Fact]
    public void CancellingOrSelectingSomethingElseEndsTheEditOnceWithoutSubmitting()
    {
        var field = AddField();
        Click();
        TouchScreenKeyboard.current!.Backspace();
        TouchScreenKeyboard.current!.Cancel();
        Frame();
        Frame();

        // The second edit opens with "10.0.0.", which shows that cancelling kept the deletion.
        // Nothing is typed this time, so no "changed" event comes before "end".
        Click();
        EventSystem.current!.SetSelectedGameObject(null);
        Frame();

        Assert.Equal(new[] { "select 10.0.0.5", "changed 10.0.0.", "end 10.0.0.", "select 10.0.0.", "end 10.0.0." }, _events);
    }

    [Fact]
    public void AKeyboardTypeOutsideTheDefinedOnesOpensNoSoftKeyboard()
    {
        var field = AddField();
        field.keyboardType = (TouchScreenKeyboardType)(-1);

        Click();

        Assert.True(field.isFocused);
        Assert.Null(TouchScreenKeyboard.current);
        // Setting the property from code raises "changed" as typing does.
        field.text += "1";
        field.DeactivateInputField();
        // The repeated call must do nothing, as the log allows a single "end".
        field.DeactivateInputField();
        Assert.Equal(new[] { "select 10.0.0.5", "changed 10.0.0.51", "end 10.0.0.51" }, _events);
    }

    [Fact]
    public void TheHostKeyboardFeedsTheOpenSoftKeyboard()
    {
        var field = AddField();
        var keys = new ScriptedInputSource();
        Input.source = keys;
        Click();

        // The host's characters are added behind the existing text, and Return then submits as the
        // soft keyboard's newline does.
        keys.state.typedText = ":1";
        Frame();
        keys.state.keys.Add(KeyCode.Return);
        Frame();
        Frame();

        Assert.Equal("10.0.0.5:1", field.text);
        Assert.Contains("submit 10.0.0.5:1", _events);
    }
}
