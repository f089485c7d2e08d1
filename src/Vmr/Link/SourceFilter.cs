using Velmora.Media.Rtp;

namespace Vmr.Link;

/// <summary>
/// Which SSRC a stream follows. Packets of another source are dropped and counted, never
/// resetting the stream; a new source is followed only once it has sent a few packets in
/// order with nothing from the current one in between (the server restarted its stream).
/// Warnings about both are rate limited and summarised.
/// </summary>
internal sealed class SourceFilter
{
    /// <summary>In-order packets of a new source before the stream follows it.</summary>
    public const int ProbationPackets = 4;

    private readonly LogSummary _strays;
    private readonly LogSummary _changes;
    private uint _candidate;
    private ushort _candidateNext;
    private int _candidateCount;

    public SourceFilter(string prefix)
    {
        _strays = new LogSummary(prefix, "packets from other sources dropped");
        _changes = new LogSummary(prefix, "source changes");
    }

    public enum Verdict { Accept, Stray, Changed }

    public long StrayPackets => _strays.Total;
    /// <summary>In-order packets of the source on probation so far, this one included (1: a new candidate).</summary>
    public int CandidatePackets => _candidateCount;
    public long SourceChanges => _changes.Total;

    /// <summary>Checks a packet against the followed source <paramref name="current"/> (0: none yet, the packet's is taken).</summary>
    public Verdict Check(ref uint current, in RtpHeader header, long nowMicros)
    {
        var ssrc = header.Ssrc;
        if (current == 0)
        {
            current = ssrc;
            return Verdict.Accept;
        }
        if (ssrc == current)
        {
            _candidateCount = 0;
            return Verdict.Accept;
        }
        if (_candidateCount > 0 && ssrc == _candidate && header.SequenceNumber == _candidateNext)
        {
            _candidateCount++;
        }
        else
        {
            _candidate = ssrc;
            _candidateCount = 1;
        }
        _candidateNext = (ushort)(header.SequenceNumber + 1);
        if (_candidateCount >= ProbationPackets)
        {
            var old = current;
            current = ssrc;
            _candidateCount = 0;
            _changes.Note(nowMicros, () => $"source changed from {old:X8} to {ssrc:X8}");
            return Verdict.Changed;
        }
        var s = current;
        _strays.Note(nowMicros, () => $"packet from source {ssrc:X8} dropped (the stream follows {s:X8})");
        return Verdict.Stray;
    }

    public void Flush(long nowMicros)
    {
        _strays.Flush(nowMicros);
        _changes.Flush(nowMicros);
    }
}
