/*
 * Pins the text a profile produces, as JSON and through ToString, and the codec names reported for
 * a device. The tests build a TestProfile, override a few members and compare the output, usually
 * through the Json helper, which runs GetSerializable first and so leaves defaults stored in the
 * profile. The device's codec list comes from a static provider: the constructor installs a known
 * one before each test, Dispose resets it, and the collection keeps xUnit from running these tests
 * in parallel with others in the same collection.
 */
using System.Text.Json;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client.Tests;

[Collection(VMRClientCollection.Name)]
public class VMRProfileBaseTests : IDisposable
{
    /// <summary>
    /// H.264 comes first here while the expected JSON has H265 first, so the tests also show that
    /// the report does not copy the device's order.
    /// </summary>
    public VMRProfileBaseTests() => DeviceBridge.CodecProvider = () => ["video/avc", "video/hevc", "audio/opus"];

    /// <summary>
    /// The provider is static and outlives the test instance, so without the reset this list would
    /// leak into later tests.
    /// </summary>
    public void Dispose() => DeviceBridge.Reset();

    /// <summary>
    /// Not a pure read: GetSerializable replaces missing values in the profile itself before the
    /// text is made. Call ToJson directly to see what is stored.
    /// </summary>
    private static string Json(VMRProfileBase p) => p.GetSerializable().ToJson();

    [Fact]
    public void SerialisesEveryFieldInKeyOrderWithDefaultsFilledIn()
    {
        var profile = new TestProfile { userID = "사용자", place = "lab" };
        // Three different values, so that swapped bitrate keys would show.
        profile.videoMinBitrate = 1000;
        profile.videoStartBitrate = 2000;
        profile.videoMaxBitrate = 3000;

        // The path depends on the machine, so it is quoted and escaped here instead of being
        // written into the expected text.
        var tempPath = JsonSerializer.Serialize(Application.persistentDataPath);
        // An exact comparison fixes key order and number form too: floats keep a decimal point
        // (72.0), integers have none (1920).
        Assert.Equal(
            "{\"UserID\":\"사용자\",\"Place\":\"lab\",\"TempPath\":" + tempPath + "," +
            "\"SupportedVideoCodecs\":[\"H265\",\"H264\"],\"SupportedAudioCodecs\":[\"opus\"]," +
            "\"VideoWidth\":1920,\"VideoHeight\":960,\"VideoFrameRate\":72.0," +
            "\"VideoMinBitrate\":1000,\"VideoStartBitrate\":2000,\"VideoMaxBitrate\":3000," +
            "\"Stereoscopy\":true,\"VideoScale\":[1.0,1.0],\"LeftEyeCameraNearPlane\":[-1.0,1.0,1.0,-1.0]," +
            "\"IPD\":0.064,\"LeftEyeViewport\":[0,0,960,960],\"RightEyeViewport\":[960,0,960,960]," +
            "\"CameraProjection\":[],\"RenderViewport\":[],\"EyeCenterPosition\":{\"x\":0.0,\"y\":0.125,\"z\":0.0625}}",
            Json(profile));
    }

    [Fact]
    public void AbsentTextAndArraysAreWrittenEmpty()
    {
        // UserID and Place are left unset as well; they must be written as empty strings, not as
        // null.
        var profile = new TestProfile { nearPlane = null, leftViewport = null, rightViewport = null, eyeCentre = default };
        using var doc = JsonDocument.Parse(Json(profile));
        var root = doc.RootElement;
        Assert.Equal("", root.GetProperty("UserID").GetString());
        Assert.Equal("", root.GetProperty("Place").GetString());
        foreach (var key in new[] { "LeftEyeCameraNearPlane", "LeftEyeViewport", "RightEyeViewport", "CameraProjection", "RenderViewport" })
            Assert.Equal(0, root.GetProperty(key).GetArrayLength());
        // A default position is still a full object of zeros, and it stays the last key.
        Assert.EndsWith("\"RenderViewport\":[],\"EyeCenterPosition\":{\"x\":0.0,\"y\":0.0,\"z\":0.0}}", Json(profile));
    }

    /// <summary>
    /// One bad half discards the pair: 1280 by 0 becomes 1920 by 960, not 1280 by 960. Zero and
    /// negative sizes both count as missing.
    /// </summary>
    [Theory]
    [InlineData(0, 1080, 1920, 960)]
    [InlineData(1280, 0, 1920, 960)]
    [InlineData(-5, -5, 1920, 960)]
    [InlineData(1280, 720, 1280, 720)]
    public void AMissingResolutionIsReplacedByTheDefaultPairAndStays(int width, int height, int expectedWidth, int expectedHeight)
    {
        var profile = new TestProfile { videoResolution = (width, height) };
        // Until serialisation the getter returns the raw pair, even an unusable one.
        Assert.Equal((width, height), profile.videoResolution);

        using var doc = JsonDocument.Parse(Json(profile));
        Assert.Equal(expectedWidth, doc.RootElement.GetProperty("VideoWidth").GetInt32());
        Assert.Equal(expectedHeight, doc.RootElement.GetProperty("VideoHeight").GetInt32());
        // Serialising wrote the replacement back into the profile, so later reads see it.
        Assert.Equal((expectedWidth, expectedHeight), profile.videoResolution);
    }

    [Fact]
    public void FrameRateReadsTheDefaultWithoutStoringItUntilSerialised()
    {
        var profile = new TestProfile();
        Assert.Equal(72f, profile.videoFrameRate);
        // The getter answered 72, yet the stored value is still 0; ToJson without GetSerializable
        // exposes that.
        Assert.Contains("\"VideoFrameRate\":0.0", profile.ToJson());

        Assert.Contains("\"VideoFrameRate\":72.0", Json(profile));
        // A rate set after the default was stored must still win.
        profile.videoFrameRate = 90f;
        Assert.Equal(90f, profile.videoFrameRate);
        Assert.Contains("\"VideoFrameRate\":90.0", Json(profile));
    }

    [Fact]
    public void ANonFiniteNumberIsRefusedRatherThanWrittenAsInvalidJson()
    {
        var profile = new TestProfile { eyeDistance = float.NaN };
        var e = Assert.Throws<InvalidOperationException>(() => Json(profile));
        // The message has to name the JSON key, not the member eyeDistance that was set.
        Assert.Contains("IPD", e.Message);
    }

    [Fact]
    public void ToStringListsTheGeometry()
    {
        var profile = new TestProfile { videoResolution = (2048, 1024) };
        // ToString runs here without GetSerializable, so the rate of 72 comes from the getter's
        // default, while the resolution is the one set above.
        Assert.Equal(
            "[VMRProfile]\n    videoWidth=2048\n    videoHeight=1024\n    videoFrameRate=72\n    videoScale=(1, 1)\n" +
            "    renderType=DirectOnFrameBufferTexture\n    leftEyeViewport=(0, 0, 960, 960)\n    rightEyeViewport=(960, 0, 960, 960)\n" +
            "    leftEyeCameraNearPlane=(-1, 1, 1, -1)\n    eyeCenterPosition=(0, 0.125, 0.0625)\n    ipd=0.064\n    stereoscopy=True\n",
            profile.ToString());
    }

    [Fact]
    public void ToStringNeedsTheViewportsAndNearPlane()
    {
        // The same null that JSON writes as an empty array makes ToString throw.
        var profile = new TestProfile { leftViewport = null };
        Assert.Throws<InvalidOperationException>(() => profile.ToString());
    }

    [Fact]
    public void MirrorsReflectTheSubclass()
    {
        // The properties are read straight after construction, with no GetSerializable call in
        // between.
        var profile = new TestProfile { input = false, present = false, render = VMRProfileBase.RenderType.VideoRenderTextureInScene };
        Assert.False(profile.propHasInput);
        Assert.False(profile.propIsUserPresent);
        Assert.False(profile.propUseDedicatedRenderCamera);
        Assert.False(profile.propIsOpenglRenderTextureCoordInEditor);
        Assert.True(profile.useSeperateVideoRenderTarget);
        Assert.True(profile.useSingleTextureForEyes);
    }

    /// <summary>
    /// The rows cover order, a duplicate that collapses into one name, a single codec, and a list
    /// with no known video codec, which gives an empty array rather than an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "video/hevc", "video/avc" }, new[] { "H265", "H264" })]
    [InlineData(new[] { "video/avc", "video/avc" }, new[] { "H264" })]
    [InlineData(new[] { "video/hevc" }, new[] { "H265" })]
    [InlineData(new[] { "audio/opus", "video/vp8" }, new string[0])]
    public void CodecReportFollowsTheDeviceCodecList(string[] types, string[] expected)
    {
        DeviceBridge.CodecProvider = () => types;
        Assert.Equal(expected, VMRClientPlugin.supportedVideoCodecs);
        // opus is expected in every row, including those whose device list has no audio entry.
        Assert.Equal(new[] { "opus" }, VMRClientPlugin.GetSupportedAudioCodecs());
    }

    [Fact]
    public void CodecReportIsAskedAnewOnEveryRead()
    {
        // The provider is swapped between two reads; a cached first answer would fail the second
        // assertion.
        DeviceBridge.CodecProvider = () => ["video/avc"];
        Assert.Equal(new[] { "H264" }, VMRClientPlugin.GetSupportedVideoCodecs());
        DeviceBridge.CodecProvider = () => ["video/hevc", "video/avc"];
        Assert.Equal(new[] { "H265", "H264" }, VMRClientPlugin.GetSupportedVideoCodecs());
    }
}
