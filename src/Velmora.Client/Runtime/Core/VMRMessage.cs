using System.Text.Json.Serialization;

namespace Velmora.Client;

/// <summary>Base of every engine message: its kind and an optional opaque byte block.</summary>
public class VMRMessage
{
    public const string TypeEvent = "Event";
    public const string TypeUserData = "userdata";

    /// <summary>Message kind: "Event" or "userdata".</summary>
    public string? Type;

    /// <summary>Base64 text of an opaque byte block (user data).</summary>
    public string? Data;

    /// <summary>The source handle that the engine's queue gave with the message.</summary>
    [JsonIgnore]
    public IntPtr source { get; internal set; }

    /// <summary><see cref="Data"/> decoded; absent when <see cref="Data"/> is empty.</summary>
    [JsonIgnore]
    public byte[]? Data_Decoded { get; private set; }

    /// <summary>Runs once the JSON fields are in place; decodes the Base64 fields.</summary>
    protected virtual void postParse()
    {
        if (!string.IsNullOrEmpty(Data))
            Data_Decoded = Convert.FromBase64String(Data);
    }

    internal void RunPostParse() => postParse();
}
