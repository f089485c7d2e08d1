using System.Numerics;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// The session profile of the standalone headset: video rate and eye geometry answered from
/// the headset runtime each time they are read.
/// </summary>
public class HalvonProfile : VMRProfileBase
{
    private const float MaxVideoFrameRate = 90f;
    private const float NoDisplayFrameRate = 60f;

    protected override (int width, int height) defaultVideoResolution => (3200, 1600);

    /// <summary>The display's current refresh rate, at most 90 (60 without a display, and in the editor).</summary>
    protected override float defaultVideoFrameRate
    {
        get
        {
            if (Application.isEditor)
            {
                return NoDisplayFrameRate;
            }
            float refreshRate = HeadsetRuntime.Instance?.display?.displayFrequency ?? NoDisplayFrameRate;
            return MathF.Min(refreshRate, MaxVideoFrameRate);
        }
    }

    protected override bool stereoscopy => true;

    protected override RenderType renderType => RenderType.DirectOnFrameBufferTexture;

    /// <summary>Whether the headset is being worn; without a runtime nobody wears it.</summary>
    protected override bool isUserPresent => HeadsetRuntime.Instance?.userPresent ?? false;

    protected override bool isOpenglRenderTextureCoordInEditor => true;

    /// <summary>
    /// Left, top, right, bottom of the left eye's view at unit distance: the runtime's frustum,
    /// else the render description's field of view, else a symmetric 90° frustum when either
    /// query fails outright.
    /// </summary>
    protected override float[] leftEyeCameraNearPlane
    {
        get
        {
            try
            {
                var eye = RequireRuntime().leftEye;
                if (eye.TryGetFrustum(out var frustum))
                {
                    return [-frustum.leftTan, frustum.upTan, frustum.rightTan, -frustum.downTan];
                }
                var fov = eye.GetRenderDescription().fov;
                return [-TanOfDegrees(fov.left), TanOfDegrees(fov.up), TanOfDegrees(fov.right), -TanOfDegrees(fov.down)];
            }
            catch (Exception)
            {
                return [-1f, 1f, 1f, -1f];
            }
        }
    }

    protected override float ipd => RequireRuntime().userProfile.ipd;

    protected override int[] leftEyeViewport => EyeViewport();

    protected override int[] rightEyeViewport => EyeViewport();

    protected override Vector3 eyeCenterPosition
    {
        get
        {
            var user = RequireRuntime().userProfile;
            return new Vector3(0f, user.eyeHeight - user.neckHeight, user.eyeDepth);
        }
    }

    private static float TanOfDegrees(float degrees) => MathF.Tan(degrees / 180f * 3.1415927f);

    // (0, 0, width, height) of the eye's render target; a new array on each read.
    private static int[] EyeViewport()
    {
        if (Application.isEditor)
        {
            var (width, height) = RenderDevice.current?.GetTargetSize(null, MonoOrStereoscopicEye.Mono) ?? (0, 0);
            return [0, 0, width, height];
        }
        var resolution = RequireRuntime().leftEye.GetRenderDescription().resolution;
        return [0, 0, (int)resolution.X, (int)resolution.Y];
    }

    private static HeadsetRuntime RequireRuntime() =>
        HeadsetRuntime.Instance ?? throw new InvalidOperationException("the headset profile needs the headset runtime, and there is none");
}
