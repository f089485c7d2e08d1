using System.Reflection;

namespace Velmora.App;

/// <summary>
/// Every text the headset UI shows, in one place, so that the window's font can be built with
/// exactly the glyphs they need (<see cref="GlyphCodepoints"/>). "\n" is a line break; the
/// &lt;b&gt; and &lt;color&gt; tags are the text toolkit's markup.
/// </summary>
public static class AppStrings
{
    public const string NetworkUnreachableTitle = "관리자에게 문의하세요.";
    public const string NetworkUnreachableBody = "Wi-Fi 연결 상태 확인이 필요합니다.\n관리자에게 문의하세요.";

    public const string ManualPlayTitle = "체험을 시작하세요.";
    public const string ManualPlayBody = "준비가 되었다면 아래 버튼을 눌러 체험을 시작하세요.";
    public const string ManualPlayButton = "체험 시작";

    public const string AutoPlayTitle = "곧 체험을 시작합니다.";
    public const string AutoPlayBody = "모든 준비가 완료되었습니다.\n잠시 기다리면 자동으로 체험이 시작됩니다.";

    public const string StartAnchorAdjustmentTitle = "체험 준비";
    public const string StartAnchorAdjustmentBody =
        "콘트롤러의 버튼을 눌러 진동이 느껴진다면 정상입니다.\n진동이 느껴지지 않는다면 관리자에게 문의하세요.\n\n콘트롤러로 <b>\"다음으로\"</b> 버튼을 겨누고 버튼을 눌러주세요.";
    public const string NextButton = "다음으로";

    public const string SetAnchorPositionTitle = "동그라미 조정";
    public const string SetAnchorPositionBody =
        "실제 바닥에 노란 동그라미를 찾아 가운데를 향해 버튼을 눌러주세요. 노란 공이 그 위에 나타납니다.\n\n위치가 정확할 필요는 없습니다.\n\n위치가 적절하다면 아래 <b>\"다음으로\"</b> 버튼을 눌러주세요.";

    public const string SetAnchorRotationTitle = "삼각형 조정";
    public const string SetAnchorRotationBody =
        "실제 바닥에 노란 삼각형을 찾아 가운데를 향해 버튼을 눌러주세요. 노란 삼각형이 그 위에 나타납니다.\n\n위치가 정확할 필요는 없습니다.\n\n위치가 적절하다면 아래 <b>\"준비완료\"</b> 버튼을 눌러주세요.";
    public const string ReadyButton = "준비완료";

    /// <summary>The dialog's line in place of its buttons while something is under way ("connecting, please wait").</summary>
    public const string InProgress = "연결 중입니다. 잠시 기다려 주세요...";

    // Toolbar, console and settings panel.
    public const string ConsoleSystemError = "System error";
    public const string ConsoleLinkingTo = "Linking to ";
    public const string ConsoleRequestingLinkageTo = "Requesting linkage to ";
    public const string ConsoleEllipsis = "...";
    public const string PlatformVelmora = "velmora";
    public const string PlatformEnterprise = "enterprise";
    public const string PlatformUnknown = "unknown";
    public const string BitrateFormat = "{0} Mbps";
    public const string SettingsPlatform = "Platform";
    public const string SettingsAddress = "Address";
    public const string SettingsUserID = "User ID";
    public const string SettingsPlace = "Place";
    public const string SettingsBitrate = "Bitrate";
    public const string SettingsPlayMode = "Play mode";
    public const string SettingsManualPlay = "Manual";
    public const string SettingsAutoPlay = "Auto";
    public const string SettingsPlatformVelmora = "Velmora";
    public const string SettingsPlatformEnterprise = "Enterprise";
    public const string PlatformIcon = "VMR";
    public const string ButtonAnchor = "Anchor";
    public const string ButtonSettings = "Settings";
    public const string ButtonWorldLock = "Lock";
    public const string ButtonStop = "Stop";
    public const string ButtonPlay = "Play";
    public const string TooltipAnchor = "Place the floor anchor";
    public const string TooltipSettings = "Open or close settings";
    public const string TooltipWorldLock = "Lock play to the floor";
    public const string TooltipStop = "End the stream";
    public const string KeyboardHint = "Type on the keyboard; Enter ends, Esc hides";
    public const string KeyboardBackspace = "Back";
    public const string KeyboardDone = "Done";
    public const string KeyboardHide = "Hide";

    /// <summary>Every text above.</summary>
    public static IReadOnlyList<string> all { get; } = typeof(AppStrings)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    /// <summary>
    /// The code points a font needs for the UI, ascending: printable ASCII (addresses, IDs and
    /// numbers typed by the user) and every character of every text above except line breaks.
    /// </summary>
    public static IReadOnlyList<int> GlyphCodepoints()
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7f; c++) set.Add(c);
        foreach (var text in all)
        {
            for (var i = 0; i < text.Length; i++)
            {
                var codepoint = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                if (codepoint != '\n') set.Add(codepoint);
            }
        }
        return set.ToArray();
    }
}
