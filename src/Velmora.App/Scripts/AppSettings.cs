using System.Globalization;
using System.Numerics;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// The user's choices that survive between runs, on the host's settings store. Every value is
/// read once, when the single instance is created, and every setter writes its key and saves
/// the store before it returns.
/// </summary>
public sealed class AppSettings
{
    public enum Platform
    {
        Velmora = 0,
        Enterprise = 1,
    }

    public const string KeyPlatform = "settings.platform";
    public const string KeyAddress = "settings.address";
    public const string KeyUserID = "settings.userid";
    public const string KeyPlace = "settings.place";
    public const string KeyBitrate = "settings.bitrate";
    public const string KeyAutoPlay = "settings.auto-play";
    public const string KeyWorldLock = "settings.world-lock";
    public const string KeyAnchorMatrix = "settings.anchor-matrix";

    public const int DefaultBitrateKbps = 10000;
    public const float DefaultForward = 1.0f;

    /// <summary>The sub-key of the forward distance; the element sub-keys are ".m" + row + column.</summary>
    private const string ForwardSubKey = ".fwd";

    private static AppSettings? _instance;

    private Platform _platform;
    private string _address;
    private string _userid;
    private string _place;
    private int _bitrateKbps;
    private bool _autoPlay;
    private bool _worldLock;
    private Matrix4x4 _anchorMatrix;
    private float _anchorForward;

    private AppSettings()
    {
        _platform = (Platform)PlayerPrefs.GetInt(KeyPlatform, (int)Platform.Velmora);
        _address = PlayerPrefs.GetString(KeyAddress, "");
        _userid = PlayerPrefs.GetString(KeyUserID, "");
        _place = PlayerPrefs.GetString(KeyPlace, "");
        _bitrateKbps = PlayerPrefs.GetInt(KeyBitrate, DefaultBitrateKbps);
        _autoPlay = PlayerPrefs.GetInt(KeyAutoPlay, 0) > 0;
        _worldLock = PlayerPrefs.GetInt(KeyWorldLock, 0) > 0;
        (_anchorMatrix, _anchorForward) = getMatrix(KeyAnchorMatrix);
    }

    /// <summary>The single instance; the first read creates it and loads every value.</summary>
    public static AppSettings instance => _instance ??= new AppSettings();

    public Platform platform => _platform;
    public string address => _address;
    public string userid => _userid;
    public string place => _place;
    public int bitrateKbps => _bitrateKbps;
    public bool autoPlay => _autoPlay;
    public bool worldLock => _worldLock;

    /// <summary>The anchor pose in the play-area frame and the distance between its two floor marks.</summary>
    public (Matrix4x4 matrix, float forward) anchorMatrix => (_anchorMatrix, _anchorForward);

    /// <summary>The address is host:port as the client parses a direct server address.</summary>
    public bool isAddressValid => Velmora.Client.VMRClient.TryParseAddress(_address, out _, out _);

    public void SetPlatform(Platform value)
    {
        _platform = value;
        PlayerPrefs.SetInt(KeyPlatform, (int)value);
        PlayerPrefs.Save();
    }

    public void SetAddress(string value) => setString(KeyAddress, ref _address, value);

    public void SetUserID(string value) => setString(KeyUserID, ref _userid, value);

    public void SetPlace(string value) => setString(KeyPlace, ref _place, value);

    public void SetBitrate(int kbps)
    {
        _bitrateKbps = kbps;
        PlayerPrefs.SetInt(KeyBitrate, kbps);
        PlayerPrefs.Save();
    }

    public void SetAutoPlay(bool value) => setBool(KeyAutoPlay, ref _autoPlay, value);

    public void SetWorldLock(bool value) => setBool(KeyWorldLock, ref _worldLock, value);

    /// <summary>Sets the pair and writes its 17 sub-keys, saving once after all of them.</summary>
    public void SetAnchorMatrix(Matrix4x4 value, float forward)
    {
        _anchorMatrix = value;
        _anchorForward = forward;
        setMatrix(KeyAnchorMatrix, value, forward);
        PlayerPrefs.Save();
    }

    /// <summary>Forgets the instance so that the next read loads the store again (tests swap stores between runs).</summary>
    internal static void ResetForTests() => _instance = null;

    private static void setString(string key, ref string field, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        field = value;
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }

    private static void setBool(string key, ref bool field, bool value)
    {
        field = value;
        PlayerPrefs.SetInt(key, value ? 1 : 0);
        PlayerPrefs.Save();
    }

    private static string elementKey(string key, int row, int column) =>
        key + ".m" + row.ToString(CultureInfo.InvariantCulture) + column.ToString(CultureInfo.InvariantCulture);

    // Each sub-key falls back on its own: an absent element reads as the identity's.
    private static (Matrix4x4, float) getMatrix(string key)
    {
        var m = Matrix4x4.Identity;
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                m = MatrixConvention.WithElement(m, row, column,
                    PlayerPrefs.GetFloat(elementKey(key, row, column), row == column ? 1f : 0f));
            }
        }

        return (m, PlayerPrefs.GetFloat(key + ForwardSubKey, DefaultForward));
    }

    private static void setMatrix(string key, Matrix4x4 value, float forward)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
                PlayerPrefs.SetFloat(elementKey(key, row, column), MatrixConvention.Element(value, row, column));
        }

        PlayerPrefs.SetFloat(key + ForwardSubKey, forward);
    }
}
