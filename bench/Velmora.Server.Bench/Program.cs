using System.Diagnostics;
using System.Numerics;
using Velmora.Server.Scene;

// Modes: "render" times the software scene renderer at 1920x960.
string mode = args.Length > 0 ? args[0] : "render";
if (mode == "render")
{
    using var img = new I420Image(1920, 960);
    var r = new SceneRenderer(SceneLook.Opaque);
    var geo = ViewerGeometry.Default;
    var times = new List<double>();
    for (int i = 0; i < 400; i++)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(i * 0.01f, -0.1f, 0);
        var sw = Stopwatch.StartNew();
        r.RenderStereo(img.Planes, geo.LeftEye(new Vector3(0, 1.6f, 0), rot), geo.RightEye(new Vector3(0, 1.6f, 0), rot), i / 72.0);
        if (i >= 50) times.Add(sw.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    Console.WriteLine($"render 1920x960 stereo: p50 {times[times.Count / 2]:F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms");
    return 0;
}
Console.Error.WriteLine("usage: Velmora.Server.Bench render");
return 2;
