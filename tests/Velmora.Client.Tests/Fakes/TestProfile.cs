/*
 * Exposes the protected values that the base profile asks for as public fields a test can set.
 * Each override reads its field on every access, so a change made after construction is seen the
 * next time the base class asks.
 */
using System.Numerics;

namespace Velmora.Client.Tests.Fakes;

/// <summary>A small headset profile whose geometry the test chooses.</summary>
public sealed class TestProfile : VMRProfileBase
{
    public (int width, int height) defaultResolution = (1920, 960);
    public float defaultFrameRate = 72f;
    public bool stereo = true;
    public RenderType render = RenderType.DirectOnFrameBufferTexture;
    public bool present = true;
    public bool input = true;
    public float[]? nearPlane = [-1.0f, 1.0f, 1.0f, -1.0f];
    public float eyeDistance = 0.064f;
    public int[]? leftViewport = [0, 0, 960, 960];
    /// <summary>
    /// Starts at 960, where the left viewport ends; together the two 960-wide halves fill the
    /// default 1920 by 960 resolution, so change all three together.
    /// </summary>
    public int[]? rightViewport = [960, 0, 960, 960];
    public Vector3 eyeCentre = new(0f, 0.125f, 0.0625f);

    /// <summary>
    /// The overrides stay protected as in the base class, which is why tests go through the fields.
    /// </summary>
    protected override (int width, int height) defaultVideoResolution => defaultResolution;
    protected override float defaultVideoFrameRate => defaultFrameRate;
    protected override bool stereoscopy => stereo;
    protected override RenderType renderType => render;
    protected override bool hasInput => input;
    protected override bool isUserPresent => present;
    protected override float[]? leftEyeCameraNearPlane => nearPlane;
    protected override float ipd => eyeDistance;
    protected override int[]? leftEyeViewport => leftViewport;
    protected override int[]? rightEyeViewport => rightViewport;
    protected override Vector3 eyeCenterPosition => eyeCentre;
}
