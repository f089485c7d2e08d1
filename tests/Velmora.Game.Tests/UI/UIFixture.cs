using System.Numerics;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.UI;

/// <summary>
/// A 1000 × 1000 unit canvas, 1 m square, 2 m in front of the origin facing +Z, an event system
/// and one ray interactor at the origin; <see cref="PointAt"/> aims the ray at a canvas point.
/// </summary>
public abstract class UIFixture : EngineFixture
{
    protected UIFixture()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.transform.position = new Vector3(0, 0, 2);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.size = new Vector2(1000, 1000);
        Canvas.metresPerUnit = 0.001f;
        Interactor = new GameObject("Right Controller Ray").AddComponent<RayInteractor>();
        PointAway();
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    protected Canvas Canvas { get; }

    protected RayInteractor Interactor { get; }

    /// <summary>An element under the canvas (or under <paramref name="parent"/>) at a rectangle.</summary>
    protected T Add<T>(string name, Rect rect, GameObject? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent((parent ?? Canvas.gameObject).transform, false);
        go.AddComponent<RectTransform>().rect = rect;
        return go.AddComponent<T>();
    }

    protected void PointAt(Vector2 canvasPoint)
    {
        var target = Canvas.CanvasToWorld(canvasPoint);
        Interactor.transform.rotation = QuaternionMath.LookRotation(target - Interactor.transform.position);
    }

    protected void PointAway() => Interactor.transform.rotation = QuaternionMath.LookRotation(-Vector3.UnitZ);
}
