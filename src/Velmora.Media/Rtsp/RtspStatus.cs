/*
 * Names status codes for callers and supplies the phrase that the RtspResponse constructor uses
 * when it is given no reason.
 */
namespace Velmora.Media.Rtsp;

/// <summary>Common RTSP status codes and their reason phrases.</summary>
public static class RtspStatus
{
    public const int Ok = 200;
    public const int BadRequest = 400;
    public const int Unauthorized = 401;
    public const int NotFound = 404;
    public const int MethodNotAllowed = 405;
    public const int SessionNotFound = 454;
    public const int MethodNotValidInThisState = 455;
    public const int UnsupportedTransport = 461;
    public const int InternalServerError = 500;
    public const int NotImplemented = 501;
    public const int ServiceUnavailable = 503;

    /// <summary>
    /// Never fails on an unlisted code: anything below 300 reads "OK" and the rest "Error", so 250
    /// gives "OK" and 499 gives "Error". Some codes, such as 406 and 459, have a phrase here but no
    /// constant above, so a new constant needs its own arm to get a specific phrase.
    /// </summary>
    public static string DefaultReason(int code) => code switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        405 => "Method Not Allowed",
        406 => "Not Acceptable",
        415 => "Unsupported Media Type",
        451 => "Parameter Not Understood",
        454 => "Session Not Found",
        455 => "Method Not Valid in This State",
        459 => "Aggregate Operation Not Allowed",
        461 => "Unsupported Transport",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        503 => "Service Unavailable",
        505 => "RTSP Version Not Supported",
        _ => code < 300 ? "OK" : "Error",
    };
}
