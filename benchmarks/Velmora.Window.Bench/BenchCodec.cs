using Velmora.Headset;
using Velmora.Media.Codec;

namespace Velmora.Window.Bench;

/// <summary>
/// The window benchmarks measure the window, not the server's encoder: the client offers
/// H.264 alone, which velmora-server encodes at 1920x960 and 72 fps with time to spare (its
/// H.265 encoder works at its limit at that size on this machine, and would set the pace).
/// </summary>
internal static class BenchCodec
{
    /// <summary>After the engine registered itself: the engine's decoder list without H.265.</summary>
    public static void OfferH264Only() =>
        DeviceBridge.CodecProvider = () => Vmr.VmrEngine.GetVideoDecoderMimeTypes().Where(t => t != CodecSupport.HevcMimeType);
}
