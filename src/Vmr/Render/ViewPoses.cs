using System.Numerics;

namespace Vmr.Render;

/// <summary>
/// Head poses given by vmr_SetCameraPose, kept under increasing view numbers in a small ring
/// so that the render thread can look up the pose of the view it draws. Written on the main
/// thread, read on the render thread; a slot is published with a version so a torn read is
/// detected and retried.
/// </summary>
internal sealed class ViewPoses
{
    public const int Slots = 16;

    private readonly Slot[] _slots = new Slot[Slots];
    private int _next;

    private sealed class Slot
    {
        public int Version; // odd while being written
        public int ViewNumber = -1;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public long TimeMicros;
    }

    public ViewPoses()
    {
        for (var i = 0; i < Slots; i++) _slots[i] = new Slot();
    }

    /// <summary>Main thread: keeps the pose and returns its view number (1, 2, 3, ...; wraps before overflow).</summary>
    public int Add(Vector3 position, Quaternion rotation)
    {
        var number = _next = _next == int.MaxValue ? 1 : _next + 1;
        var slot = _slots[number % Slots];
        Interlocked.Increment(ref slot.Version);
        slot.ViewNumber = number;
        slot.Position = position;
        slot.Rotation = rotation;
        slot.TimeMicros = EngineClock.NowMicros();
        Interlocked.Increment(ref slot.Version);
        return number;
    }

    /// <summary>Any thread: the pose kept under <paramref name="viewNumber"/>, if it is still in the ring.</summary>
    public bool TryGet(int viewNumber, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        if (viewNumber <= 0) return false;
        var slot = _slots[viewNumber % Slots];
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var v1 = Volatile.Read(ref slot.Version);
            if ((v1 & 1) != 0) { Thread.SpinWait(8); continue; }
            var n = slot.ViewNumber;
            var p = slot.Position;
            var r = slot.Rotation;
            if (Volatile.Read(ref slot.Version) != v1) continue;
            if (n != viewNumber) return false;
            position = p; rotation = r;
            return true;
        }
        return false;
    }
}
