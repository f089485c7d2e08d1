namespace Velmora.Game;

/// <summary>Frame step 6: every camera's passes, in ascending depth.</summary>
internal static class RenderPipeline
{
    public static void RenderCameras(World world, IRenderDevice device)
    {
        // OrderBy is stable: cameras of equal depth keep creation order.
        var cameras = world.Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
        foreach (var camera in cameras)
        {
            foreach (var eye in camera.PassEyes())
            {
                if (!camera.isActiveAndEnabled) break;
                RenderPass(world, device, camera, eye);
            }
        }
    }

    private static void RenderPass(World world, IRenderDevice device, Camera camera, MonoOrStereoscopicEye eye)
    {
        var stereoEye = eye == MonoOrStereoscopicEye.Right ? StereoscopicEye.Right : StereoscopicEye.Left;
        var view = eye == MonoOrStereoscopicEye.Mono ? camera.worldToCameraMatrix : camera.GetStereoViewMatrix(stereoEye);
        var projection = eye == MonoOrStereoscopicEye.Mono ? camera.projectionMatrix : camera.GetStereoProjectionMatrix(stereoEye);
        var target = camera.targetTexture;
        if (target != null && !target.IsCreated()) target.Create();
        var (width, height) = device.GetTargetSize(target, eye);

        Camera.current = camera;
        camera.stereoActiveEye = eye;
        RenderTexture.SetActiveQuietly(target);
        device.BeginPass(new RenderPass(camera, camera.gameObject.name, eye, target, width, height, view, projection, world.frameCount));
        try
        {
            if (camera.clearFlags != CameraClearFlags.Nothing)
                device.Clear(true, camera.clearFlags == CameraClearFlags.SolidColor, camera.backgroundColor);

            device.SetPhase(RenderPhase.PreRender);
            ForEachBehaviour(camera, static b => b.CallOnPreRender(), "OnPreRender");

            device.SetPhase(RenderPhase.BeforeForwardOpaque);
            camera.ExecuteCommandBuffers(CameraEvent.BeforeForwardOpaque, device);

            device.SetPhase(RenderPhase.ForwardOpaque);
            DrawRenderers(world, device, camera, transparent: false);

            device.SetPhase(RenderPhase.AfterForwardOpaque);
            camera.ExecuteCommandBuffers(CameraEvent.AfterForwardOpaque, device);

            device.SetPhase(RenderPhase.ForwardTransparent);
            DrawRenderers(world, device, camera, transparent: true);

            device.SetPhase(RenderPhase.AfterEverything);
            camera.ExecuteCommandBuffers(CameraEvent.AfterEverything, device);

            device.SetPhase(RenderPhase.PostRender);
            ForEachBehaviour(camera, static b => b.CallOnPostRender(), "OnPostRender");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"rendering {camera} ({eye})");
        }
        finally
        {
            device.EndPass();
            camera.stereoActiveEye = MonoOrStereoscopicEye.Mono;
            Camera.current = null;
            RenderTexture.SetActiveQuietly(null);
        }
    }

    private static void ForEachBehaviour(Camera camera, Action<Behaviour> step, string stepName)
    {
        foreach (var b in camera.gameObject.GetComponents<Behaviour>())
        {
            if (!b.isActiveAndEnabled || !b.Awoken) continue;
            try { step(b); }
            catch (Exception e) { Log.Exception(e, $"{stepName} of {b}"); }
        }
    }

    private static void DrawRenderers(World world, IRenderDevice device, Camera camera, bool transparent)
    {
        var drawn = world.Renderers
            .Where(r => r.isVisible && r.material != null && (r.material.renderQueue >= Shader.TransparentQueue) == transparent
                        && (camera.cullingMask & (1 << r.gameObject.layer)) != 0)
            .OrderBy(r => r.material!.renderQueue)
            .ToArray();
        foreach (var renderer in drawn) renderer.Draw(device);
    }
}
