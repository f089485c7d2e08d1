namespace Velmora.Client;

/// <summary>A plain record of link settings offered to applications of the package.</summary>
[Serializable]
public class VMRClientConfig
{
    [Serializable]
    public class VideoBitrate
    {
        public int min;
        public int start;
        public int max;
    }

    [Serializable]
    public class VideoResolution
    {
        public int width;
        public int height;
    }

    public string? address;
    public int port;
    public string? userID;
    public VideoBitrate videoBitrate = new();
    public VideoResolution videoResolution = new();
    public float videoFramerate;
}
