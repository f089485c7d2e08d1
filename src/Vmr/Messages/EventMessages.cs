/*
 * Builds the JSON text of a session event and holds names that can go into it.
 */
namespace Vmr.Messages;

/// <summary>The JSON texts of the events the engine itself raises.</summary>
internal static class EventMessages
{
    public const string FromSession = "Session";

    /// <summary>
    /// The name goes in unescaped, so it must hold no quote, backslash or control character.
    /// </summary>
    public static string Session(string name) => $"{{\"Type\":\"Event\",\"From\":\"Session\",\"Name\":\"{name}\"}}";

    public const string Connected = "Connected";
    public const string SetupResponded = "SetupResponded";
    public const string RenderPrepared = "RenderPrepared";
    public const string PlayResponded = "PlayResponded";
    public const string StopResponded = "StopResponded";
    public const string Disconnected = "Disconnected";
}
