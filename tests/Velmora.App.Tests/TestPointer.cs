using System.Numerics;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App.Tests;

/// <summary>
/// A ray interactor of the test's own, pointed straight at the centre of a UI element from in
/// front of its canvas; pressing and releasing it goes through the event system like a controller.
/// </summary>
public sealed class TestPointer
{
    private readonly AppTestScene _t;

    public TestPointer(AppTestScene t, string name = "Test Pointer")
    {
        _t = t;
        interactor = new GameObject(name).AddComponent<RayInteractor>();
    }

    public RayInteractor interactor { get; }

    /// <summary>Points at the element and runs a frame, so the event system sees the new target.</summary>
    public void Point(Component element)
    {
        var canvas = element.GetComponentInParent<Canvas>()!;
        var rect = element.GetComponent<RectTransform>()!.canvasRect;
        var target = canvas.CanvasToWorld(rect.center);
        var forward = canvas.transform.forward;
        interactor.transform.position = target - forward * 0.5f;
        interactor.transform.rotation = QuaternionMath.LookRotation(forward, MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        _t.Step();
    }

    /// <summary>Points away from every canvas and runs a frame.</summary>
    public void PointAway()
    {
        interactor.transform.position = new Vector3(0, 100, 0);
        interactor.transform.rotation = QuaternionMath.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        _t.Step();
    }

    /// <summary>Presses and releases over what it points at, a frame each, then runs a frame for the widgets to follow the click.</summary>
    public void Click()
    {
        interactor.isPressed = true;
        _t.Step();
        interactor.isPressed = false;
        _t.Step();
        _t.Step();
    }

    public void Click(Component element)
    {
        Point(element);
        Click();
    }
}
