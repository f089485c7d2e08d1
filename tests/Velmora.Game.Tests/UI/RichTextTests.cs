/*
 * Checks how marked-up text is split into lines of styled runs, both through RichText.Parse
 * directly and through a Text component. Describe flattens the result into one string, so text,
 * weight, colour and line breaks are compared together.
 */
using Velmora.Game.UI;

namespace Velmora.Game.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Colours are rounded to two decimals, so alpha 80 hex, 128 / 255 = 0.502, prints as 0.5. An
    /// empty line has no runs and leaves nothing between its two bars.
    /// </summary>
    private static string Describe(IReadOnlyList<IReadOnlyList<TextRun>> lines) =>
        string.Join(" | ", lines.Select(line => string.Join(" ", line.Select(r => $"[{r.text}{(r.bold ? " b" : "")} {r.color.r:0.##},{r.color.g:0.##},{r.color.b:0.##},{r.color.a:0.##}]"))));

    [Theory]
    [InlineData("<color=\"grey\">user7@hall-2</color>\nenterprise@10.0.0.5:9090", "[user7@hall-2 0.5,0.5,0.5,1] | [enterprise@10.0.0.5:9090 1,1,1,1]")]
    [InlineData("눌러주세요.\n\n콘트롤러로 <b>\"다음으로\"</b> 버튼", "[눌러주세요. 1,1,1,1] |  | [콘트롤러로  1,1,1,1] [\"다음으로\" b 1,1,1,1] [ 버튼 1,1,1,1]")]
    [InlineData("<color=#FF000080>a<b>b</b></color>c", "[a 1,0,0,0.5] [b b 1,0,0,0.5] [c 1,1,1,1]")]
    [InlineData("<i>x</i> </b> <color=nope>y</color> a<b", "[<i>x</i> </b> <color=nope>y</color> a<b 1,1,1,1]")]
    public void TagsBecomeStyledRunsAndAnythingElseStaysText(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text, Color.white, Color.white)));
    }

    [Fact]
    public void RunsCarryTheTintAndPlainTextKeepsItsMarkup()
    {
        var go = new GameObject("Label");
        var label = go.AddComponent<Text>();
        label.text = "<b>x</b>";
        label.color = Color.red;

        Assert.Equal("[x b 1,0,0,1]", Describe(label.GetLines()));
        label.supportRichText = false;
        Assert.Equal("[<b>x</b> 1,0,0,1]", Describe(label.GetLines()));
    }
}
