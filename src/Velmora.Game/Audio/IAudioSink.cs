namespace Velmora.Game;

/// <summary>
/// Where mixed audio goes. A sound device calls <see cref="AudioOutput.Render"/> from its own
/// callback; without one, <see cref="AudioOutput"/> runs a silent thread paced by the clock.
/// </summary>
public interface IAudioSink
{
    /// <summary>Takes one buffer of interleaved stereo float samples (called on the audio thread).</summary>
    void Write(ReadOnlySpan<float> interleaved);
}
