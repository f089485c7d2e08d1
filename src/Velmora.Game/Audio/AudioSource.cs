/*
 * Mixes one looping or one-time clip, plus any number of overlapping one-shots, into a shared
 * output buffer. Play and PlayOneShot only set state or queue work; the sound is produced when
 * MixClip runs on the audio thread, which adds to the buffer rather than overwriting it. The
 * playback position and one-shot count cross threads through Interlocked and Volatile calls, and
 * new one-shots through a concurrent queue. The source registers with its world's audio when added
 * and leaves it when removed.
 */
using System.Collections.Concurrent;
using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// A sound on an object. While playing, its clip (if any) is mixed into the output; behaviours on
/// the same object with <c>OnAudioFilterRead</c> get its buffer.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>
    /// Next frame to read, counted in the clip's own frames rather than output frames.
    /// </summary>
    private long _position;
    // One-shot sounds: queued on the main thread, mixed and dropped when done on the audio thread.
    private readonly ConcurrentQueue<(AudioClip Clip, float Volume)> _queuedShots = new();
    /// <summary>
    /// Touched only by MixOneShots, so it needs no lock; Frame is where the next buffer resumes.
    /// </summary>
    private readonly List<(AudioClip Clip, float Volume, long Frame)> _shots = new();
    private int _shotCount;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    public float volume { get; set; } = 1f;

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying { get; private set; }

    public void Play()
    {
        Interlocked.Exchange(ref _position, 0);
        isPlaying = true;
    }

    /// <summary>Plays a clip once over whatever the source plays, overlapping earlier one-shots.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Counted before queueing, so the audio thread cannot finish the shot and decrement first.
        Interlocked.Increment(ref _shotCount);
        _queuedShots.Enqueue((clip, volumeScale));
    }

    /// <summary>One-shots started and not yet played to their end.</summary>
    public int playingOneShots => Volatile.Read(ref _shotCount);

    public void Stop() => isPlaying = false;

    /// <summary>
    /// Keeps _position, so UnPause resumes there, while Play rewinds to 0.
    /// </summary>
    public void Pause() => isPlaying = false;

    public void UnPause() => isPlaying = true;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Mixes the clip into an interleaved stereo buffer (audio thread).</summary>
    internal void MixClip(float[] buffer)
    {
        // Runs before the checks below, so one-shots sound even when the source is stopped or has
        // no clip.
        MixOneShots(buffer);
        var c = clip;
        if (!isPlaying || c == null || c.frameCount == 0) return;
        var frames = buffer.Length / AudioSettings.Channels;
        var pos = Interlocked.Read(ref _position);
        // Clip frames per output frame: a 24000 Hz clip gives 0.5, so each of its frames is heard
        // twice.
        var step = c.frequency / (double)AudioSettings.SampleRate;
        for (var i = 0; i < frames; i++)
        {
            var frame = (long)(pos + i * step);
            if (frame >= c.frameCount)
            {
                if (!loop)
                {
                    isPlaying = false;
                    break;
                }
                frame %= c.frameCount;
            }
            var left = c.samples[frame * c.channels];
            var right = c.channels > 1 ? c.samples[frame * c.channels + 1] : left;
            buffer[i * 2] += left * volume;
            buffer[i * 2 + 1] += right * volume;
        }
        var next = pos + (long)(frames * step);
        if (loop && c.frameCount > 0) next %= c.frameCount;
        Interlocked.Exchange(ref _position, next);
    }

    private void MixOneShots(float[] buffer)
    {
        while (_queuedShots.TryDequeue(out var shot)) _shots.Add((shot.Clip, shot.Volume, 0));
        var frames = buffer.Length / AudioSettings.Channels;
        // Runs backwards because RemoveAt shifts only later entries, which are already mixed.
        for (var s = _shots.Count - 1; s >= 0; s--)
        {
            var (c, gain, start) = _shots[s];
            var step = c.frequency / (double)AudioSettings.SampleRate;
            var i = 0;
            for (; i < frames; i++)
            {
                var frame = (long)(start + i * step);
                if (frame >= c.frameCount) break;
                var left = c.samples[frame * c.channels];
                var right = c.channels > 1 ? c.samples[frame * c.channels + 1] : left;
                buffer[i * 2] += left * volume * gain;
                buffer[i * 2 + 1] += right * volume * gain;
            }
            var next = start + (long)(frames * step);
            // The second test catches a clip ending exactly with the buffer: 480 frames at 48000
            // Hz in a 480-frame buffer leave i at 480 and next at 480, so the shot is dropped now.
            if (i < frames || next >= c.frameCount)
            {
                _shots.RemoveAt(s);
                Interlocked.Decrement(ref _shotCount);
            }
            else
            {
                _shots[s] = (c, gain, next);
            }
        }
    }

    internal override void OnAddedToWorld(World world)
    {
        base.OnAddedToWorld(world);
        world.audio.AddSource(this);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        base.OnRemovedFromWorld(world);
        world.audio.RemoveSource(this);
    }
}
