namespace Velmora.App;

/// <summary>The play mode: item 0 plays on the user's request, item 1 by itself.</summary>
public class AppUIButtonGroupPlayMode : AppUIButtonGroup
{
    protected override int initialValue => AppSettings.instance.autoPlay ? 1 : 0;

    protected override void OnValueChanged(int index) => AppSettings.instance.SetAutoPlay(index > 0);
}
