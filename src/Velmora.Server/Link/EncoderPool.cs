using System.Diagnostics;
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Server.Native;

namespace Velmora.Server.Link;

/// <summary>
/// The server's video encoders, shared between links. A link takes one when its video starts
/// and gives it back when it ends; a few stay open for the next link with the same settings
/// (an x264 or x265 encoder costs tens to a hundred MiB and a dozen threads), and idle ones
/// are freed after a while, with the allocator told to give their memory back. The SDP's
/// parameter sets are remembered per settings, so describing a link opens nothing: only the
/// first description of new settings encodes one picture, on a pooled encoder, one at a time.
/// </summary>
public sealed class EncoderPool : IDisposable
{
    public const int DefaultMaxIdle = 2;
    public static readonly TimeSpan DefaultIdleLifetime = TimeSpan.FromSeconds(10);
    private const int MaxRememberedDescriptions = 32;

    /// <summary>Pictures handed out with each encoder: a link renders into one while the other is encoded.</summary>
    public const int FramesPerEncoder = 2;

    private sealed record Idle(StreamSettings Settings, VideoEncoder Encoder, VideoFrame[] Frames, long NextPts, long Since);

    private readonly Lock _lock = new();
    private readonly List<Idle> _idle = new();
    private readonly Dictionary<StreamSettings, string> _fmtp = new();
    private readonly Queue<StreamSettings> _fmtpOrder = new();
    private readonly SemaphoreSlim _describing = new(1, 1);
    private readonly Timer _expiry;
    private readonly int _maxIdle;
    private readonly long _idleTicks;
    private int _open;
    private bool _disposed;

    public EncoderPool(int maxIdle = DefaultMaxIdle, TimeSpan? idleLifetime = null)
    {
        _maxIdle = maxIdle;
        var lifetime = idleLifetime ?? DefaultIdleLifetime;
        _idleTicks = (long)(lifetime.TotalSeconds * Stopwatch.Frequency);
        var period = TimeSpan.FromSeconds(Math.Max(0.5, lifetime.TotalSeconds / 4));
        _expiry = new Timer(_ => Expire(), null, period, period);
    }

    /// <summary>Encoders open now, idle or in use.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>Encoders kept idle now.</summary>
    public int IdleCount { get { lock (_lock) return _idle.Count; } }

    /// <summary>
    /// An encoder for the settings (an idle one when there is one), its pictures, and the frame
    /// number it goes on from. The pictures stay with the encoder: a link that allocated and freed
    /// a few MiB of them each time left the allocator's arenas growing over many links.
    /// </summary>
    public (VideoEncoder Encoder, VideoFrame[] Frames, long NextPts) Take(StreamSettings settings)
    {
        lock (_lock)
        {
            int i = _idle.FindIndex(e => e.Settings == settings);
            if (i >= 0)
            {
                var e = _idle[i];
                _idle.RemoveAt(i);
                return (e.Encoder, e.Frames, e.NextPts);
            }
        }
        var encoder = VideoEncoder.Open(VideoStreamer.EncoderOptions(settings));
        var frames = new VideoFrame[FramesPerEncoder];
        try
        {
            for (int i = 0; i < frames.Length; i++) frames[i] = encoder.CreateFrame();
        }
        catch
        {
            foreach (var f in frames) f?.Dispose();
            encoder.Dispose();
            throw;
        }
        Interlocked.Increment(ref _open);
        return (encoder, frames, 0);
    }

    /// <summary>Gives an encoder and its pictures back, at its first settings' bit rate, for the next link.</summary>
    public void Return(StreamSettings settings, VideoEncoder encoder, VideoFrame[] frames, long nextPts)
    {
        var o = VideoStreamer.EncoderOptions(settings);
        encoder.SetBitrate(o.Bitrate, o.MaxRate, o.BufferSize);
        Idle? evicted = null;
        lock (_lock)
        {
            if (_disposed || _maxIdle == 0)
            {
                evicted = new Idle(settings, encoder, frames, nextPts, 0);
            }
            else
            {
                _idle.Add(new Idle(settings, encoder, frames, nextPts, Stopwatch.GetTimestamp()));
                if (_idle.Count > _maxIdle) { evicted = _idle[0]; _idle.RemoveAt(0); }
            }
        }
        if (evicted != null) Free(evicted.Encoder, evicted.Frames);
    }

    /// <summary>
    /// An encoder that is not given back (it failed, or its thread is stuck in it) is no longer
    /// counted; freed with its pictures unless <paramref name="dispose"/> is false (then left to the finalizers).
    /// </summary>
    public void Discard(VideoEncoder encoder, VideoFrame[] frames, bool dispose)
    {
        if (dispose) Free(encoder, frames);
        else Interlocked.Decrement(ref _open);
    }

    /// <summary>
    /// The fmtp parameters (parameter sets, profile and level) an encoder for the settings
    /// produces. Remembered per settings; null when another description is being worked out
    /// longer than <paramref name="wait"/> (the stream then carries its parameter sets in band only).
    /// </summary>
    public string? Fmtp(StreamSettings settings, NalCodec codec, TimeSpan wait)
    {
        lock (_lock) if (_fmtp.TryGetValue(settings, out var known)) return known;
        if (!_describing.Wait(wait)) return null;
        try
        {
            lock (_lock) if (_fmtp.TryGetValue(settings, out var known)) return known;
            var (encoder, frames, pts) = Take(settings);
            string fmtp = "";
            bool ok = false;
            try
            {
                var frame = frames[0];
                frame.MakeWritable();
                frame.GetPlane(0).Fill(16);
                frame.GetPlane(1).Fill(128);
                frame.GetPlane(2).Fill(128);
                frame.Pts = pts;
                if (encoder.SendFrame(frame, forceKeyFrame: true) == CodecStatus.Error) throw new FFmpegException(encoder.LastError ?? "encoding failed");
                using var packet = new EncodedPacket();
                if (encoder.ReceivePacket(packet) == CodecStatus.Ok) fmtp = ParameterSets.BuildFmtp(codec, packet.Data);
                while (encoder.ReceivePacket(packet) == CodecStatus.Ok) { }
                ok = true;
            }
            finally
            {
                if (ok) Return(settings, encoder, frames, pts + 1);
                else Discard(encoder, frames, dispose: true);
            }
            lock (_lock)
            {
                _fmtp[settings] = fmtp;
                _fmtpOrder.Enqueue(settings);
                while (_fmtpOrder.Count > MaxRememberedDescriptions) _fmtp.Remove(_fmtpOrder.Dequeue());
            }
            return fmtp;
        }
        finally { _describing.Release(); }
    }

    private void Expire()
    {
        List<Idle> old;
        long now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            old = _idle.Where(e => now - e.Since > _idleTicks).ToList();
            _idle.RemoveAll(old.Contains);
        }
        foreach (var e in old) Free(e.Encoder, e.Frames, trim: false);
        if (old.Count > 0) ProcessResources.ReturnFreeMemory();
    }

    private void Free(VideoEncoder encoder, VideoFrame[] frames, bool trim = true)
    {
        foreach (var f in frames) f.Dispose();
        encoder.Dispose();
        Interlocked.Decrement(ref _open);
        if (trim) ProcessResources.ReturnFreeMemory();
    }

    public void Dispose()
    {
        List<Idle> all;
        lock (_lock)
        {
            _disposed = true;
            all = _idle.ToList();
            _idle.Clear();
        }
        _expiry.Dispose();
        foreach (var e in all) Free(e.Encoder, e.Frames, trim: false);
        ProcessResources.ReturnFreeMemory();
    }
}
