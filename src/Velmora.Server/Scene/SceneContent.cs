using System.Numerics;

namespace Velmora.Server.Scene;

/// <summary>
/// What the scene holds at a given time: fixed coloured boxes on the floor around the origin
/// and one cube that orbits the origin (the audio tone follows it).
/// </summary>
public static class SceneContent
{
    public const double OrbitPeriodSeconds = 8;
    public const float OrbitRadius = 2.0f;

    private static readonly SceneBox[] Fixed =
    [
        new(new(0, 0.25f, 3), new(0.25f, 0.25f, 0.25f), Quaternion.Identity, new(220, 40, 40)),
        new(new(-2, 0.4f, 2.5f), new(0.4f, 0.4f, 0.4f), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), new(40, 200, 60)),
        new(new(2, 0.3f, 2), new(0.3f, 0.3f, 0.3f), Quaternion.CreateFromYawPitchRoll(-0.3f, 0, 0), new(50, 80, 230)),
        new(new(-1.5f, 0.5f, -2.5f), new(0.5f, 0.5f, 0.5f), Quaternion.Identity, new(230, 210, 40)),
        new(new(1.5f, 0.75f, -3), new(0.25f, 0.75f, 0.25f), Quaternion.Identity, new(210, 50, 210)),
        new(new(3.5f, 0.2f, 0), new(0.2f, 0.2f, 0.6f), Quaternion.Identity, new(40, 210, 220)),
        new(new(-3, 0.35f, -0.5f), new(0.35f, 0.35f, 0.35f), Quaternion.CreateFromYawPitchRoll(0.8f, 0, 0), new(120, 60, 200)),
    ];

    public static IReadOnlyList<SceneBox> FixedBoxes => Fixed;

    /// <summary>The orbiting cube: angle 0 is straight ahead (+Z), turning towards +X.</summary>
    public static SceneBox MovingObject(double seconds)
    {
        double a = 2 * Math.PI * (seconds / OrbitPeriodSeconds);
        var centre = new Vector3((float)(OrbitRadius * Math.Sin(a)), (float)(1.3 + 0.25 * Math.Sin(2 * a)), (float)(OrbitRadius * Math.Cos(a)));
        var spin = Quaternion.CreateFromYawPitchRoll((float)(a * 3), (float)(a * 2), 0);
        return new SceneBox(centre, new(0.15f, 0.15f, 0.15f), spin, new(255, 140, 20));
    }

    /// <summary>Every box at this time, the moving one last.</summary>
    public static void Boxes(double seconds, List<SceneBox> into)
    {
        into.Clear();
        into.AddRange(Fixed);
        into.Add(MovingObject(seconds));
    }
}
