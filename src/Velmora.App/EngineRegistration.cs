using Velmora.Headset;
using Vmr;

namespace Velmora.App;

/// <summary>
/// Puts the streaming engine behind the library name "vmr" and tells the headset's device
/// bridge which video codecs this machine has: the ones the engine can decode.
/// </summary>
public static class EngineRegistration
{
    public static void Register()
    {
        VmrEngine.Register();
        DeviceBridge.CodecProvider = VmrEngine.GetVideoDecoderMimeTypes;
    }
}
