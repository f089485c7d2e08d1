using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>The fixed audio output format.</summary>
public static class AudioSettings
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    public static int outputSampleRate => SampleRate;

    public static int outputChannels => Channels;

    /// <summary>Seconds of audio the output has rendered so far.</summary>
    public static double dspTime => World.current.audio.renderedFrames / (double)SampleRate;
}
