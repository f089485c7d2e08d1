using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>One line of the link's progress, or "System error" in the error colour.</summary>
public class AppUIConsole : Behaviour
{
    private Text _text = null!;

    /// <summary>The colour of progress lines; scene content.</summary>
    public Color colorNormal { get; set; } = new(1, 1, 1, 1);

    /// <summary>The colour of the error line; scene content.</summary>
    public Color colorError { get; set; } = new(1, 0, 0, 1);

    protected override void Awake()
    {
        base.Awake();
        _text = GetComponent<Text>() ?? throw new InvalidOperationException($"console '{name}' needs a Text on its object");
    }

    protected override void Update()
    {
        base.Update();
        var (line, error) = consoleLine(VMRClient.state, VMRClient.lastLinkageAddress, AppSettings.instance.address);
        _text.text = line;
        _text.color = error ? colorError : colorNormal;
    }

    /// <summary>The console's text for a client state, and whether it is the error line.</summary>
    public static (string text, bool error) consoleLine(VMRClientState state, string? lastLinkageAddress, string? address) => state switch
    {
        VMRClientState.Error => (AppStrings.ConsoleSystemError, true),
        VMRClientState.Linking => (AppStrings.ConsoleLinkingTo + lastLinkageAddress + AppStrings.ConsoleEllipsis, false),
        VMRClientState.RequestingLinkage => (AppStrings.ConsoleRequestingLinkageTo + address + AppStrings.ConsoleEllipsis, false),
        _ => ("", false),
    };
}
