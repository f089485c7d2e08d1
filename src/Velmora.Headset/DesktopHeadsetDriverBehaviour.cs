using Velmora.Game;

namespace Velmora.Headset;

/// <summary>
/// Runs the <see cref="DesktopHeadsetDriver"/> on the engine's input every frame, driving
/// <see cref="HeadsetRuntime.Instance"/>. Create its object before the objects whose
/// behaviours read the runtime, so that their updates see this frame's readings.
/// </summary>
public sealed class DesktopHeadsetDriverBehaviour : Behaviour
{
    private readonly GameDesktopInput _input = new();
    private DesktopHeadsetDriver? _driver;

    public DesktopHeadsetDriver driver => _driver ??= new DesktopHeadsetDriver(_input);

    protected override void Update()
    {
        _input.Update();
        driver.Update(Time.deltaTime);
    }
}
