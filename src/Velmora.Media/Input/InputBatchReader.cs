namespace Velmora.Media.Input;

/// <summary>
/// Reads the values of an input batch one by one without allocating. The batch is validated
/// whole when the reader is made: an invalid batch yields no values and sets <see cref="Error"/>.
/// </summary>
public ref struct InputBatchReader
{
    private readonly ReadOnlySpan<byte> _batch;
    private int _at;

    public InputBatchReader(ReadOnlySpan<byte> batch)
    {
        _batch = batch;
        IsValid = InputWireFormat.TryValidate(batch, out var ts, out var error);
        Timestamp = ts;
        Error = IsValid ? null : error;
        _at = InputWireFormat.TimestampSize;
    }

    public bool IsValid { get; }
    public long Timestamp { get; }
    public string? Error { get; }

    public bool TryReadNext(out InputValue value)
    {
        value = default;
        if (!IsValid || _at >= _batch.Length) return false;
        value = InputWireFormat.ReadValue(_batch[_at..]);
        _at += InputWireFormat.EncodedSize(value);
        return true;
    }
}
