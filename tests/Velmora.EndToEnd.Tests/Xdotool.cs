namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Keys and mouse injected into a session's window with xdotool, on the display the tests run
/// under. Keys and buttons are held about 50 ms, so that the window's per-frame checks see them.
/// </summary>
internal static class Xdotool
{
    private const int HoldMilliseconds = 60;

    /// <summary>Runs xdotool with these arguments; fails the test (with the session's transcripts) when it fails.</summary>
    public static string Run(WindowSession session, params string[] args)
    {
        var (exitCode, output, errors) = Tool.Run("xdotool", "install xdotool (scripts/setup.sh does)", TimeSpan.FromSeconds(30), args);
        Assert.True(exitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}\n{session.Transcripts}");
        return output;
    }

    /// <summary>Finds the visible window whose name matches the pattern and gives it the keyboard focus; returns its id.</summary>
    public static string Focus(WindowSession session, string namePattern)
    {
        var window = Run(session, "search", "--sync", "--onlyvisible", "--name", namePattern).Split('\n')[0].Trim();
        Run(session, "windowfocus", "--sync", window);
        return window;
    }

    /// <summary>Presses and releases a key (an X keysym name such as "Return").</summary>
    public static void Key(WindowSession session, string key)
    {
        Run(session, "keydown", key);
        Thread.Sleep(HoldMilliseconds);
        Run(session, "keyup", key);
        Thread.Sleep(HoldMilliseconds);
    }

    /// <summary>Presses and releases a mouse button (1 left, 3 right) where the mouse is.</summary>
    public static void Click(WindowSession session, int button)
    {
        Run(session, "mousedown", button.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(HoldMilliseconds * 2);
        Run(session, "mouseup", button.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
