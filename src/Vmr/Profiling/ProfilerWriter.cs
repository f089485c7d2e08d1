using System.Globalization;
using System.Threading.Channels;

namespace Vmr.Profiling;

/// <summary>
/// Writes one CSV line per presented frame. The render thread only posts a record; a
/// background task does the file I/O, so presenting never waits on the disk.
/// </summary>
internal sealed class ProfilerWriter : IDisposable
{
    public const string Header = "frame,capture_us,received_us,decoded_us,presented_us";

    private readonly Channel<FrameTimes> _channel = Channel.CreateBounded<FrameTimes>(
        new BoundedChannelOptions(4096) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Task _writer;
    private readonly StreamWriter _file;
    private readonly char[] _line = new char[128];
    private int _disposed;

    public string Path { get; }

    private ProfilerWriter(string path, StreamWriter file)
    {
        Path = path;
        _file = file;
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Opens (truncates) the file and writes the header; null with a logged error when it cannot be opened.</summary>
    public static ProfilerWriter? Open(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read)) { NewLine = "\n" };
            file.WriteLine(Header);
            file.Flush();
            return new ProfilerWriter(full, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            VmrLog.Error($"profiler: cannot open \"{path}\": {e.Message}");
            return null;
        }
    }

    public void Record(in FrameTimes times) => _channel.Writer.TryWrite(times);

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var t in _channel.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                // Five longs and their commas always fit the line buffer.
                _line.AsSpan().TryWrite(CultureInfo.InvariantCulture,
                    $"{t.FrameNumber},{t.CaptureMicros},{t.ReceivedMicros},{t.DecodedMicros},{t.PresentedMicros}", out var length);
                _file.WriteLine(_line.AsSpan(0, length));
                if (_channel.Reader.Count == 0) _file.Flush();
            }
        }
        catch (IOException e)
        {
            VmrLog.Error($"profiler: writing \"{Path}\" failed: {e.Message}");
        }
    }

    /// <summary>Writes what was posted, then closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _channel.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        try { _file.Dispose(); } catch (IOException) { }
    }
}
