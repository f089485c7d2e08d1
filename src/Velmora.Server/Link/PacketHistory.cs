namespace Velmora.Server.Link;

/// <summary>
/// The last RTP packets a stream sent, by sequence number, for retransmission on request. A
/// ring of fixed slots: a newer packet overwrites the one 'capacity' numbers before it, and a
/// packet larger than a slot is not kept. Thread-safe (the sender adds, the RTCP thread reads).
/// </summary>
public sealed class PacketHistory
{
    private readonly byte[][] _slots;
    private readonly int[] _lengths;
    private readonly int[] _sequences;
    private readonly int _mask;
    private readonly Lock _lock = new();

    public PacketHistory(int capacity, int maxPacketSize)
    {
        if (capacity <= 0 || (capacity & (capacity - 1)) != 0) throw new ArgumentException("capacity must be a power of two", nameof(capacity));
        _mask = capacity - 1;
        _slots = new byte[capacity][];
        for (int i = 0; i < capacity; i++) _slots[i] = new byte[maxPacketSize];
        _lengths = new int[capacity];
        _sequences = new int[capacity];
        Array.Fill(_sequences, -1);
    }

    public int Capacity => _slots.Length;

    public void Add(ushort sequenceNumber, ReadOnlySpan<byte> packet)
    {
        int i = sequenceNumber & _mask;
        lock (_lock)
        {
            if (packet.Length > _slots[i].Length) { _sequences[i] = -1; return; }
            packet.CopyTo(_slots[i]);
            _lengths[i] = packet.Length;
            _sequences[i] = sequenceNumber;
        }
    }

    /// <summary>Copies the packet sent with this number into <paramref name="destination"/>; 0 when it is no longer kept.</summary>
    public int CopyTo(ushort sequenceNumber, Span<byte> destination)
    {
        int i = sequenceNumber & _mask;
        lock (_lock)
        {
            if (_sequences[i] != sequenceNumber || _lengths[i] > destination.Length) return 0;
            _slots[i].AsSpan(0, _lengths[i]).CopyTo(destination);
            return _lengths[i];
        }
    }
}
