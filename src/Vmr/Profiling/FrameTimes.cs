namespace Vmr.Profiling;

/// <summary>Times of one video frame in microseconds since the Unix epoch (0 = unknown).</summary>
internal readonly record struct FrameTimes(long FrameNumber, long CaptureMicros, long ReceivedMicros, long DecodedMicros, long PresentedMicros);
