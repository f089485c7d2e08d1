using System.Numerics;
using Velmora.Game.Frames;

namespace Velmora.Game.UI;

/// <summary>
/// A world-space canvas: a flat board of <see cref="size"/> canvas units centred on its object,
/// in the object's local XY plane, read from the side its forward axis points away from.
/// A renderer walks <see cref="GetGraphics"/> and redraws only when <see cref="version"/> changed.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _size = new(1000, 1000);
    private int _version;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), "a canvas needs a positive size");
            _size = value;
            MarkDirty();
        }
    }

    /// <summary>Metres one canvas unit covers in the canvas object's local space.</summary>
    public float metresPerUnit { get; set; } = 0.001f;

    /// <summary>Draw order among canvases that overlap; higher draws later.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Changes whenever anything drawn on the canvas may look different.</summary>
    public int version => Volatile.Read(ref _version);

    public void MarkDirty() => Interlocked.Increment(ref _version);

    /// <summary>
    /// The active, enabled graphics on the canvas in draw order (parents before children, siblings
    /// in order). A canvas inside this one is a board of its own: its graphics are not this one's.
    /// </summary>
    public IReadOnlyList<Graphic> GetGraphics()
    {
        var list = new List<Graphic>();
        Collect(transform, list);
        return list;

        static void Collect(Transform t, List<Graphic> into)
        {
            if (!t.gameObject.activeInHierarchy) return;
            foreach (var g in t.gameObject.GetComponents<Graphic>())
                if (g.isActiveAndEnabled) into.Add(g);
            for (var i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (child.GetComponent<Canvas>() == null) Collect(child, into);
            }
        }
    }

    /// <summary>A point on the canvas (canvas units) in the canvas object's world space.</summary>
    public Vector3 CanvasToWorld(Vector2 point) =>
        transform.TransformPoint(new Vector3((point.X - _size.X / 2) * metresPerUnit, (_size.Y / 2 - point.Y) * metresPerUnit, 0));

    /// <summary>
    /// Where a ray meets the canvas board: the canvas point and the distance along the ray.
    /// False when the ray runs parallel to the board, points away from it, or misses its rectangle.
    /// </summary>
    public bool Raycast(Ray ray, out Vector2 point, out float distance)
    {
        point = default;
        distance = 0;
        var toLocal = transform.worldToLocalMatrix;
        var origin = Vector3.Transform(ray.origin, toLocal);
        var direction = Vector3.TransformNormal(ray.direction, toLocal);
        if (MathF.Abs(direction.Z) < 1e-9f) return false;
        var t = -origin.Z / direction.Z;
        if (t < 0) return false;
        var local = origin + direction * t;
        point = new Vector2(local.X / metresPerUnit + _size.X / 2, _size.Y / 2 - local.Y / metresPerUnit);
        if (point.X < 0 || point.Y < 0 || point.X > _size.X || point.Y > _size.Y) return false;
        distance = Vector3.Distance(ray.origin, transform.TransformPoint(local));
        return true;
    }

    internal override void OnAddedToWorld(World world)
    {
        base.OnAddedToWorld(world);
        world.Canvases.Add(this);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        base.OnRemovedFromWorld(world);
        world.Canvases.Remove(this);
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();
}
