/*
 * Checks how buttons and sliders react to state changes, pointer input and elapsed time, and when
 * the canvas reports a new version. Most tests build a button with the shared colour block, aim
 * the fixture's ray and step frames. Fades advance only with frame time, so the length passed to
 * Frame decides how far a colour has moved when it is read.
 */
using System.Numerics;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.UI;

public sealed class SelectableTests : UIFixture
{
    private static readonly ColorBlock Block = new(
        normalColor: Color.white, highlightedColor: Color.blue, pressedColor: Color.red,
        selectedColor: Color.green, disabledColor: new Color(0, 0, 0, 0.5f), colorMultiplier: 1f, fadeDuration: 0.1f);

    /// <summary>
    /// The button is given no target graphic here; the tests rely on it tinting the Image on its
    /// own object. The rectangle spans 400 to 600 by 400 to 500, so (500, 450) is its middle.
    /// </summary>
    private (Button button, Image image) AddButton()
    {
        var image = Add<Image>("Button", new Rect(400, 400, 200, 100));
        var button = image.gameObject.AddComponent<Button>();
        button.colors = Block;
        return (button, image);
    }

    [Fact]
    public void TheTargetGraphicFadesToTheColourOfEachState()
    {
        var (button, image) = AddButton();
        Frame();
        Assert.Equal(Color.white, image.drawColor);

        PointAt(new Vector2(500, 450));
        Frame(); // enter: the fade towards the highlight starts and takes this frame's time
        // Together with the frame before, 0.05 s have passed, half of the 0.1 s fade. White to
        // blue is then at (0.5, 0.5, 1).
        Frame(0.05 - 1.0 / 60);
        Assert.True(Vector4.Distance(new Vector4(0.5f, 0.5f, 1f, 1f), image.drawColor.ToVector4()) < 1e-4f, image.drawColor.ToString());
        Frame(0.05);
        Assert.Equal(Color.blue, image.drawColor);
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);

        Interactor.isPressed = true;
        Frame();
        // Longer than the fade, so the colour must stop at its target and not overshoot.
        Frame(0.2);
        Assert.Equal(Color.red, image.drawColor);

        button.interactable = false;
        Frame(0.2);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(new Color(0, 0, 0, 0.5f), image.drawColor);
    }

    [Fact]
    public void TheMultiplierScalesTheStateColour()
    {
        var (button, image) = AddButton();
        // 0.5 × 2 = 1 in all four channels, alpha included. A zero fade duration makes the colour
        // arrive within the single frame.
        button.colors = Block with { normalColor = new Color(0.5f, 0.5f, 0.5f, 0.5f), colorMultiplier = 2f, fadeDuration = 0f };
        Frame();

        Assert.Equal(Color.white, image.drawColor);
    }

    [Fact]
    public void OnlyAnInteractableButtonClicks()
    {
        var (button, _) = AddButton();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        PointAt(new Vector2(500, 450));

        // The enabled round runs first and brings the count to 1; the disabled round with the same
        // pointer input must leave it there.
        foreach (var interactable in new[] { true, false })
        {
            button.interactable = interactable;
            Frame();
            Interactor.isPressed = true;
            Frame();
            Interactor.isPressed = false;
            Frame();
        }

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheCanvasVersionChangesWithWhatIsDrawnAndOnlyThen()
    {
        var (_, image) = AddButton();
        var text = Add<Text>("Label", new Rect(0, 0, 100, 50), image.gameObject);
        Frame();
        var before = Canvas.version;

        Frame();
        // Assigning an equal text must not count as a change. The later checks read the version
        // with no frame in between, so a real change has to show at once.
        text.text = text.text;
        Assert.Equal(before, Canvas.version);

        text.text = "체험 시작";
        Assert.NotEqual(before, Canvas.version);
        before = Canvas.version;
        image.gameObject.SetActive(false);
        Assert.NotEqual(before, Canvas.version);
        Assert.DoesNotContain(image, Canvas.GetGraphics());
    }

    [Fact]
    public void ASliderRaisesValueChangedOnlyOnAChangeAndFollowsAPressedPointer()
    {
        var slider = Add<Slider>("Slider", new Rect(0, 400, 1000, 100));
        slider.targetGraphic = slider.gameObject.AddComponent<Image>();
        slider.minValue = 0;
        slider.maxValue = 10;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        slider.value = 4;
        slider.value = 4;
        slider.value = 99;
        slider.SetValueWithoutNotify(5);
        PointAt(new Vector2(250, 450));
        Frame();
        Interactor.isPressed = true;
        Frame();
        PointAt(new Vector2(750, 450));
        Frame();

        // The second 4 is silent, 99 is clamped to the maximum of 10, and the set without notify
        // adds nothing. The press at 250 of 1000 units gives 2.5 and the drag to 750 gives 7.5.
        Assert.Equal(new[] { 4f, 10f, 2.5f, 7.5f }, changes, new ToleranceComparer(1e-3f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
