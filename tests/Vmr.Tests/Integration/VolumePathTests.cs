/*
 * Checks how a stream announced as volumetric is drawn: as a mesh placed by the SDP, with matrices
 * the caller passes in a native memory block. The test rewrites the default SDP, connects, waits
 * for three decoded frames, sets opacity and aspect, then issues one flat draw and two volume
 * draws. The null device's records show which of them drew and with what material values.
 */
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Testing;
using Vmr.Render;
using Vmr.Tests.Support;
using Vmr.Video;

namespace Vmr.Tests.Integration;

public class VolumePathTests
{
    [Fact]
    public unsafe void Volumetric_streams_draw_a_quad_with_the_render_data_matrices_and_the_set_opacity()
    {
        var clip = new EncodedClip(160, 96, 3, gop: 30);
        using var scope = new EngineScope();
        using var server = new ScriptedRtspServer();
        var sdp = ScriptedRtspServer.DefaultSdp.Replace("a=x-velmora-volumetric:0", "a=x-velmora-volumetric:1\r\na=x-velmora-volume:quad 0 1 3 2 1")
            .Replace("a=x-velmora-layout:sbs", "a=x-velmora-layout:mono");
        // Set before connecting, since the link learns the stream's kind from this description.
        server.Script = ScriptedRtspServer.Describing(sdp);
        scope.ConnectAndPlay(server.Port);
        Assert.True(VmrApi.Bool("vmr_IsVolumetric"));
        ushort seq = 1;
        for (var i = 0; i < 3; i++)
            foreach (var p in EncodedClip.Packetize(clip.Frames[i].AccessUnit, ref seq, (uint)(i * 3000), (uint)i, 0)) server.SendInterleaved(0, p);
        Assert.True(MessageLog.WaitUntil(() => scope.Link!.Video!.DecodedFrames == 3, TimeSpan.FromSeconds(5)));

        // Event data is an integer, so fractions come scaled: 50 percent becomes 0.5, and 1777777
        // millionths become 1.777777.
        VmrApi.RenderEvent("vmr_SetOpacity_RenderThread_Func", 50);
        VmrApi.RenderEvent("vmr_SetRenderAspect_RenderThread_Func", 1777777);
        Assert.Equal(0.5f, Engine.Instance.Render.Opacity);
        Assert.Equal(1.777777f, Engine.Instance.Render.Aspect, 5);
        var view = System.Numerics.Matrix4x4.CreateTranslation(0, -1.6f, 0);
        var projection = System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(1.2f, 1f, 0.1f, 100f);
        // Two matrices back to back, view first. The pointer counts floats, so block + 16 is 64
        // bytes on, just past the view.
        var block = (float*)System.Runtime.InteropServices.NativeMemory.Alloc(RenderRoutines.RenderDataSize);
        try
        {
            *(System.Numerics.Matrix4x4*)block = view;
            *(System.Numerics.Matrix4x4*)(block + 16) = projection;
            VmrApi.RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", 2 << 24);  // flat draw: nothing for a volumetric stream
            VmrApi.RenderVolume(1 << 24, (nint)block);
            VmrApi.RenderVolume(1 << 24, 0);                                        // no data block: refused, logged
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(block);
        }
        Assert.DoesNotContain(scope.Device.records, r => r.Kind == RenderRecordKind.DrawFullTargetQuad);
        // Exactly one mesh for two volume calls: the one without a block drew nothing.
        var draw = Assert.Single(scope.Device.records, r => r.Kind == RenderRecordKind.DrawMesh);
        Assert.Equal(VideoShaders.VolumeShaderName, draw.Material!.shader.name);
        Assert.Equal(view, draw.Material.GetMatrix("_AnchorView"));
        Assert.Equal(projection, draw.Material.GetMatrix("_Projection"));
        // The first three numbers of the quad line in the SDP, 0 1 3, are its position.
        Assert.Equal(new System.Numerics.Vector3(0, 1, 3), draw.Matrix.Translation);
        Assert.Equal(0.5f, draw.Material.GetFloat("_Opacity"));
        Assert.True(scope.Logged(LogLevel.Error, "no render data block"));
    }
}
