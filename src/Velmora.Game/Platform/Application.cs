using System.Net.NetworkInformation;
using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// The application as the product sees it. The host presents itself as the headset's player
/// (Android), never as an editor.
/// </summary>
public static class Application
{
    private static NetworkReachability? _reachability;

    public static RuntimePlatform platform => RuntimePlatform.Android;

    public static bool isEditor => false;

    public static bool isPlaying => true;

    public static bool isMobilePlatform => true;

    public static string productName => "Velmora";

    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Frames per second the desktop loop paces itself to; 0 or less: as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool runInBackground { get; set; } = true;

    /// <summary>$XDG_DATA_HOME/velmora (or ~/.local/share/velmora).</summary>
    public static string persistentDataPath
    {
        get
        {
            var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
                data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(data, "velmora");
        }
    }

    /// <summary>
    /// How the network is reached: set by tests (or a simulated device), else read from the
    /// machine's interfaces (an operational non-loopback interface counts as the local network).
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get => _reachability ?? DetectReachability();
        set => _reachability = value;
    }

    /// <summary>Goes back to reading reachability from the machine.</summary>
    public static void ResetInternetReachability() => _reachability = null;

    /// <summary>Raised once when the application is asked to quit.</summary>
    public static event Action? quitting;

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit()
    {
        var world = World.current;
        if (world.quitRequested) return;
        world.quitRequested = true;
        quitting?.Invoke();
    }

    internal static void ResetForTests()
    {
        _reachability = null;
        quitting = null;
        targetFrameRate = 60;
        runInBackground = true;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}
