using Velmora.Client;

namespace Velmora.App;

/// <summary>The server or linkage service address field; locked while a link is up.</summary>
public class AppUIInputAddress : AppUIInputField
{
    protected override string LoadText() => AppSettings.instance.address;

    protected override void SaveText(string value) => AppSettings.instance.SetAddress(value);

    protected override bool TryEvaluateInteractablePerFrame(out bool interactable)
    {
        interactable = !VMRClient.connected;
        return true;
    }
}
