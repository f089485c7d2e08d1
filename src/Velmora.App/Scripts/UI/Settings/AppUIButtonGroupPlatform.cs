namespace Velmora.App;

/// <summary>The linkage platform: item 0 links straight to the address, item 1 asks the enterprise service.</summary>
public class AppUIButtonGroupPlatform : AppUIButtonGroup
{
    protected override int initialValue => (int)AppSettings.instance.platform;

    protected override void OnValueChanged(int index) => AppSettings.instance.SetPlatform((AppSettings.Platform)index);
}
