/*
 * Builds the events as literal JSON text without a serializer, so whatever is inserted must
 * already be valid JSON.
 */
namespace Velmora.Server.Link;

/// <summary>The event messages the server sends to a client, as the client queues them.</summary>
public static class ServerEvents
{
    public const float NearClip = 0.1f, FarClip = 1000f;

    /// <summary>
    /// The numbers in this text are not taken from NearClip and FarClip; change them together.
    /// </summary>
    public static string CameraClipPlanes { get; } =
        "{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"CameraClipPlanes\",\"NearClip\":0.1,\"FarClip\":1000.0}";

    public static string EnableNetworkTimeWarp(bool enable) =>
        "{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"EnableNetworkTimeWarp\",\"Enable\":" + (enable ? "true" : "false") + "}";

    public static string RecenterPose { get; } = "{\"Type\":\"Event\",\"From\":\"InputStream\",\"Name\":\"RecenterPose\"}";

    /// <summary>
    /// Base64 contains no quotes or backslashes, so it needs no escaping.
    /// </summary>
    public static string UserData(ReadOnlySpan<byte> data) => "{\"Type\":\"userdata\",\"Data\":\"" + Convert.ToBase64String(data) + "\"}";
}
