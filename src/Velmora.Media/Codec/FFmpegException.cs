namespace Velmora.Media.Codec;

/// <summary>A failed libavcodec call, or libraries that cannot be used.</summary>
public sealed class FFmpegException : Exception
{
    public FFmpegException(string message, int errorCode = 0) : base(message) => ErrorCode = errorCode;

    /// <summary>The negative AVERROR code, or 0 when none applies.</summary>
    public int ErrorCode { get; }

    internal static int Check(int result, string what)
    {
        if (result < 0) throw new FFmpegException($"{what} failed: {FFmpegNative.ErrorText(result)} ({result})", result);
        return result;
    }
}
