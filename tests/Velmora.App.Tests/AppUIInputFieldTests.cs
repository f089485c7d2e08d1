/*
 * Checks how a settings text field works with a keyboard under its two control strategies, the
 * default one and the one for the system keyboard overlay. AddField places a recording field on a
 * running board, and the tests then type through TouchScreenKeyboard.current and advance frames so
 * that the field picks the text up. The saved list shows when text is stored: not while typing,
 * but once editing ends.
 */
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppUIInputFieldTests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A field that starts with "start" and records what it saves.</summary>
    public sealed class RecordingField : AppUIInputField
    {
        /// <summary>
        /// Keeps every saved value in order, so a test can tell how often the field saved as well
        /// as what.
        /// </summary>
        public readonly List<string> Saved = new();

        protected override string LoadText() => "start";

        protected override void SaveText(string value) => Saved.Add(value);
    }

    /// <summary>A field of its own on the board, added after start-up (so it opens the system soft keyboard itself).</summary>
    private (RecordingField field, InputField input) AddField(bool overlay)
    {
        _t.BuildUI().Start();
        // The flag is set before the field is added, because the field picks its strategy from it
        // while starting up.
        _t.context.useVrKeyboardOverlay = overlay;
        var face = new GameObject("TestField");
        face.transform.SetParent(_t.scene.board.transform, false);
        face.AddComponent<RectTransform>().rect = new Rect(0, 650, 300, 50);
        face.AddComponent<Image>();
        var input = face.AddComponent<InputField>();
        var field = face.AddComponent<RecordingField>();
        // One frame lets the new field start, which loads its text and sets up its strategy.
        _t.Step();
        return (field, input);
    }

    [Fact]
    public void TheDefaultStrategySavesOnceWhenEditingEnds()
    {
        var (field, input) = AddField(overlay: false);
        Assert.IsType<AppUIInputField.DefaultControlStrategy>(field.keyboardControlStrategy);
        Assert.Equal("start", input.text);
        Assert.False(input.shouldHideMobileInput);

        input.ActivateInputField();
        TouchScreenKeyboard.current!.Type("!x");
        _t.Steps(2);
        Assert.Equal("start!x", input.text);
        Assert.Empty(field.Saved);

        // Taking the selection away is what ends the edit here, and the single save follows from
        // it.
        EventSystem.current!.SetSelectedGameObject(null);
        _t.Step();

        Assert.False(input.isFocused);
        Assert.Equal(new[] { "start!x" }, field.Saved);
    }

    [Fact]
    public void TheOverlayStrategyFollowsTheSystemKeyboardAndSavesItsTextAlsoWhenCancelled()
    {
        var (field, input) = AddField(overlay: true);
        Assert.IsType<AppUIInputField.KeyboardOverlayControlStrategy>(field.keyboardControlStrategy);
        Assert.True(input.shouldHideMobileInput);
        // The overlay is the only keyboard: the field opens none of its own.
        input.keyboardType = (TouchScreenKeyboardType)(-1);

        input.ActivateInputField();
        var keyboard = TouchScreenKeyboard.current!;
        Assert.Equal(("start", false, false), (keyboard.text, keyboard.autocorrection, keyboard.multiline));
        // The caret starts behind the loaded text, at the length of "start", so typing "ed" gives
        // "started" and not "edstart".
        Assert.Equal(5, input.caretPosition);
        keyboard.Type("ed");
        _t.Step();
        Assert.Equal("started", input.text);
        Assert.Empty(field.Saved);

        // Cancelling does not bring the old text back: what had been typed stays and is saved.
        keyboard.Cancel();
        _t.Step();

        Assert.False(input.isFocused);
        Assert.NotEmpty(field.Saved);
        // The number of saves is left open for this strategy; what counts is that none of them
        // holds an outdated text.
        Assert.All(field.Saved, s => Assert.Equal("started", s));
        Assert.Null(TouchScreenKeyboard.current);
    }
}
