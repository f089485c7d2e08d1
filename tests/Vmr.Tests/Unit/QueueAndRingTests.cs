/*
 * Exercises the handover points between threads and sample rates: MessageQueue, AudioRing and
 * LinearResampler. The threaded tests send numbered data, so a lost, repeated or reordered item
 * shows up as a wrong value. The others run on one thread and check limits, resets and the
 * accuracy of a resampled tone.
 */
using System.Text;
using Vmr.Audio;
using Vmr.Messages;

namespace Vmr.Tests.Unit;

public class QueueAndRingTests
{
    [Fact]
    public unsafe void Head_bytes_stay_valid_until_removed_while_others_enqueue()
    {
        using var q = new MessageQueue();
        q.Enqueue(1, "{\"a\":1}", essential: true);
        // The pointer is taken before the producers start and read after they end, so 2,000
        // enqueues must neither move nor free the head.
        Assert.True(q.TryPeek(out var source, out var data, out var length));
        var producers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++) q.Enqueue(2, $"{{\"t\":{t},\"i\":{i}}}", essential: false);
        })).ToArray();
        foreach (var p in producers) p.Start();
        foreach (var p in producers) Assert.True(p.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal((nint)1, source);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(data, length));
        Assert.Equal(0, data[length]); // NUL-terminated as well
        q.RemoveFirst();
        var perProducer = new int[4];
        while (q.TryPeek(out _, out var d, out var n))
        {
            var text = Encoding.UTF8.GetString(d, n);
            // In {"t":2,"i":0} the producer's digit is at index 5, which holds only while producer
            // numbers have one digit.
            var t = text[5] - '0';
            Assert.Equal($"{{\"t\":{t},\"i\":{perProducer[t]}}}", text); // each producer's messages in order
            perProducer[t]++;
            q.RemoveFirst();
        }
        Assert.All(perProducer, c => Assert.Equal(500, c));
    }

    [Fact]
    public void AFullQueueDropsStreamEventsButKeepsSessionMessages()
    {
        using var q = new MessageQueue();
        for (var i = 0; i < MessageQueue.MaxQueued; i++) Assert.True(q.Enqueue(0, "{}", essential: false));
        Assert.False(q.Enqueue(0, "{\"dropped\":1}", essential: false));
        // The limit binds only non-essential messages, so this one goes in above it and the count
        // ends at MaxQueued + 1.
        Assert.True(q.Enqueue(0, EventMessages.Session("Disconnected"), essential: true));
        Assert.Equal(MessageQueue.MaxQueued + 1, q.Count);
    }

    [Fact]
    public void RingHandsEverySampleOverInOrderBetweenTwoThreads()
    {
        var ring = new AudioRing(1024);
        // Each sample is its own index stored as a float, which is exact for integers up to
        // 16,777,216, so the total must stay below that.
        const int total = 2_000_000;
        var producer = new Thread(() =>
        {
            var block = new float[97];
            var next = 0;
            while (next < total)
            {
                var n = Math.Min(block.Length, total - next);
                for (var i = 0; i < n; i++) block[i] = next + i;
                var written = ring.Write(block.AsSpan(0, n));
                // Write may accept only part of a block. Advancing by the accepted count makes the
                // next turn offer the rest again, so nothing is skipped.
                next += written;
                if (written == 0) Thread.Yield();
            }
        });
        producer.Start();
        var expected = 0;
        var buffer = new float[61];
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (expected < total && DateTime.UtcNow < deadline)
        {
            var n = ring.Read(buffer);
            for (var i = 0; i < n; i++) Assert.Equal(expected++, buffer[i]);
            if (n == 0) Thread.Yield();
        }
        producer.Join();
        Assert.Equal(total, expected);
    }

    [Fact]
    public void RingDropsWhatDoesNotFitAndResetAndTrimActOnTheConsumerSide()
    {
        var ring = new AudioRing(8);
        Assert.Equal(8, ring.Write(new float[10]));
        ring.TrimTo(3);
        Assert.Equal(3, ring.Available);
        ring.RequestReset();
        // The reset takes effect in this Read, which returns nothing although three samples were
        // available. Samples written afterwards are delivered normally.
        Assert.Equal(0, ring.Read(new float[8]));
        Assert.Equal(2, ring.Write(new float[] { 1, 2 }));
        var out2 = new float[4];
        Assert.Equal(2, ring.Read(out2));
        Assert.Equal(new float[] { 1, 2, 0, 0 }, out2);
    }

    [Theory]
    [InlineData(48000, 44100)]
    [InlineData(48000, 16000)]
    [InlineData(48000, 96000)]
    public void ResamplerKeepsAToneContinuousAcrossBlocks(int input, int output)
    {
        var r = new LinearResampler(input, output, 2);
        const double hz = 440;
        var produced = new List<float>();
        var block = new float[480 * 2];
        var outBuf = new float[r.MaxOutput(block.Length)];
        var t = 0;
        for (var b = 0; b < 50; b++)
        {
            // t keeps counting across blocks, so the input has no jump at a block edge and any
            // break in the output comes from the resampler.
            for (var i = 0; i < 480; i++, t++)
            {
                var v = (float)Math.Sin(2 * Math.PI * hz * t / input);
                block[2 * i] = v;
                block[2 * i + 1] = -v;
            }
            var n = r.Process(block, outBuf);
            produced.AddRange(outBuf.AsSpan(0, n).ToArray());
        }
        var frames = produced.Count / 2;
        // 24,000 input frames at 48 kHz become 22,050 at 44.1 kHz, give or take 2. The long factor
        // matters: 24,000 * 96,000 would overflow an int.
        Assert.InRange(frames, 50 * 480L * output / input - 2, 50 * 480L * output / input + 2);
        for (var i = 0; i < frames; i++)
        {
            var ideal = Math.Sin(2 * Math.PI * hz * i / output);
            // One input sample of slip can change this tone by about 0.058, so the 0.02 bound
            // catches a frame dropped or repeated between blocks.
            Assert.True(Math.Abs(produced[2 * i] - ideal) < 0.02, $"frame {i}: {produced[2 * i]} vs {ideal}");
            Assert.Equal(-produced[2 * i], produced[2 * i + 1]);
        }
    }
}
