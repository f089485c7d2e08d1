/*
 * Runs a real GStreamer RTSP server as a Python child process. The constructor writes the embedded
 * script to a temporary file, starts it with a port and picture size, and returns only once the
 * script has printed that it serves. Dispose ends the process and removes the file. A failed start
 * cleans up after itself and throws with the install command.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.Testing;

namespace Vmr.Tests.Support;

/// <summary>
/// GStreamer's RTSP server (python3-gi, GstRtspServer) on 127.0.0.1 and a free port, serving
/// H.264 (x264enc zerolatency, rtph264pay) and Opus (opusenc, rtpopuspay) at rtsp://127.0.0.1:PORT/.
/// Started and killed by the test; a missing GStreamer fails the test with what to install.
/// </summary>
internal sealed class GstRtspServer : IDisposable
{
    /// <summary>
    /// Takes port, width and height as arguments, in that order. With key-int-max=30 at 30 frames
    /// per second, a key frame comes at least once a second, and config-interval=-1 repeats the
    /// parameter sets with each IDR frame. The "serving" line must come after attach and be
    /// flushed, since Python buffers output to a pipe and the constructor waits for it.
    /// </summary>
    private const string Script = """
        import sys, gi
        gi.require_version('Gst', '1.0'); gi.require_version('GstRtspServer', '1.0')
        from gi.repository import Gst, GstRtspServer, GLib
        Gst.init(None)
        port, width, height = sys.argv[1], sys.argv[2], sys.argv[3]
        launch = ("( videotestsrc is-live=1 ! video/x-raw,width=%s,height=%s,framerate=30/1 "
                  "! x264enc tune=zerolatency speed-preset=ultrafast key-int-max=30 ! rtph264pay name=pay0 pt=96 config-interval=-1 "
                  "audiotestsrc is-live=1 wave=sine ! audio/x-raw,rate=48000,channels=2 ! opusenc frame-size=10 ! rtpopuspay name=pay1 pt=97 )") % (width, height)
        server = GstRtspServer.RTSPServer(); server.set_address("127.0.0.1"); server.set_service(port)
        factory = GstRtspServer.RTSPMediaFactory(); factory.set_launch(launch); factory.set_shared(True)
        server.get_mount_points().add_factory("/", factory)
        server.attach(None)
        print("serving", flush=True)
        GLib.MainLoop().run()
        """;

    private const string Install = "apt-get install python3-gi gir1.2-gst-rtsp-server-1.0 gstreamer1.0-plugins-ugly gstreamer1.0-plugins-base gstreamer1.0-plugins-good gstreamer1.0-plugins-bad";

    private readonly ChildProcess _process;
    private readonly string _scriptPath;

    public int Port { get; }

    public GstRtspServer(int width = 320, int height = 240)
    {
        const string python = "/usr/bin/python3";
        if (!File.Exists(python)) throw new InvalidOperationException("GStreamer RTSP tests need /usr/bin/python3: " + Install);
        Port = FreeTcpPort();
        // The GUID keeps servers that run at the same time from overwriting each other's script.
        _scriptPath = Path.Combine(Path.GetTempPath(), $"vmr-gst-{Guid.NewGuid():N}.py");
        File.WriteAllText(_scriptPath, Script);
        _process = ChildProcess.Program(python, [_scriptPath, Port.ToString(CultureInfo.InvariantCulture), width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture)],
            new ChildProcessOptions { Name = "GStreamer's RTSP server", InstallHint = Install });
        if (_process.WaitForLine(new Regex("^serving$"), TimeSpan.FromSeconds(15)) == null)
        {
            var transcript = _process.HasExited ? _process.Transcript : "(no answer in 15 s)";
            // When a constructor throws, the caller gets no object to dispose, so the process and
            // the script file have to be released here. The transcript is read before that.
            Dispose();
            throw new InvalidOperationException($"GStreamer's RTSP server did not start: {transcript}\nInstall: {Install}");
        }
    }

    public static int FreeTcpPort()
    {
        // Port 0 lets the system choose a free port. It is released on return, so that the child
        // process can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // The process ends first, so the script is not deleted under a running interpreter. A file
        // that can't be deleted does not fail the test.
        _process.Dispose();
        try { File.Delete(_scriptPath); } catch (IOException) { }
    }
}
