using System.Numerics;

namespace Velmora.Game.UI;

/// <summary>One pointer's state as its events see it: the device and interactor behind it, where its ray hit and what it pressed.</summary>
public sealed class PointerEventData
{
    public PointerEventData(PointerDeviceKind device, RayInteractor? interactor)
    {
        this.device = device;
        this.interactor = interactor;
    }

    public PointerDeviceKind device { get; }

    /// <summary>The ray interactor that drives the pointer, or null for a pointer without one.</summary>
    public RayInteractor? interactor { get; }

    /// <summary>The ray of this frame.</summary>
    public Ray ray { get; internal set; }

    /// <summary>The current hit (its object is null when the ray hits nothing).</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    /// <summary>The hit point on the canvas, in canvas units (zero for a hit on a collider).</summary>
    public Vector2 position => pointerCurrentRaycast.canvasPosition;

    /// <summary>The object the pointer is over.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that took the current press, or null.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>True between the pointer's down and up.</summary>
    public bool pressed { get; internal set; }

    /// <summary>Where the press began, in canvas units.</summary>
    public Vector2 pressPosition { get; internal set; }

    internal GameObject? ClickCandidate { get; set; }
}
