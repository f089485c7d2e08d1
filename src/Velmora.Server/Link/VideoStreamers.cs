namespace Velmora.Server.Link;

/// <summary>Makes the video streamer of each link, with the encoders this machine has.</summary>
public static class VideoStreamers
{
    public static Func<LinkSession, MediaTrack, IVideoStreamer?> Factory(ServerLog log, out bool canEncodeH265)
    {
        canEncodeH265 = false;
        return (_, _) => null;
    }
}
