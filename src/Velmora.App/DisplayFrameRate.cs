using Velmora.Game;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// The window is the headset's display: its frames are paced at the display's current refresh
/// rate, which the app chooses once it starts (and may change later).
/// </summary>
public sealed class DisplayFrameRate : Behaviour
{
    protected override void LateUpdate()
    {
        if (HeadsetRuntime.Instance?.display is { displayFrequency: > 0 } display)
            Application.targetFrameRate = (int)MathF.Round(display.displayFrequency);
    }
}
