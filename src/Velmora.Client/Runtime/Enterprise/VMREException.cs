namespace Velmora.Client;

/// <summary>
/// The one failure type of the enterprise client. Its message is the platform's generic text
/// for the type; the particular text is <see cref="reason"/>.
/// </summary>
public class VMREException : Exception
{
    public enum Code
    {
        Unknown = 0,
        Network = 1,
        HTTP = 2,
        InvalidEndpoint = 3,
        InvalidState = 1001,
        Busy = 1002,
        GroupNotFound = 1003,
        NoLinkageAvailable = 1004,
        GroupDeletedByOtherUser = 1005,
    }

    public VMREException(Code code, long responseCode, string? reason)
    {
        this.code = code;
        this.responseCode = responseCode;
        this.reason = reason;
    }

    public Code code { get; }

    /// <summary>The HTTP status of the failed response; 0 where there was none.</summary>
    public long responseCode { get; }

    /// <summary>The transport's error text, or the fixed text of the code.</summary>
    public string? reason { get; }
}
