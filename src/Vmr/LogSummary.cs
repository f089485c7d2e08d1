namespace Vmr;

/// <summary>
/// A warning that may repeat fast (packets from another source, source changes): the first of
/// each second is logged as it happens, the rest are counted and summarised once the second
/// is over ("N source changes in the last second").
/// </summary>
internal sealed class LogSummary
{
    private const long WindowMicros = 1_000_000;

    private readonly string _prefix;
    private readonly string _what;
    private long _windowStart = long.MinValue / 2;
    private int _inWindow;

    public LogSummary(string prefix, string what)
    {
        _prefix = prefix;
        _what = what;
    }

    public long Total { get; private set; }

    public void Note(long nowMicros, Func<string> first)
    {
        Flush(nowMicros);
        Total++;
        if (_inWindow++ == 0)
        {
            _windowStart = nowMicros;
            VmrLog.Warning($"{_prefix}: {first()}");
        }
    }

    /// <summary>Logs the summary of a second that is over (called on every note and on ticks).</summary>
    public void Flush(long nowMicros)
    {
        if (_inWindow == 0 || nowMicros - _windowStart < WindowMicros) return;
        if (_inWindow > 1) VmrLog.Warning($"{_prefix}: {_inWindow} {_what} in the last second");
        _inWindow = 0;
    }
}
