namespace Velmora.App;

/// <summary>Switches world lock (saved at once); active while it is on.</summary>
public class AppUIButtonWorldLock : AppUIColorToggleButton
{
    public override bool active => AppSettings.instance.worldLock;

    protected override void Start()
    {
        base.Start();
        button.onClick.AddListener(() => AppSettings.instance.SetWorldLock(!AppSettings.instance.worldLock));
    }
}
