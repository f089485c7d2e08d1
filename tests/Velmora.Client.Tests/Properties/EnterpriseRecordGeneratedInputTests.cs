using System.Text;
using System.Text.Json;
using Velmora.GeneratedInput;

namespace Velmora.Client.Tests.Properties;

/// <summary>
/// The enterprise service's records under hostile bodies, read the way the client reads them
/// (exact key names, unknown keys ignored): a body reads, or fails with the JSON reader's
/// error; what the records derive (the host and port of a linkage, a content's name and
/// thumbnail) never throws.
/// </summary>
public class EnterpriseRecordGeneratedInputTests
{
    private static readonly string[] Samples =
    [
        """[{"repository":{"name":"demo"},"id":"c1","title":"Demo","version":"1.0","author":"a","description":"d","thumbnails":["/thumbs/c1.png"],"screenshots":[]}]""",
        """[{"group_id":"g1","content_id":"c1","access_point":"10.0.0.5:8554"},{"group_id":null}]""",
        """[{"address":"10.0.0.5:9090","extra":1},{"address":"[::1]:80"},{}]""",
        "[]",
    ];

    [Fact]
    public void ABodyReadsAsRecordsOrFailsWithTheJsonError() =>
        ParserCheck.Run("enterprise-records",
            InputGen.Any(InputGen.Bytes(64), InputGen.MutatedText(Samples, 8), InputGen.MutatedText(Samples, 2)),
            cases: 15000, input =>
            {
                var body = Encoding.UTF8.GetString(input);
                foreach (var c in VMREClient.JsonArrayParser<VMREContent>.Parse(body) ?? []) _ = (c?.name, c?.thumbnail);
                foreach (var g in VMREClient.JsonArrayParser<VMREGroup>.Parse(body) ?? []) _ = g?.access_point;
                foreach (var l in VMREClient.JsonArrayParser<VMRELinkage>.Parse(body) ?? [])
                    if (l?.ipaddr is not null) _ = l.port;
            },
            allocationLimit: n => 128 * 1024 + 128L * n, typeof(JsonException));
}
