/*
 * Checks the static device bridge: codec listing, display refresh rate and multicast locks, along
 * with the reset of the shared headset runtime. Bridge and runtime are process-wide state, so each
 * test starts from a reset of both and leaves a reset behind. The collection defined here keeps
 * the classes that touch this state from running side by side.
 */
namespace Velmora.Headset.Tests;

/// <summary>
/// Classes in one collection run one after another, and the flag also keeps the collection from
/// overlapping with others. A test class that changes the static bridge or runtime has to join it.
/// </summary>
[CollectionDefinition(nameof(StaticStateCollection), DisableParallelization = true)]
public class StaticStateCollection;

[Collection(nameof(StaticStateCollection))]
public sealed class DeviceBridgeTests : IDisposable
{
    public DeviceBridgeTests()
    {
        DeviceBridge.Reset();
        HeadsetRuntime.Reset();
    }

    public void Dispose()
    {
        DeviceBridge.Reset();
        HeadsetRuntime.Reset();
    }

    [Fact]
    public void CodecTypesComeFromTheProviderOnEveryCall()
    {
        Assert.Empty(DeviceBridge.GetMediaCodecTypes());

        int calls = 0;
        var types = new List<string?> { "video/avc" };
        DeviceBridge.CodecProvider = () => { calls++; return types!; };
        Assert.Equal(["video/avc"], DeviceBridge.GetMediaCodecTypes());

        // The list behind the provider is changed in place, so the second call sees the new
        // entries only if nothing was cached. Null and empty names are dropped and the order is
        // kept.
        types.AddRange(["video/hevc", null, "", "audio/opus"]);
        Assert.Equal(["video/avc", "video/hevc", "audio/opus"], DeviceBridge.GetMediaCodecTypes());
        Assert.Equal(2, calls);
    }

    [Fact]
    public void CodecProviderFailureReachesTheCaller()
    {
        DeviceBridge.CodecProvider = () => throw new DllNotFoundException("libavcodec.so.59");
        // Throws accepts just this exact type, so the provider's exception must arrive unwrapped.
        Assert.Throws<DllNotFoundException>(() => DeviceBridge.GetMediaCodecTypes());
    }

    [Fact]
    public void DefaultDisplayRefreshRateFollowsTheRuntimeDisplay()
    {
        var runtime = HeadsetRuntime.Instance!;
        Assert.Equal(72f, DeviceBridge.DefaultDisplayRefreshRate);
        runtime.display!.displayFrequency = 120f;
        Assert.Equal(120f, DeviceBridge.DefaultDisplayRefreshRate);

        // Two ways to the fallback: a runtime without a display, and no runtime at all.
        runtime.hasDisplay = false;
        Assert.Equal(DeviceBridge.FallbackDisplayRefreshRate, DeviceBridge.DefaultDisplayRefreshRate);
        HeadsetRuntime.Instance = null;
        Assert.Equal(60f, DeviceBridge.DefaultDisplayRefreshRate);
    }

    [Fact]
    public void ResetInstallsAFreshRuntime()
    {
        HeadsetRuntime.Instance!.userPresent = false;
        var fresh = HeadsetRuntime.Reset();
        Assert.Same(fresh, HeadsetRuntime.Instance);
        Assert.True(fresh.userPresent);
    }

    [Fact]
    public void CountedMulticastLockNeedsOneReleasePerAcquire()
    {
        var multicastLock = DeviceBridge.CreateMulticastLock("org.velmora.multicast")!;
        Assert.False(multicastLock.IsHeld);

        multicastLock.Acquire();
        multicastLock.Acquire();
        Assert.True(DeviceBridge.IsMulticastEnabled);
        // Two acquires need two releases, so the lock is still held after the first one.
        multicastLock.Release();
        Assert.True(multicastLock.IsHeld);
        multicastLock.Release();
        Assert.False(multicastLock.IsHeld);
        Assert.Equal(0, DeviceBridge.HeldMulticastLockCount);

        // One release more than there were acquires is an error for a counted lock.
        var error = Assert.Throws<InvalidOperationException>(multicastLock.Release);
        Assert.Contains("under-locked", error.Message);
    }

    [Fact]
    public void UncountedMulticastLockIsReleasedByOneRelease()
    {
        var multicastLock = DeviceBridge.CreateMulticastLock("tag")!;
        multicastLock.SetReferenceCounted(false);
        multicastLock.Acquire();
        multicastLock.Acquire();
        // Without counting, repeated acquires are a single hold. One release ends it, and a
        // further release does nothing instead of throwing.
        Assert.Equal(1, DeviceBridge.HeldMulticastLockCount);
        multicastLock.Release();
        Assert.False(multicastLock.IsHeld);
        multicastLock.Release();
        Assert.Equal(0, DeviceBridge.HeldMulticastLockCount);
    }

    [Fact]
    public void WithoutWifiNoMulticastLockIsMade()
    {
        DeviceBridge.WifiAvailable = false;
        Assert.Null(DeviceBridge.CreateMulticastLock("tag"));
        // Wi-Fi is switched on again first, so that the exception comes from the empty tag.
        Assert.Throws<ArgumentException>(() => { DeviceBridge.WifiAvailable = true; DeviceBridge.CreateMulticastLock(""); });
    }

    [Fact]
    public void MulticastLocksCountCorrectlyAcrossThreads()
    {
        var locks = Enumerable.Range(0, 8).Select(i => DeviceBridge.CreateMulticastLock($"t{i}")!).ToArray();
        // Each lock is used by one loop body; what the bodies share is the bridge's count of held
        // locks. Every round goes from 0 to 2 holds and back, and the last acquire leaves each
        // lock held once, so a lost update would show as a total other than 8.
        Parallel.ForEach(locks, l =>
        {
            for (int i = 0; i < 1000; i++)
            {
                l.Acquire();
                l.Acquire();
                l.Release();
                l.Release();
            }
            l.Acquire();
        });
        Assert.Equal(8, DeviceBridge.HeldMulticastLockCount);
        foreach (var l in locks)
            l.Release();
        Assert.Equal(0, DeviceBridge.HeldMulticastLockCount);
    }
}
