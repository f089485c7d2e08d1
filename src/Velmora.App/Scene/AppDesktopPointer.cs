using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Frames;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// On the desktop, makes the mouse point where it is seen: the right controller is held beside
/// the head, so a ray along the eye's line through the mouse would land off the cursor. This
/// finds what the left eye's ray through the mouse (through the headset camera's own view and
/// projection, as the window draws that eye) meets first, a canvas or the floor, and turns the
/// controller's ray at that point. Runs after the desktop driver, before anything reads the
/// controller; where the mouse is over nothing, the driver's aim stays.
/// </summary>
public sealed class AppDesktopPointer : Behaviour
{
    private Camera? _camera;

    protected override void Update()
    {
        base.Update();
        var runtime = HeadsetRuntime.Instance;
        if (runtime is not { rightController.connected: true } || MouseInEyeView() is not { } pointer) return;
        var camera = _camera ??= GameObject.FindObjectOfType<HalvonCamera>()?.GetComponent<Camera>();
        if (camera is null || !camera.isActiveAndEnabled) return;
        var trackingSpace = camera.transform.parent;
        if (EyeRay(camera, pointer) is not { } ray || NearestHit(ray, trackingSpace) is not { } hit) return;

        var local = trackingSpace?.InverseTransformPoint(hit) ?? hit;
        var controller = runtime.rightController;
        var aim = local - controller.localPosition;
        if (aim.LengthSquared() > 1e-8f)
            controller.localRotation = QuaternionMath.LookRotation(aim, Vector3.UnitY);
    }

    /// <summary>The world ray through a point of the left eye's view (0..1 from its top-left corner).</summary>
    private static Ray? EyeRay(Camera camera, Vector2 pointer)
    {
        var viewProjection = camera.GetStereoViewMatrix(StereoscopicEye.Left) * camera.GetStereoProjectionMatrix(StereoscopicEye.Left);
        if (!Matrix4x4.Invert(viewProjection, out var toWorld)) return null;
        var x = pointer.X * 2 - 1;
        var y = 1 - pointer.Y * 2;
        var near = Unproject(new Vector4(x, y, -1, 1), toWorld);
        var far = Unproject(new Vector4(x, y, 1, 1), toWorld);
        var direction = far - near;
        if (!float.IsFinite(direction.X + direction.Y + direction.Z) || direction.LengthSquared() < 1e-12f) return null;
        return new Ray(near, Vector3.Normalize(direction));

        static Vector3 Unproject(Vector4 clip, Matrix4x4 toWorld)
        {
            var p = Vector4.Transform(clip, toWorld);
            return new Vector3(p.X, p.Y, p.Z) / p.W;
        }
    }

    /// <summary>The nearest point along the ray on an enabled canvas, else on the floor (tracking space's y = 0).</summary>
    private static Vector3? NearestHit(Ray ray, Transform? trackingSpace)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var canvas in World.current.canvases)
        {
            if (!canvas.isActiveAndEnabled || !canvas.Raycast(ray, out _, out var distance) || distance >= bestDistance) continue;
            bestDistance = distance;
            best = ray.origin + ray.direction * distance;
        }
        if (best is not null) return best;
        var origin = trackingSpace?.InverseTransformPoint(ray.origin) ?? ray.origin;
        var direction = trackingSpace?.InverseTransformDirection(ray.direction) ?? ray.direction;
        if (direction.Y > -1e-4f) return null;
        var floor = origin + direction * (-origin.Y / direction.Y);
        return trackingSpace?.TransformPoint(floor) ?? floor;
    }

    // Where the mouse is in an eye's view (0..1 from the top-left) while it is over the window, as the desktop driver reads it.
    private static Vector2? MouseInEyeView()
    {
        if (RenderDevice.current is not { } device) return null;
        var (width, height) = device.GetTargetSize(null, MonoOrStereoscopicEye.Mono);
        var position = Input.mousePosition;
        if (width <= 1 || height <= 0 || position.X < 0 || position.X >= width || position.Y < 0 || position.Y >= height) return null;
        var half = width / 2f;
        return new Vector2(position.X % half / half, 1f - position.Y / height);
    }
}
