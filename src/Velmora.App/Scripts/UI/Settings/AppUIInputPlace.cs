using Velmora.Client;

namespace Velmora.App;

/// <summary>The place field; locked while a link is up.</summary>
public class AppUIInputPlace : AppUIInputField
{
    protected override string LoadText() => AppSettings.instance.place;

    protected override void SaveText(string value) => AppSettings.instance.SetPlace(value);

    protected override bool TryEvaluateInteractablePerFrame(out bool interactable)
    {
        interactable = !VMRClient.connected;
        return true;
    }
}
