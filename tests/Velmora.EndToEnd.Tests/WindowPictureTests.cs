using Velmora.Headset;
using Velmora.Server.Scene;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The streamed picture in the window: the server sends its test card and the client's mirror
/// view (both eyes side by side, each 640x640 here) must show each eye's bars and marker where
/// the card puts them, and the passthrough room where a transparent stream is empty.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPictureTests
{
    public enum Layout { Stereo, Mono, Transparent }

    [Theory]
    [InlineData(Layout.Stereo)]
    [InlineData(Layout.Mono)]
    [InlineData(Layout.Transparent)]
    public void TheMirrorViewShowsEachEyesPartOfTheTestCard(Layout layout)
    {
        string[] serverArgs = layout switch
        {
            Layout.Mono => ["--pattern", "--mono"],
            Layout.Transparent => ["--pattern", "--transparent"],
            _ => ["--pattern"],
        };
        using var session = new WindowSession(serverArgs);
        session.WaitUntilPlaying();
        session.WaitForPicture(Probes(layout), TimeSpan.FromSeconds(60));
    }

    private static List<PixelProbe> Probes(Layout layout)
    {
        var probes = new List<PixelProbe>();
        var wall = (ToByte(PassthroughRoom.Wall.r), ToByte(PassthroughRoom.Wall.g), ToByte(PassthroughRoom.Wall.b));
        for (var eye = 0; eye < 2; eye++)
        {
            var name = eye == 0 ? "left eye" : "right eye";
            // A point of the eye's view (u, v from its top-left) in the mirror view.
            PixelProbe At(string what, double u, double v, (byte, byte, byte) colour) => new($"{name}: {what}", eye * 0.5 + u * 0.5, v, colour);
            const double barsV = (TestCard.BarsTop + TestCard.BarsBottom) / 2, markerV = TestCard.MarkerTop + TestCard.MarkerSize / 2;
            const double gapV = (TestCard.BarsBottom + TestCard.MarkerTop) / 2;
            if (layout == Layout.Mono)
            {
                // One picture for both eyes: each view shows the whole card, both of its halves.
                probes.Add(At("left marker", 0.25, markerV, TestCard.LeftMarker));
                probes.Add(At("right marker", 0.75, markerV, TestCard.RightMarker));
                for (var i = 0; i < TestCard.Bars.Length; i++)
                {
                    probes.Add(At($"left bar {i}", (i + 0.5) / TestCard.Bars.Length / 2, barsV, TestCard.Bars[i]));
                    probes.Add(At($"right bar {i}", 0.5 + (i + 0.5) / TestCard.Bars.Length / 2, barsV, TestCard.Bars[i]));
                }
                probes.Add(At("background", 0.25, gapV, TestCard.Background));
            }
            else
            {
                probes.Add(At("marker", 0.5, markerV, eye == 0 ? TestCard.LeftMarker : TestCard.RightMarker));
                for (var i = 0; i < TestCard.Bars.Length; i++)
                    probes.Add(At($"bar {i}", (i + 0.5) / TestCard.Bars.Length, barsV, TestCard.Bars[i]));
                // Where a transparent stream is empty, the room's far wall shows through.
                probes.Add(At(layout == Layout.Transparent ? "passthrough wall" : "background", 0.5, gapV,
                    layout == Layout.Transparent ? wall : TestCard.Background));
            }
        }
        return probes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
