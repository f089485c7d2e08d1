namespace Velmora.Headset;

/// <summary>
/// Answers the platform questions a headset application asks of the device's operating
/// system: which media codecs exist, the default display's refresh rate, and the Wi-Fi
/// multicast lock. Main thread, except the multicast lock, which is thread-safe.
/// </summary>
public static class DeviceBridge
{
    /// <summary>Refresh rate reported when there is no headset runtime or display.</summary>
    public const float FallbackDisplayRefreshRate = 60f;

    private static readonly Lock Gate = new();
    private static int _heldLocks;

    /// <summary>
    /// Lists the MIME types of the media codecs present ("video/avc", "video/hevc", ...),
    /// one entry per type a codec supports. Null: no codec is known. The streaming engine
    /// fills it from the decoders it can open.
    /// </summary>
    public static Func<IEnumerable<string>>? CodecProvider { get; set; }

    /// <summary>Whether the device has a Wi-Fi service; without one no multicast lock can be made.</summary>
    public static bool WifiAvailable { get; set; } = true;

    /// <summary>
    /// The MIME types of every codec present, asked of <see cref="CodecProvider"/> anew on each
    /// call. Null and empty entries are left out; what the provider throws reaches the caller.
    /// </summary>
    public static string[] GetMediaCodecTypes()
    {
        var provider = CodecProvider;
        if (provider is null)
            return [];
        var types = provider();
        if (types is null)
            return [];
        return types.Where(t => !string.IsNullOrEmpty(t)).ToArray();
    }

    /// <summary>
    /// The default display's refresh rate in Hz: the headset display's current rate, or
    /// <see cref="FallbackDisplayRefreshRate"/> without a runtime or display.
    /// </summary>
    public static float DefaultDisplayRefreshRate =>
        HeadsetRuntime.Instance?.display?.displayFrequency ?? FallbackDisplayRefreshRate;

    /// <summary>Creates a multicast lock with the given tag, or null when there is no Wi-Fi service.</summary>
    public static MulticastLock? CreateMulticastLock(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        return WifiAvailable ? new MulticastLock(tag) : null;
    }

    /// <summary>True while at least one multicast lock is held (multicast packets reach the app).</summary>
    public static bool IsMulticastEnabled => HeldMulticastLockCount > 0;

    /// <summary>How many multicast locks are held at the moment.</summary>
    public static int HeldMulticastLockCount
    {
        get { lock (Gate) return _heldLocks; }
    }

    /// <summary>Restores the defaults: no codec provider, Wi-Fi present. Held locks stay counted.</summary>
    public static void Reset()
    {
        CodecProvider = null;
        WifiAvailable = true;
    }

    internal static void LockStateChanged(bool held)
    {
        lock (Gate)
            _heldLocks += held ? 1 : -1;
    }
}
