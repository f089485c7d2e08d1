/*
 * Draws a frame by running one device pass for each eye of each enabled camera. RenderCameras
 * takes a sorted snapshot of the cameras, and RenderPass brackets each pass with BeginPass and
 * EndPass, walking the phases in a fixed order: callbacks, opaque, transparent, callbacks, with
 * command buffers between. During a pass, Camera.current, the camera's active eye and the active
 * render texture describe that pass to user code, and they are reset when it ends.
 */
using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>Frame step 6: every camera's passes, in ascending depth. Reuses its lists: a steady frame allocates nothing here.</summary>
internal static class RenderPipeline
{
    /// <summary>
    /// Created on first use, because an initializer on a ThreadStatic field would run for one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static List<Camera>? _cameras;
    [ThreadStatic] private static List<Renderer>? _renderers;

    public static void RenderCameras(World world, IRenderDevice device)
    {
        var cameras = _cameras ??= new List<Camera>();
        cameras.Clear();
        foreach (var c in world.Cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            // Insertion keeps cameras of equal depth in creation order.
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].depth > c.depth) at--;
            // With depths 0 and 1 in the list, a new 0 stops at index 1, after the equal one.
            cameras.Insert(at, c);
        }
        try
        {
            foreach (var camera in cameras)
            {
                foreach (var eye in camera.PassEyes())
                {
                    // Callbacks of an earlier pass may have disabled this camera since the
                    // snapshot; its remaining eyes are then skipped.
                    if (!camera.isActiveAndEnabled) break;
                    RenderPass(world, device, camera, eye);
                }
            }
        }
        finally
        {
            // The static list must not keep cameras reachable between frames.
            cameras.Clear();
        }
    }

    private static void RenderPass(World world, IRenderDevice device, Camera camera, MonoOrStereoscopicEye eye)
    {
        // Mono falls to Left here, but the two lines below test for Mono first and never use it.
        var stereoEye = eye == MonoOrStereoscopicEye.Right ? StereoscopicEye.Right : StereoscopicEye.Left;
        var view = eye == MonoOrStereoscopicEye.Mono ? camera.worldToCameraMatrix : camera.GetStereoViewMatrix(stereoEye);
        var projection = eye == MonoOrStereoscopicEye.Mono ? camera.projectionMatrix : camera.GetStereoProjectionMatrix(stereoEye);
        var target = camera.targetTexture;
        if (target != null && !target.IsCreated()) target.Create();
        var (width, height) = device.GetTargetSize(target, eye);

        Camera.current = camera;
        camera.stereoActiveEye = eye;
        // Quiet, because BeginPass receives the target itself.
        RenderTexture.SetActiveQuietly(target);
        device.BeginPass(new RenderPass(camera, camera.gameObject.name, eye, target, width, height, view, projection, world.frameCount));
        try
        {
            if (camera.clearFlags != CameraClearFlags.Nothing)
                device.Clear(true, camera.clearFlags == CameraClearFlags.SolidColor, camera.backgroundColor);

            device.SetPhase(RenderPhase.PreRender);
            PreRender(camera);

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
            PostRender(camera);
        }
        catch (Exception e)
        {
            // A failure skips the remaining phases of this pass only; later eyes and cameras still
            // render.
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

    private static void PreRender(Camera camera)
    {
        var components = camera.gameObject.Components;
        // Components added by a callback wait for the next pass; the second bound covers removals.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Awoken || !b.isActiveAndEnabled) continue;
            try { b.CallOnPreRender(); }
            catch (Exception e) { Log.Exception(e, $"OnPreRender of {b}"); }
        }
    }

    private static void PostRender(Camera camera)
    {
        var components = camera.gameObject.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Awoken || !b.isActiveAndEnabled) continue;
            // Caught per component, so one failing callback does not stop the others.
            try { b.CallOnPostRender(); }
            catch (Exception e) { Log.Exception(e, $"OnPostRender of {b}"); }
        }
    }

    private static void DrawRenderers(World world, IRenderDevice device, Camera camera, bool transparent)
    {
        var drawn = _renderers ??= new List<Renderer>();
        drawn.Clear();
        foreach (var r in world.Renderers)
        {
            var material = r.material;
            // Queue 2499 goes to the opaque call and 2500 to the transparent one, so each renderer
            // is drawn by just one of them.
            if (!r.isVisible || material == null || (material.renderQueue >= Shader.TransparentQueue) != transparent) continue;
            // Layer 3 needs bit 8 in the mask.
            if ((camera.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            // Sorts by ascending queue; equal queues keep the world's order, with no sorting by
            // distance.
            var at = drawn.Count;
            while (at > 0 && drawn[at - 1].material!.renderQueue > material.renderQueue) at--;
            drawn.Insert(at, r);
        }
        try
        {
            // An exception from Draw is not caught here: it ends the whole pass in RenderPass.
            foreach (var renderer in drawn) renderer.Draw(device);
        }
        finally
        {
            drawn.Clear();
        }
    }
}
