using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Rl = Raylib_cs.Raylib;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// The host's <see cref="AudioOutput"/> on the sound device: a raylib audio stream (48 kHz,
/// stereo, 32-bit float) whose callback pulls each buffer from the output. The callback runs
/// on the audio library's thread with its lock held, so it only renders: no audio calls, and
/// nothing thrown escapes it (a failing buffer plays as silence).
/// </summary>
internal sealed unsafe class RaylibAudioStream : IDisposable
{
    private static AudioOutput? _output;
    private static long _callbacks;
    private Raylib_cs.AudioStream _stream;

    private RaylibAudioStream(Raylib_cs.AudioStream stream) => _stream = stream;

    /// <summary>Buffers the device has asked for so far.</summary>
    public static long callbacks => Interlocked.Read(ref _callbacks);

    /// <summary>Opens the sound device and starts pulling from <paramref name="output"/>; null when no device opens.</summary>
    public static RaylibAudioStream? TryStart(AudioOutput output)
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady()) return null;
        var stream = Rl.LoadAudioStream((uint)AudioSettings.SampleRate, 32, (uint)AudioSettings.Channels);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            return null;
        }
        Volatile.Write(ref _output, output);
        Rl.SetAudioStreamCallback(stream, &Fill);
        Rl.PlayAudioStream(stream);
        return new RaylibAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        // A buffer this large never comes; a frame count past int would be a broken caller.
        if (frames > int.MaxValue / AudioSettings.Channels) return;
        var samples = new Span<float>(buffer, (int)frames * AudioSettings.Channels);
        try
        {
            Interlocked.Increment(ref _callbacks);
            if (Volatile.Read(ref _output) is { } output) output.Render(samples);
            else samples.Clear();
        }
        catch (Exception)
        {
            // Nothing may leave the device's thread; the output logs its filters' failures itself.
            samples.Clear();
        }
    }

    public void Dispose()
    {
        if (_stream.Buffer == 0) return;
        Volatile.Write(ref _output, null);
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        _stream = default;
    }
}
