namespace Velmora.Media.Payload;

/// <summary>
/// Reads the bits of a NAL unit's payload (RBSP) with the emulation-prevention bytes (00 00 03)
/// skipped: fixed-width fields and Exp-Golomb codes. Reading past the end fails instead of
/// inventing bits, so a truncated or hostile parameter set is reported, not misread.
/// </summary>
public ref struct RbspBitReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _byte;
    private int _bit;
    private int _zeros;
    private byte _current;
    private bool _loaded;

    public RbspBitReader(ReadOnlySpan<byte> nalPayload)
    {
        _data = nalPayload;
    }

    /// <summary>Set once a read ran past the end of the data.</summary>
    public bool Failed { get; private set; }

    private bool Load()
    {
        while (true)
        {
            if (_byte >= _data.Length) { Failed = true; return false; }
            byte b = _data[_byte];
            if (_zeros >= 2 && b == 3)
            {
                // Emulation prevention: not part of the payload.
                _zeros = 0;
                _byte++;
                continue;
            }
            _zeros = b == 0 ? _zeros + 1 : 0;
            _current = b;
            _loaded = true;
            return true;
        }
    }

    public uint ReadBit()
    {
        if (Failed || (!_loaded && !Load())) return 0;
        uint v = (uint)(_current >> (7 - _bit)) & 1;
        if (++_bit == 8) { _bit = 0; _byte++; _loaded = false; }
        return v;
    }

    public uint ReadBits(int count)
    {
        uint v = 0;
        for (int i = 0; i < count; i++) v = (v << 1) | ReadBit();
        return v;
    }

    public void Skip(int count)
    {
        for (int i = 0; i < count && !Failed; i++) ReadBit();
    }

    /// <summary>ue(v); more than 31 leading zeros (a value beyond 32 bits) fails.</summary>
    public uint ReadUe()
    {
        int zeros = 0;
        while (ReadBit() == 0)
        {
            if (Failed || ++zeros > 31) { Failed = true; return 0; }
        }
        if (zeros == 0) return 0;
        return (uint)((1UL << zeros) - 1 + ReadBits(zeros));
    }

    /// <summary>se(v).</summary>
    public int ReadSe()
    {
        uint k = ReadUe();
        return (k & 1) != 0 ? (int)((k + 1) / 2) : -(int)(k / 2);
    }
}
