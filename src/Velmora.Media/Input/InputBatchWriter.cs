namespace Velmora.Media.Input;

/// <summary>
/// Builds one input batch after another in a buffer it keeps, so that steady-state sending
/// allocates nothing: <see cref="Begin"/>, <see cref="Add"/> per value, then send <see cref="Written"/>.
/// </summary>
public sealed class InputBatchWriter
{
    private readonly byte[] _buffer = new byte[InputWireFormat.MaxBatchSize];
    private int _length;
    private bool _begun;

    public int ValueCount { get; private set; }

    /// <summary>The batch so far (valid until the next <see cref="Begin"/>).</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _length);

    public void Begin(long timestamp)
    {
        _length = InputWireFormat.WriteTimestamp(_buffer, timestamp);
        ValueCount = 0;
        _begun = true;
    }

    /// <summary>Adds a value; false (and nothing added) when the batch would exceed its maximum size.</summary>
    public bool Add(in InputValue value)
    {
        if (!_begun) throw new InvalidOperationException("Begin the batch first");
        if (_length + InputWireFormat.EncodedSize(value) > _buffer.Length) return false;
        _length += InputWireFormat.WriteValue(_buffer.AsSpan(_length), value);
        ValueCount++;
        return true;
    }
}
