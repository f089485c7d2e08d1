/*
 * VideoStreamer tests only for H265, so any other value means H.264.
 */
namespace Velmora.Server.Link;

public enum VideoCodec
{
    H264,
    H265,
}
