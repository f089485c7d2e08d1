using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// Who and where the client links to, in two lines: the user ID and place in grey, then the
/// platform and the server address joined by "@".
/// </summary>
public class AppUIConnInfo : Behaviour
{
    private Text _text = null!;

    protected override void Awake()
    {
        base.Awake();
        _text = GetComponent<Text>() ?? throw new InvalidOperationException($"connection info '{name}' needs a Text on its object");
    }

    protected override void Update()
    {
        base.Update();
        var settings = AppSettings.instance;
        var address = VMRClient.TryParseAddress(settings.address, out _, out _) ? settings.address : null;
        _text.text = formatConnInfoString(formatUserInfoString(settings.userid, settings.place), formatPlatformString(settings.platform), address) ?? "";
    }

    /// <summary>"user@place", "@place" or "user"; null when both are blank.</summary>
    public static string? formatUserInfoString(string? userid, string? place) =>
        (string.IsNullOrWhiteSpace(userid), string.IsNullOrWhiteSpace(place)) switch
        {
            (true, true) => null,
            (true, false) => "@" + place,
            (false, true) => userid,
            _ => userid + "@" + place,
        };

    public static string formatPlatformString(AppSettings.Platform platform) => platform switch
    {
        AppSettings.Platform.Velmora => AppStrings.PlatformVelmora,
        AppSettings.Platform.Enterprise => AppStrings.PlatformEnterprise,
        _ => AppStrings.PlatformUnknown,
    };

    /// <summary>The two lines; null (no text) when both the user info and the address are blank.</summary>
    public static string? formatConnInfoString(string? userinfo, string platform, string? address) =>
        (string.IsNullOrWhiteSpace(userinfo), string.IsNullOrWhiteSpace(address)) switch
        {
            (true, true) => null,
            (true, false) => "\n" + platform + "@" + address,
            (false, true) => GreyOpen + userinfo + GreyClose,
            _ => GreyOpen + userinfo + GreyClose + platform + "@" + address,
        };

    private const string GreyOpen = "<color=\"grey\">";
    private const string GreyClose = "</color>\n";
}
