using System.Text;
using System.Text.Json;
using Velmora.GeneratedInput;

namespace Velmora.Client.Tests.Properties;

/// <summary>
/// The engine's event messages under hostile input, as the dispatcher hands them over (the
/// queue's bytes as UTF-8): a message parses, or fails with the JSON reader's error or, for
/// invalid Base64 in Data or PointerCookieTexture, a format error — nothing else.
/// </summary>
public class EngineMessageGeneratedInputTests
{
    private static readonly string[] Samples =
    [
        """{"Type":"Event","From":"Session","Name":"Connected"}""",
        """{"Type":"Event","From":"MediaStream","Name":"CameraClipPlanes","NearClip":0.1,"FarClip":1000.0}""",
        """{"Type":"Event","From":"MediaStream","Name":"EnableNetworkTimeWarp","Enable":true}""",
        """{"Type":"userdata","Data":"AAECAwQ="}""",
        """{"Type":"Event","From":"InputStream","Name":"DeviceConnected","DeviceID":3,"DeviceName":"pad","PointerCookieTexture":"iVBORw0KGgo=","PointerCookieDepthScaleMultiplier":2.5}""",
    ];

    [Fact]
    public void AMessageParsesOrFailsWithTheJsonOrBase64Error() =>
        ParserCheck.Run("engine-message",
            InputGen.Any(InputGen.Bytes(96), InputGen.MutatedText(Samples, 8), InputGen.MutatedText(Samples, 2)),
            cases: 20000, input =>
            {
                var message = VMRClientMessage.Parse((IntPtr)1, Encoding.UTF8.GetString(input));
                _ = (message.IsSessionEvent(), message.IsMediaStreamEvent(), message.IsInputStreamEvent());
                Assert.Equal(string.IsNullOrEmpty(message.Data), message.Data_Decoded is null);
                Assert.Equal(string.IsNullOrEmpty(message.PointerCookieTexture), message.PointerCookieTexture_Decoded is null);
            },
            allocationLimit: n => 64 * 1024 + 64L * n, typeof(JsonException), typeof(FormatException));
}
