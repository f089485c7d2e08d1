using Velmora.Client;

namespace Velmora.App;

/// <summary>The user ID field; locked while a link is up.</summary>
public class AppUIInputUserID : AppUIInputField
{
    protected override string LoadText() => AppSettings.instance.userid;

    protected override void SaveText(string value) => AppSettings.instance.SetUserID(value);

    protected override bool TryEvaluateInteractablePerFrame(out bool interactable)
    {
        interactable = !VMRClient.connected;
        return true;
    }
}
