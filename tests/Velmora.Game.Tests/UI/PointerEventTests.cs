/*
 * Drives a ray interactor over a world-space canvas and checks which objects get pointer events,
 * in what order, and what the ray reports as its hit. A test lays out elements with the fixture's
 * Add, aims with PointAt or PointAway, sets isPressed and then calls Frame, because the assertions
 * look at what the event system did during that frame. Recorder turns the events into strings, so
 * that a whole interaction is compared as one ordered list. Other tests read Interactor.currentHit
 * or the event system's selected object instead.
 */
using System.Numerics;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.UI;

public sealed class PointerEventTests : UIFixture
{
    /// <summary>Writes every pointer event it gets, with the device and the interactor's object.</summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Entries read "verb device interactor-name" in arrival order. The interactor's name has
        /// spaces in it, so tests that need just the verb split on a space and take element 0.
        /// </summary>
        public readonly List<string> Events = new();
        public PointerEventData? Last;

        private void Note(string what, PointerEventData data)
        {
            // Keeps the data of the latest event, whichever kind it was, so a test can look at
            // press details after the pointer has left.
            Last = data;
            Events.Add($"{what} {data.device} {data.interactor?.name}");
        }

        public void OnPointerEnter(PointerEventData eventData) => Note("enter", eventData);
        public void OnPointerExit(PointerEventData eventData) => Note("exit", eventData);
        public void OnPointerDown(PointerEventData eventData) => Note("down", eventData);
        public void OnPointerUp(PointerEventData eventData) => Note("up", eventData);
        public void OnPointerClick(PointerEventData eventData) => Note("click", eventData);
    }

    [Fact]
    public void ARayOverAGraphicEntersPressesClicksAndLeaves()
    {
        var image = Add<Image>("Panel", new Rect(400, 400, 200, 200));
        var recorder = image.gameObject.AddComponent<Recorder>();

        // The point lies inside the panel, which spans 400 to 600 on both axes. Every change of
        // aim or press gets its own frame, which gives each event a step to appear in.
        PointAt(new Vector2(500, 450));
        Frame();
        Interactor.isPressed = true;
        Frame();
        Interactor.isPressed = false;
        Frame();
        PointAway();
        Frame();

        const string who = "TrackedDevice Right Controller Ray";
        // The release frame yields two events, up first and then click.
        Assert.Equal(new[] { $"enter {who}", $"down {who}", $"up {who}", $"click {who}", $"exit {who}" }, recorder.Events);
        // The last event is the exit, and it still carries the position of the press. The
        // tolerance is in canvas units and absorbs rounding on the way from canvas point to ray
        // and back.
        Assert.Equal(new Vector2(500, 450), recorder.Last!.pressPosition, new Vector2Comparer(0.01f));
    }

    [Fact]
    public void APressReleasedOverAnotherObjectClicksNothing()
    {
        var left = Add<Image>("Left", new Rect(0, 0, 500, 1000)).gameObject.AddComponent<Recorder>();
        var right = Add<Image>("Right", new Rect(500, 0, 500, 1000)).gameObject.AddComponent<Recorder>();

        PointAt(new Vector2(250, 500));
        Frame();
        Interactor.isPressed = true;
        Frame();
        // The press is still held when the ray crosses x = 500 into the right half, so press
        // target and hover target differ from here on.
        PointAt(new Vector2(750, 500));
        Frame();
        Interactor.isPressed = false;
        Frame();

        // The up goes to the object that took the press, even though the pointer has already left
        // it. The right one sees only the hover, and neither gets a click.
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, left.Events.Select(e => e.Split(' ')[0]));
        Assert.Equal(new[] { "enter" }, right.Events.Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void TheTopmostTargetGetsTheEventAndAParentSeesEnterOnceForItsChildren()
    {
        var panel = Add<Image>("Panel", new Rect(0, 0, 1000, 1000));
        var parentRecorder = panel.gameObject.AddComponent<Recorder>();
        var child = Add<Image>("Child", new Rect(100, 100, 200, 200), panel.gameObject);
        var childRecorder = child.gameObject.AddComponent<Recorder>();
        // A text is no raycast target: the child image under it takes the ray.
        Add<Text>("Label", new Rect(100, 100, 200, 200), child.gameObject).text = "label";

        // This point is on the panel but outside the child, which covers 100 to 300. The next
        // point is inside the child, so the pointer moves from parent to child without leaving the
        // parent's hierarchy.
        PointAt(new Vector2(900, 900));
        Frame();
        PointAt(new Vector2(200, 200));
        Frame();

        Assert.Equal(new[] { "enter" }, parentRecorder.Events.Select(e => e.Split(' ')[0]));
        Assert.Equal(new[] { "enter" }, childRecorder.Events.Select(e => e.Split(' ')[0]));
        Assert.Equal(child.gameObject, Interactor.currentHit.gameObject);
        // The interactor sits at the origin, so the length of the target's world position is the
        // distance along the ray.
        Assert.Equal(Canvas.CanvasToWorld(new Vector2(200, 200)).Length(), Interactor.currentHit.distance, 3);
    }

    [Fact]
    public void ANearerColliderTakesTheRayAndADisabledOneDoesNot()
    {
        var image = Add<Image>("Board", new Rect(0, 0, 1000, 1000));
        var box = new GameObject("Floor");
        box.transform.position = new Vector3(0, 0, 1);
        var collider = box.AddComponent<BoxCollider>();
        collider.size = new Vector3(1, 1, 0.1f);
        PointAt(new Vector2(500, 500));

        Frame();
        Assert.Equal(box, Interactor.currentHit.gameObject);
        // The box is centred at z = 1 and is 0.1 deep, so its front face is at 1 - 0.05 = 0.95,
        // well before the canvas at z = 2.
        Assert.Equal(0.95f, Interactor.currentHit.distance, 3);

        collider.enabled = false;
        Frame();
        Assert.Equal(image.gameObject, Interactor.currentHit.gameObject);
    }

    [Fact]
    public void ACanvasInsideAnotherTakesItsOwnHitsAndIsNotPartOfTheOuterOne()
    {
        var board = Add<Image>("Board", new Rect(0, 0, 1000, 1000));
        var keysObject = new GameObject("Keys");
        keysObject.transform.SetParent(Canvas.transform, false);
        // Places the inner canvas at z = 1.5, half a metre nearer to the ray's origin than the
        // outer one. With 200 units of 0.001 m it is 0.2 m wide.
        keysObject.transform.localPosition = new Vector3(0, 0, -0.5f);
        var keys = keysObject.AddComponent<Canvas>();
        keys.size = new Vector2(200, 200);
        keys.metresPerUnit = 0.001f;
        var key = Add<Image>("Key", new Rect(0, 0, 200, 200), keysObject);

        Assert.Equal(new Graphic[] { board }, Canvas.GetGraphics());
        // Beside the inner canvas, at a point inside the key's rectangle read as outer units: the board.
        PointAt(new Vector2(100, 100));
        Frame();
        Assert.Equal(board.gameObject, Interactor.currentHit.gameObject);
        // The centre ray passes through both canvases, and the inner one wins because it is
        // nearer.
        PointAt(new Vector2(500, 500));
        Frame();
        Assert.Equal(key.gameObject, Interactor.currentHit.gameObject);
        Assert.Same(keys, Interactor.currentHit.canvas);
    }

    [Fact]
    public void APressOnAClickTargetThatCannotBeSelectedKeepsTheSelectionAndAPressOnNothingClearsIt()
    {
        var button = Add<Image>("Button", new Rect(0, 0, 500, 1000)).gameObject.AddComponent<Button>();
        var key = Add<Image>("Key", new Rect(500, 0, 500, 1000)).gameObject.AddComponent<Recorder>();
        // Does one full press in three frames: hover, press, release. The hover frame comes first
        // so that the press meets the new target, and ending released lets the next call start a
        // new press. A null point aims away from the canvas.
        void PressAt(Vector2? point)
        {
            if (point is { } p) PointAt(p); else PointAway();
            Frame();
            Interactor.isPressed = true;
            Frame();
            Interactor.isPressed = false;
            Frame();
        }

        PressAt(new Vector2(250, 500));
        Assert.Equal(button.gameObject, EventSystem.current!.currentSelectedGameObject);
        PressAt(new Vector2(750, 500));
        Assert.Contains(key.Events, e => e.StartsWith("click", StringComparison.Ordinal));
        Assert.Equal(button.gameObject, EventSystem.current!.currentSelectedGameObject);
        PressAt(null);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
