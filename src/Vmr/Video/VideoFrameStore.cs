namespace Vmr.Video;

/// <summary>
/// Hand-over of the newest decoded frame from the decode thread to the render thread. Only the
/// newest frame is kept: a frame the renderer did not take in time is released when a newer
/// one arrives (counted as dropped).
/// </summary>
internal sealed class VideoFrameStore
{
    private DecodedFrame? _latest;
    private long _published;
    private long _dropped;

    public long Published => Interlocked.Read(ref _published);
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Decode thread.</summary>
    public void Publish(DecodedFrame frame)
    {
        Interlocked.Increment(ref _published);
        var old = Interlocked.Exchange(ref _latest, frame);
        if (old is not null)
        {
            Interlocked.Increment(ref _dropped);
            old.Dispose();
        }
    }

    /// <summary>Render thread: takes ownership of the newest frame, or null when none arrived since the last take.</summary>
    public DecodedFrame? TakeNewest() => Interlocked.Exchange(ref _latest, null);

    public void Clear() => Interlocked.Exchange(ref _latest, null)?.Dispose();
}
