using BenchmarkDotNet.Attributes;

namespace Velmora.Client.Bench;

/// <summary>
/// One frame of the input sending cycle in steady state: the ticker ticks, every registered
/// device pends its values, the batch is sent. The memory diagnoser's "Allocated" column is
/// the bytes allocated per frame; the value counts show the cost per value.
/// <c>Core</c> runs the stream core over a transport that only sums the values;
/// <c>ClientStream</c> runs the client input stream through the engine bridge into an
/// in-process engine that counts them.
/// </summary>
[MemoryDiagnoser]
public class InputSendingCycleBenchmarks
{
    private const int Devices = 4;

    // Every reading advances 1/72 s, so that every frame is a ticking frame.
    private long _now;
    private NullTransportInputStream _core = null!;
    private VMRClientInputStream _client = null!;

    [Params(4, 32, 256)]
    public int ValuesPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        NullEngineLibrary.Register();
        _core = new NullTransportInputStream(Tick);
        _client = new VMRClientInputStream(Tick);
        foreach (var stream in new VMRInputStream[] { _core, _client })
        {
            for (byte device = 0; device < Devices; device++)
            {
                stream.RegisterInputSender(new MixedValueSender(device, ValuesPerFrame / Devices));
            }
            stream.Init();
            stream.Start();
            // The first cycle builds the visiting order and binds the entry points.
            stream.UpdateSenders();
        }
        if (NullEngineLibrary.values != ValuesPerFrame || NullEngineLibrary.batches != 1)
        {
            throw new InvalidOperationException($"the engine saw {NullEngineLibrary.values} values in {NullEngineLibrary.batches} batches");
        }
    }

    private long Tick() => _now += VMRTicker.TicksPerSecond / 72;

    [Benchmark(Baseline = true)]
    public double Core()
    {
        _core.UpdateSenders();
        return _core.checksum;
    }

    [Benchmark]
    public long ClientStream()
    {
        _client.UpdateSenders();
        return NullEngineLibrary.values;
    }
}
