namespace Velmora.Client.Tests.Rendering;

/// <summary>A headset profile whose render type, dedicated render camera and video size the test chooses.</summary>
public sealed class RenderTestProfile : VMRProfileBase
{
    public RenderType render = RenderType.DirectOnFrameBufferTexture;
    public bool dedicatedRenderCamera;
    public (int width, int height) resolution = (1600, 800);

    protected override (int width, int height) defaultVideoResolution => resolution;
    protected override float defaultVideoFrameRate => 72f;
    protected override bool stereoscopy => true;
    protected override RenderType renderType => render;
    protected override bool useDedicatedRenderCamera => dedicatedRenderCamera;
}
