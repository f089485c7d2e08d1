namespace Vmr;

/// <summary>The engine's log lines, tagged "[vmr]", sent to the host's log.</summary>
internal static class VmrLog
{
    public static void Info(string message) => Velmora.Game.Log.Info("[vmr] " + message);
    public static void Warning(string message) => Velmora.Game.Log.Warning("[vmr] " + message);
    public static void Error(string message) => Velmora.Game.Log.Error("[vmr] " + message);
}
