namespace Velmora.Game;

/// <summary>
/// Labelled lines a window shows over its mirror view while <see cref="visible"/> (toggled by
/// the user). The executable sets <see cref="provider"/>; it is asked for fresh lines at most
/// every <see cref="refreshSeconds"/>, so the text does not cost a string per frame.
/// </summary>
public sealed class StatisticsOverlay
{
    private IReadOnlyList<string> _lines = [];
    private double _refreshedAt = double.NegativeInfinity;

    /// <summary>Fills the lines to show, given the seconds since start and the window's frames per second.</summary>
    public Func<double, double, IReadOnlyList<string>>? provider { get; set; }

    public bool visible { get; set; }

    public double refreshSeconds { get; set; } = 0.5;

    /// <summary>The lines to draw now (refreshed from the provider when they are due).</summary>
    public IReadOnlyList<string> Lines(double seconds, double windowFps)
    {
        if (provider is { } p && seconds - _refreshedAt >= refreshSeconds)
        {
            _refreshedAt = seconds;
            try
            {
                _lines = p(seconds, windowFps);
            }
            catch (Exception e)
            {
                Log.Exception(e, "statistics overlay");
                _lines = ["statistics unavailable: " + e.Message];
            }
        }
        return _lines;
    }
}
