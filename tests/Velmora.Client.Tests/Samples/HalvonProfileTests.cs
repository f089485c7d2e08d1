/*
 * Checks the values `HalvonProfile` takes from the headset runtime: frame rate, near plane,
 * viewports, eye geometry and user presence. Each test sets readings on the runtime, builds a
 * profile, and reads its properties or the JSON it serialises to. Failing or missing sources are
 * covered too, some with a fallback value and one with an exception. The profile finds the runtime
 * through the static `HeadsetRuntime.Instance`, which `Dispose` restores after tests that clear
 * it.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Client.Tests.Fakes;
using Velmora.Headset;

namespace Velmora.Client.Tests.Samples;

[Collection(VMRClientCollection.Name)]
public sealed class HalvonProfileTests : IDisposable
{
    private readonly HeadsetRuntime _runtime = HeadsetRuntime.Reset();

    public void Dispose() => HeadsetRuntime.Reset();

    // The profile as the facade hands it to the engine.
    private static JsonElement Serialised(HalvonProfile profile) =>
        JsonDocument.Parse(profile.GetSerializable().ToJson()).RootElement;

    /// <summary>
    /// `GetProperty` throws on a missing key, so a renamed key fails the test instead of yielding
    /// an empty array.
    /// </summary>
    private static float[] Floats(JsonElement json, string key) =>
        json.GetProperty(key).EnumerateArray().Select(e => e.GetSingle()).ToArray();

    private static int[] Ints(JsonElement json, string key) =>
        json.GetProperty(key).EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// <summary>
    /// The rows lie above, on and below the cap: 120 is cut to 90, 90 stays, and 72 passes through.
    /// </summary>
    [Theory]
    [InlineData(120f, 90f)]
    [InlineData(90f, 90f)]
    [InlineData(72f, 72f)]
    public void DefaultFrameRateIsTheDisplayRateCappedAt90(float displayRate, float expected)
    {
        _runtime.display!.displayFrequency = displayRate;
        var profile = new HalvonProfile();

        Assert.Equal(expected, profile.videoFrameRate);
        Assert.Equal(expected, Serialised(profile).GetProperty("VideoFrameRate").GetSingle());
    }

    [Fact]
    public void WithoutADisplayObjectOrARuntimeTheDefaultFrameRateIs60()
    {
        // Two different gaps end in the same default: a runtime without a display object, and no
        // runtime at all.
        _runtime.hasDisplay = false;
        Assert.Equal(60f, new HalvonProfile().videoFrameRate);

        HeadsetRuntime.Instance = null;
        Assert.Equal(60f, new HalvonProfile().videoFrameRate);
    }

    [Fact]
    public void AnExplicitFrameRateWinsOverTheDisplayRate()
    {
        // A display at 120 would give 90 by default, so 72 can only come from the explicit value.
        _runtime.display!.displayFrequency = 120f;
        var profile = new HalvonProfile { videoFrameRate = 72f };

        Assert.Equal(72f, Serialised(profile).GetProperty("VideoFrameRate").GetSingle());
    }

    [Fact]
    public void NearPlaneComesFromTheLeftEyesFrustumWithLeftAndBottomNegated()
    {
        // The array order is left, top, right, bottom, so leftTan 1.5 becomes -1.5 first and
        // downTan 1.25 becomes -1.25 last. The right eye gets different values, so reading the
        // wrong eye shows up.
        _runtime.leftEye.frustum = new EyeFrustum(upTan: 0.75f, downTan: 1.25f, leftTan: 1.5f, rightTan: 0.5f);
        _runtime.rightEye.frustum = new EyeFrustum(2f, 2f, 2f, 2f);

        Assert.Equal(new[] { -1.5f, 0.75f, 0.5f, -1.25f }, Floats(Serialised(new HalvonProfile()), "LeftEyeCameraNearPlane"));
    }

    [Fact]
    public void AFailedFrustumQueryFallsBackOnTheRenderDescriptionsDegrees()
    {
        // The frustum still holds 2s while marked unavailable, so a result of 2 would mean the
        // flag was ignored.
        _runtime.leftEye.frustum = new EyeFrustum(2f, 2f, 2f, 2f);
        _runtime.leftEye.frustumAvailable = false;
        _runtime.leftEye.renderDescription = new EyeRenderDescription(new Vector2(1600, 1600), new EyeFieldOfView(up: 45f, down: 30f, left: 45f, right: 60f));

        var near = Floats(Serialised(new HalvonProfile()), "LeftEyeCameraNearPlane");

        Assert.Equal(4, near.Length);
        // The near plane holds tangents of the angles in degrees: tan 45 = 1 for left and up, tan
        // 60 = √3 for right, and tan 30 = 1/√3 for down. Left and down are negated as before, and
        // five decimals allow for rounding.
        Assert.Equal(-1.0f, near[0], 5);
        Assert.Equal(1.0f, near[1], 5);
        Assert.Equal(MathF.Sqrt(3f), near[2], 5);
        Assert.Equal(-1f / MathF.Sqrt(3f), near[3], 5);
    }

    /// <summary>
    /// Covers a throw in the first query, a throw in the fallback after an unavailable frustum, and
    /// both set to throw. The expected ±1 is the tangent of 45 degrees, half of the 90 degree view.
    /// </summary>
    public static TheoryData<bool, bool, bool> Failures => new()
    {
        // frustum throws, frustum unavailable, render description throws
        { true, false, false },
        { false, true, true },
        { true, false, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AQueryThatThrowsGivesASymmetric90DegreeFrustum(bool frustumThrows, bool frustumUnavailable, bool descriptionThrows)
    {
        var eye = _runtime.leftEye;
        if (frustumThrows) eye.frustumError = new InvalidOperationException("compositor not ready");
        eye.frustumAvailable = !frustumUnavailable;
        if (descriptionThrows) eye.renderDescriptionError = new InvalidOperationException("compositor not ready");

        // The viewports read the render description as it answers, so read the near plane alone.
        Assert.Equal(new[] { -1f, 1f, 1f, -1f }, new NearPlaneProfile().nearPlane);
    }

    [Fact]
    public void BothViewportsStartAt0And0WithTheTruncatedRenderResolution()
    {
        // Fractions are cut, not rounded: 1832.9 gives 1832. The right eye's 640 by 480 must not
        // appear, because both viewports use the left eye's size.
        _runtime.leftEye.renderDescription = new EyeRenderDescription(new Vector2(1832.9f, 1920.5f), new EyeFieldOfView(45, 45, 45, 45));
        _runtime.rightEye.renderDescription = new EyeRenderDescription(new Vector2(640, 480), new EyeFieldOfView(45, 45, 45, 45));
        var json = Serialised(new HalvonProfile());

        Assert.Equal(new[] { 0, 0, 1832, 1920 }, Ints(json, "LeftEyeViewport"));
        Assert.Equal(new[] { 0, 0, 1832, 1920 }, Ints(json, "RightEyeViewport"));
    }

    [Fact]
    public void EyeGeometryResolutionAndRenderModeComeFromTheRuntimesUserProfile()
    {
        _runtime.userProfile.ipd = 0.0615f;
        _runtime.userProfile.eyeHeight = 1.75f;
        _runtime.userProfile.neckHeight = 1.625f;
        _runtime.userProfile.eyeDepth = 0.09f;
        var profile = new HalvonProfile();
        var json = Serialised(profile);

        Assert.Equal(0.0615f, json.GetProperty("IPD").GetSingle());
        var centre = json.GetProperty("EyeCenterPosition");
        Assert.Equal(0f, centre.GetProperty("x").GetSingle());
        // The height of the eye centre is eye height minus neck height, 1.75 - 1.625 = 0.125, and
        // its z is the eye depth unchanged.
        Assert.Equal(0.125f, centre.GetProperty("y").GetSingle(), 5);
        Assert.Equal(0.09f, centre.GetProperty("z").GetSingle());
        Assert.Equal((3200, 1600), profile.videoResolution);
        Assert.True(json.GetProperty("Stereoscopy").GetBoolean());
        Assert.Equal(VMRProfileBase.RenderType.DirectOnFrameBufferTexture, profile.propRenderType);
        Assert.Equal(new[] { "opus" }, json.GetProperty("SupportedAudioCodecs").EnumerateArray().Select(e => e.GetString()));
        // Both keys must be present with an empty array, since a missing key would throw here.
        Assert.Empty(json.GetProperty("CameraProjection").EnumerateArray());
        Assert.Empty(json.GetProperty("RenderViewport").EnumerateArray());
        Assert.False(profile.propUseDedicatedRenderCamera);
        Assert.True(profile.propIsOpenglRenderTextureCoordInEditor);
    }

    [Fact]
    public void UserPresenceFollowsTheRuntimeEachTimeItIsRead()
    {
        // One profile is read before and after the change, so a value cached at construction would
        // fail.
        var profile = new HalvonProfile();
        Assert.True(profile.propIsUserPresent);
        _runtime.userPresent = false;
        Assert.False(profile.propIsUserPresent);
    }

    [Fact]
    public void WithoutARuntimeTheEyeGeometryFailsWithAClearMessage()
    {
        HeadsetRuntime.Instance = null;
        // Building the profile without a runtime succeeds. Only serialising it throws, while user
        // presence simply reads false.
        var profile = new HalvonProfile();

        var error = Assert.Throws<InvalidOperationException>(() => profile.GetSerializable());
        Assert.Contains("headset runtime", error.Message);
        Assert.False(profile.propIsUserPresent);
    }

    /// <summary>
    /// Gives the test the near plane by itself, without serialising the whole profile.
    /// </summary>
    private sealed class NearPlaneProfile : HalvonProfile
    {
        public float[] nearPlane => leftEyeCameraNearPlane;
    }
}
