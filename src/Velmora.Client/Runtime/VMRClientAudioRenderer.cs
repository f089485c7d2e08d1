using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Feeds the engine's decoded audio to the platform's audio output. Runs on the audio thread,
/// reading only the facade's configured flag before it asks the engine.
/// </summary>
public class VMRClientAudioRenderer : Behaviour
{
    /// <summary>
    /// Before the facade is configured the buffer passes through unchanged; afterwards it holds
    /// the engine's samples, or silence when the engine has no audio.
    /// </summary>
    protected override void OnAudioFilterRead(float[] data, int channels)
    {
        if (!VMRClient.configured)
            return;
        if (data is null || channels <= 0)
            return;
        if (!VMRClientPlugin.GetAudioData(data, data.Length / channels, channels))
            Array.Clear(data);
    }

    /// <summary>The audio step, for callers that hold the buffer themselves (tests, a sound device).</summary>
    internal void RenderAudio(float[] data, int channels) => OnAudioFilterRead(data, channels);
}
