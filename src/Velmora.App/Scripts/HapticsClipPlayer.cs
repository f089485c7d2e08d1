using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// Plays haptics clips on the headset runtime's controller vibration: each frame
/// (<see cref="Update"/>) a playing controller vibrates with the clip's sample for the time
/// played so far, and stops (0, 0) when the clip has ended.
/// </summary>
public sealed class HapticsClipPlayer
{
    private readonly float?[] _elapsed = new float?[2];
    private readonly HapticsClip?[] _playing = new HapticsClip?[2];

    public HapticsClipPlayer(HapticsClip? clip) => this.clip = clip;

    /// <summary>The clip the next <see cref="Play"/> plays.</summary>
    public HapticsClip? clip { get; set; }

    public bool IsPlaying(ControllerHand hand) => _playing[(int)hand] is not null;

    /// <summary>Starts the current clip on one controller from its beginning (nothing without a clip).</summary>
    public void Play(ControllerHand hand)
    {
        if (clip is null || clip.samples.Count == 0)
            return;
        _playing[(int)hand] = clip;
        _elapsed[(int)hand] = 0f;
        apply(hand);
    }

    public void Stop(ControllerHand hand)
    {
        if (_playing[(int)hand] is null)
            return;
        _playing[(int)hand] = null;
        _elapsed[(int)hand] = null;
        HeadsetRuntime.Instance?.GetController(hand).SetVibration(0f, 0f);
    }

    /// <summary>Advances the playing clips by the frame time.</summary>
    public void Update(float deltaTime)
    {
        foreach (var hand in new[] { ControllerHand.Left, ControllerHand.Right })
        {
            if (_playing[(int)hand] is null)
                continue;
            _elapsed[(int)hand] += MathF.Max(0f, deltaTime);
            apply(hand);
        }
    }

    private void apply(ControllerHand hand)
    {
        var playing = _playing[(int)hand]!;
        var index = (int)(_elapsed[(int)hand]!.Value * playing.sampleRate);
        if (index >= playing.samples.Count)
        {
            Stop(hand);
            return;
        }
        HeadsetRuntime.Instance?.GetController(hand).SetVibration(playing.frequency, playing.samples[index]);
    }
}
