using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Client;

/// <summary>An event message of the streaming engine: who sent it, its name and its payload.</summary>
public class VMRClientMessage : VMRMessage
{
    public const string FromSession = "Session";
    public const string FromMediaStream = "MediaStream";
    public const string FromInputStream = "InputStream";

    public const string NameConnected = "Connected";
    public const string NameSetupResponded = "SetupResponded";
    public const string NameRenderPrepared = "RenderPrepared";
    public const string NamePlayResponded = "PlayResponded";
    public const string NameStopResponded = "StopResponded";
    public const string NameDisconnected = "Disconnected";
    public const string NameCameraClipPlanes = "CameraClipPlanes";
    public const string NameEnableNetworkTimeWarp = "EnableNetworkTimeWarp";
    public const string NameRecenterPose = "RecenterPose";

    // Keys are matched exactly (case-sensitive); keys that match no field are ignored.
    // A null where a number or a flag belongs counts as absent: the rest of the message still applies.
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new JsonNullAsAbsent<float>(), new JsonNullAsAbsent<int>(), new JsonNullAsAbsent<bool>() },
    };

    public string? From;
    public string? Name;
    public float NearClip;
    public float FarClip;
    public bool Enable;
    public int DeviceID;
    public string? PointerCookieTexture;
    public string? DeviceName;
    public float PointerCookieDepthScaleMultiplier;

    /// <summary><see cref="PointerCookieTexture"/> decoded; absent when it is empty.</summary>
    [JsonIgnore]
    public byte[]? PointerCookieTexture_Decoded { get; private set; }

    /// <summary>
    /// Maps the JSON text onto a new record. Fails with the JSON reader's error for text that is
    /// not a JSON object of these fields, and with a format error for invalid Base64.
    /// </summary>
    public static VMRClientMessage Parse(IntPtr source, string message)
    {
        // A byte-order mark before the text is no part of the JSON.
        if (message is not null && message.StartsWith('\uFEFF'))
            message = message[1..];
        var record = JsonSerializer.Deserialize<VMRClientMessage>(message!, JsonOptions)
            ?? throw new JsonException("engine message is JSON null");
        record.source = source;
        record.RunPostParse();
        return record;
    }

    protected override void postParse()
    {
        base.postParse();
        if (!string.IsNullOrEmpty(PointerCookieTexture))
            PointerCookieTexture_Decoded = Convert.FromBase64String(PointerCookieTexture);
    }

    public bool IsSessionEvent() => isEventFrom(FromSession);
    public bool IsMediaStreamEvent() => isEventFrom(FromMediaStream);
    public bool IsInputStreamEvent() => isEventFrom(FromInputStream);

    private bool isEventFrom(string fromWhat)
    {
        if (string.IsNullOrEmpty(Type) || string.IsNullOrEmpty(From) || string.IsNullOrEmpty(Name))
            return false;
        return Type == TypeEvent && From == fromWhat;
    }
}
