using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Anchoring in the window, with a fresh settings file: an input script shows the toolbar, turns
/// world lock on and presses the anchor button with the left controller's ray, steps through the
/// anchor dialogs with their buttons, presses on the yellow circle of the passthrough room's floor
/// with the left ray and on the yellow triangle with the right ray, and confirms. After the
/// application quit, the settings file holds an anchor that sits on the circle and faces the triangle.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppWindowAnchorTests
{
    // The passthrough room's floor marks (tracking space, metres).
    private static readonly Vector3 Circle = new(-0.6f, 0f, 1.5f);
    private static readonly Vector3 Triangle = new(0.6f, 0f, 1.5f);

    private const string Toolbar = "AppUI/BoardAnchor/Board/Toolbar";
    private const string DialogButton = "AppUI/BoardAnchor/Board/Dialog/Actions/Primary";

    private static string Script() => string.Create(CultureInfo.InvariantCulture,
        $"""
        wait-dialog ManualPlay
        {Click("left Start")}
        aim left {Toolbar}/WorldLock
        {Click("left")}
        aim left {Toolbar}/Anchor
        {Click("left")}
        wait-dialog StartAnchorAdjustment
        aim left {DialogButton}
        {Click("left")}
        wait-dialog SetAnchorPosition
        aim-point left {Circle.X} {Circle.Y} {Circle.Z}
        {Click("left")}
        aim left {DialogButton}
        {Click("left")}
        wait-dialog SetAnchorRotation
        aim-point right {Triangle.X} {Triangle.Y} {Triangle.Z}
        {Click("right")}
        aim right {DialogButton}
        {Click("right")}
        wait-dialog ManualPlay
        wait 1
        quit
        """);

    // The ray rests on its target for a moment, then the trigger (or the named button) is pressed and let go.
    private static string Click(string handAndButton) => $"wait 0.5\npress {handAndButton}\nwait 0.3\nrelease {handAndButton}\nwait 0.5";

    [Fact]
    public void MarkingTheFloorMarksWithBothRaysRunsTheAnchorDialogsAndSavesTheAnchorOnTheMarks()
    {
        var script = Path.Combine(Path.GetTempPath(), $"velmora-anchor-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, Script());
        try
        {
            using var session = new WindowSession(port => ["--server", $"127.0.0.1:{port}", "--input-script", script], "--pattern");
            Assert.True(session.Client.WaitForExit(TimeSpan.FromSeconds(240)), "the application did not finish the anchor placement and quit\n" + session.Transcripts);
            Assert.True(session.Client.ExitCode == 0, $"the application exited with {session.Client.ExitCode}\n{session.Transcripts}");

            // The dialogs ran in order to the end and the UI returned to normal use.
            var dialogs = session.Client.Lines.Select(l => Regex.Match(l, @"\[velmora\] dialog: (\w+) -> (\w+)")).Where(m => m.Success)
                .Select(m => m.Groups[1].Value + "->" + m.Groups[2].Value).ToArray();
            var tail = dialogs.SkipWhile(d => d != "ManualPlay->StartAnchorAdjustment").ToArray();
            Assert.True(tail.Length >= 4 && tail[..4].SequenceEqual(
                ["ManualPlay->StartAnchorAdjustment", "StartAnchorAdjustment->SetAnchorPosition", "SetAnchorPosition->SetAnchorRotation", "SetAnchorRotation->ManualPlay"]),
                "the anchor dialogs did not run to the end: " + string.Join(", ", dialogs) + "\n" + session.Transcripts);
            Assert.Contains(session.Client.Lines, l => l.Contains("[velmora] ui mode: Anchor", StringComparison.Ordinal));

            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(session.Directory, "settings.json")));
            Assert.Equal(1, settings.RootElement.GetProperty("int").GetProperty("settings.world-lock").GetInt32());
            var floats = settings.RootElement.GetProperty("float");
            float Saved(string subKey) =>
                floats.TryGetProperty("settings.anchor-matrix" + subKey, out var value) ? value.GetSingle()
                    : throw new Xunit.Sdk.XunitException($"settings.anchor-matrix{subKey} was not saved\n{settings.RootElement}");

            // mRC: row R, column C of the matrix acting on column vectors (m03 is the x translation).
            var saved = new Matrix4x4();
            for (var row = 0; row < 4; row++)
            {
                for (var column = 0; column < 4; column++)
                    saved[column, row] = Saved($".m{row}{column}");
            }

            Assert.Equal(Vector3.Distance(Circle, Triangle), Saved(".fwd"), 0.02f);

            // The anchor is saved relative to the play area: the simulated headset's default 3 m by 3 m
            // rectangle, centred on the tracking origin and facing its first corner (-1.5, 0, -1.5).
            var playArea = Matrix4x4.CreateRotationY(MathF.Atan2(-1.5f, -1.5f));
            var world = saved * playArea;
            var origin = Vector3.Transform(Vector3.Zero, world);
            var forward = Vector3.TransformNormal(Vector3.UnitZ, world);
            Assert.True(Vector3.Distance(origin, Circle) < 0.03f, $"the anchor is at {origin}, not on the circle at {Circle}\n{settings.RootElement}");
            Assert.True(Vector3.Distance(forward, Vector3.Normalize(Triangle - Circle)) < 0.02f,
                $"the anchor faces {forward}, not the triangle\n{settings.RootElement}");
            // A rigid pose: the remaining row is (0, 0, 0, 1).
            Assert.Equal(new Vector4(0, 0, 0, 1), new Vector4(Saved(".m30"), Saved(".m31"), Saved(".m32"), Saved(".m33")));
        }
        finally
        {
            File.Delete(script);
        }
    }
}
