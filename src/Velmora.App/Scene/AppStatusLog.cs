/*
 * Compares the client and UI values with the remembered ones in each LateUpdate, so a value that
 * changes and returns between two calls leaves no line.
 */
using System.Globalization;
using Velmora.Client;
using Velmora.Game;

namespace Velmora.App;

/// <summary>Logs every change of the client's state, of the UI's mode and of the dialog shown, one line each.</summary>
public sealed class AppStatusLog : Behaviour
{
    private VMRClientState _client = VMRClientState.Idle;
    /// <summary>
    /// Null equals no mode, so the first LateUpdate with a UI also logs the mode it starts in.
    /// </summary>
    private AppUI.State? _mode;
    private AppUIDialogManager.Dialog _dialog = AppUIDialogManager.Dialog.None;
    private AppUI? _ui;

    protected override void Awake()
    {
        base.Awake();
        // Searched once, inactive objects included; a UI added later is not picked up.
        _ui = GameObject.FindObjectOfType<AppUI>(includeInactive: true);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var client = VMRClient.state;
        if (client != _client)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] client state changed: {0} -> {1}", _client, client));
            _client = client;
        }
        // Without a UI only the client state, compared above, is logged.
        if (_ui is null)
            return;
        if (_ui.state != _mode)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] ui mode: {0}", _ui.state));
            _mode = _ui.state;
        }
        var dialog = _ui.currentDialog;
        if (dialog != _dialog)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] dialog: {0} -> {1}", _dialog, dialog));
            _dialog = dialog;
        }
    }
}
