using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Game;

namespace Velmora.Client.Bench;

/// <summary>
/// One frame of the sending cycle with the real head tracker (pose in an anchor's frame from a
/// transform under a parent, battery byte) through the client stream and the engine bridge.
/// </summary>
[MemoryDiagnoser]
public class HeadTrackerSendingBenchmarks
{
    private sealed class Owner : IVMRHeadTrackerOwner
    {
        public float deviceBatteryLevel => 0.8f;
    }

    private sealed class Anchor : IVMRAnchor
    {
        public Matrix4x4 worldToAnchorMatrix { get; init; }
    }

    private long _now;
    private VMRClientInputStream _stream = null!;
    private Transform _head = null!;

    [GlobalSetup]
    public void Setup()
    {
        NullEngineLibrary.Register();
        var rig = new GameObject("rig").transform;
        rig.position = new Vector3(0, 0, -2);
        _head = new GameObject("head").transform;
        _head.SetParent(rig, false);
        _head.localPosition = new Vector3(0, 1.6f, 0);

        var anchor = new GameObject("anchor").transform;
        anchor.SetPositionAndRotation(new Vector3(3, 0, 1), QuaternionMath.Euler(0, 30, 0));

        _stream = new VMRClientInputStream(() => _now += VMRTicker.TicksPerSecond / 72);
        _stream.RegisterInputSender(new VMRHeadTrackerInputDevice(new Owner(), new Anchor { worldToAnchorMatrix = anchor.worldToLocalMatrix }, _head));
        _stream.Init();
        _stream.Start();
        _stream.UpdateSenders();
    }

    [Benchmark]
    public long HeadTrackerFrame()
    {
        _head.localRotation = Quaternion.CreateFromYawPitchRoll(_now * 1e-9f, 0, 0);
        _stream.UpdateSenders();
        return NullEngineLibrary.values;
    }
}
