/*
 * Drives cameras, command buffers and render targets through whole frames on the null backend and
 * checks what came out. A typical test builds objects, calls Frame() and then reads two
 * independent traces: the records kept by Device, and the lines that PluginFunctions notes when
 * its functions are really invoked. Small Behaviour classes hook OnPreRender and OnPostRender to
 * act or look inside a pass. Later tests check camera matrices, viewport rays and application-wide
 * settings without rendering.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Game;
using Velmora.Game.Backends.Null;

namespace Velmora.Game.Tests;

public sealed class RenderingTests : EngineFixture
{
    /// <summary>
    /// The shaders are static, so they are registered once for the class and shared by its tests.
    /// Queue 3000 is what moves a mesh from the ForwardOpaque phase to ForwardTransparent.
    /// </summary>
    private static readonly Shader Opaque = Shader.Register("Test/Opaque", "void main(){}", "void main(){}");
    private static readonly Shader Transparent = Shader.Register("Test/Transparent", "void main(){}", "void main(){}", renderQueue: 3000);

    /// <summary>
    /// Calls is static and outlives a test, while xUnit constructs this class anew for each one, so
    /// clearing here keeps lines of earlier tests out of the comparisons.
    /// </summary>
    public RenderingTests() => PluginFunctions.Calls.Clear();

    /// <summary>
    /// Builds one triangle, despite the name. Vertices are set before triangles because the mesh
    /// checks indices against the vertices it already has. The mesh takes the object's name, which
    /// is what Describe prints for a draw.
    /// </summary>
    private static GameObject Quad(string name, Shader shader)
    {
        var go = new GameObject(name);
        var mesh = new Mesh { name = name, vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.triangles = [0, 1, 2];
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = new Material(shader);
        return go;
    }

    /// <summary>
    /// Turns a record into a short line such as "Left ForwardOpaque draw wall", so that a whole
    /// pass can be compared as a list of strings. Mesh is read only for DrawMesh records.
    /// </summary>
    private static string Describe(RenderRecord r) => r.Kind switch
    {
        RenderRecordKind.PluginEvent => $"{r.Eye} {r.Phase} event {r.EventId}",
        RenderRecordKind.DrawMesh => $"{r.Eye} {r.Phase} draw {r.Mesh!.name}",
        _ => $"{r.Eye} {r.Kind}",
    };

    /// <summary>
    /// The lists are attached out of order, with the "after" list first, so the result shows that
    /// the CameraEvent decides when a list runs and not the order of attachment.
    /// </summary>
    [Fact]
    public void AStereoCamerasStage10And11ListsRunAroundOpaqueGeometryInBothPassesLeftFirst()
    {
        var head = new GameObject("head");
        var camera = head.AddComponent<Camera>();
        camera.stereoEnabled = true;
        Quad("wall", Opaque);
        Quad("glass", Transparent);
        var before = new CommandBuffer { name = "before" };
        before.IssuePluginEvent(PluginFunctions.Event, 10);
        var after = new CommandBuffer { name = "after" };
        after.IssuePluginEvent(PluginFunctions.Event, 11);
        var last = new CommandBuffer { name = "last" };
        last.IssuePluginEvent(PluginFunctions.Event, 20);
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, after);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, before);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, last);

        Frame();

        // Other kinds, such as Clear, are dropped so that the expected list holds just the pass
        // starts, events and draws.
        var stream = Device.RecordsOfFrame(1)
            .Where(r => r.Kind is RenderRecordKind.BeginPass or RenderRecordKind.PluginEvent or RenderRecordKind.DrawMesh)
            .Select(Describe).ToArray();
        Assert.Equal(
        [
            "Left BeginPass", "Left BeforeForwardOpaque event 10", "Left ForwardOpaque draw wall", "Left AfterForwardOpaque event 11",
            "Left ForwardTransparent draw glass", "Left AfterEverything event 20",
            "Right BeginPass", "Right BeforeForwardOpaque event 10", "Right ForwardOpaque draw wall", "Right AfterForwardOpaque event 11",
            "Right ForwardTransparent draw glass", "Right AfterEverything event 20",
        ], stream);
        // The functions were really called, inside their passes.
        Assert.Equal(
        [
            "event 10 head/Left/BeforeForwardOpaque", "event 11 head/Left/AfterForwardOpaque", "event 20 head/Left/AfterEverything",
            "event 10 head/Right/BeforeForwardOpaque", "event 11 head/Right/AfterForwardOpaque", "event 20 head/Right/AfterEverything",
        ], PluginFunctions.Calls);
    }

    [Fact]
    public void ACommandListRunsEveryPassUntilClearedAndStaysAttached()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        var list = new CommandBuffer();
        list.IssuePluginEvent(PluginFunctions.Event, 1);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, list);
        Frame();
        Frame();
        // Clear empties the list but leaves it attached: the third frame adds no call, yet
        // GetCommandBuffers still returns the same object.
        list.Clear();
        Frame();
        Assert.Equal(["event 1 cam/Mono/BeforeForwardOpaque", "event 1 cam/Mono/BeforeForwardOpaque"], PluginFunctions.Calls);
        Assert.Same(list, Assert.Single(camera.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)));

        camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, list);
        // The detached list is given a command again, so an unchanged count of 2 proves that
        // removal stopped it and not that it was empty.
        list.IssuePluginEvent(PluginFunctions.Event, 2);
        Frame();
        Assert.Equal(2, PluginFunctions.Calls.Count);
    }

    [Fact]
    public unsafe void Immediate_and_recorded_plugin_events_reach_their_functions_in_issue_order_with_ids_and_data()
    {
        var go = new GameObject("cam");
        var camera = go.AddComponent<Camera>();
        var issuer = go.AddComponent<IssuesAroundPass>();
        // Unmanaged memory keeps its address, which the recorded command holds until the pass runs
        // it. It is freed in the finally block, after the frame has used it.
        var data = (int*)NativeMemory.Alloc(sizeof(int));
        *data = 4242;
        issuer.Data = (IntPtr)data;
        try
        {
            camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, issuer.List);
            // With no pass to belong to, this call is noted as "outside", and its id 7 is absent
            // from the events of frame 1 below.
            GL.IssuePluginEvent(PluginFunctions.OtherEvent, 7); // outside any frame: runs now
            Assert.Equal(["other 7 outside"], PluginFunctions.Calls);

            Frame();

            Assert.Equal(
            [
                "other 7 outside",
                "other 100 cam/Mono/PreRender",           // immediate, from OnPreRender
                "event 1 cam/Mono/BeforeForwardOpaque",    // recorded in OnPreRender, runs at stage 10
                "data 2 4242 cam/Mono/BeforeForwardOpaque",
                "other 3 cam/Mono/BeforeForwardOpaque",
                "other 200 cam/Mono/PostRender",          // immediate, from OnPostRender
            ], PluginFunctions.Calls);
            var events = Device.PluginEventsOfFrame(1);
            Assert.Equal([100, 1, 2, 3, 200], events.Select(e => e.EventId));
            Assert.Equal((IntPtr)data, events[2].Data);
            Assert.Equal(RenderRecordKind.PluginEventAndData, events[2].Kind);
            Assert.Equal(PluginFunctions.EventWithData, events[2].Fn);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>
    /// Issues events both ways in each pass: GL runs them at once, while List holds them until the
    /// camera reaches BeforeForwardOpaque. Data must be set before the first frame, since
    /// OnPreRender records its value at that time.
    /// </summary>
    private sealed class IssuesAroundPass : Behaviour
    {
        public readonly CommandBuffer List = new();
        public IntPtr Data;

        protected override void OnPreRender()
        {
            GL.IssuePluginEvent(PluginFunctions.OtherEvent, 100);
            List.IssuePluginEvent(PluginFunctions.Event, 1);
            List.IssuePluginEventAndData(PluginFunctions.EventWithData, 2, Data);
            List.IssuePluginEvent(PluginFunctions.OtherEvent, 3);
        }

        protected override void OnPostRender()
        {
            GL.IssuePluginEvent(PluginFunctions.OtherEvent, 200);
            // The list is refilled in every OnPreRender, so without this the next pass would run
            // the old commands as well as the new ones.
            List.Clear();
        }
    }

    /// <summary>
    /// The pointer is checked when the command is recorded, not when it is played back, and the
    /// refused command leaves the list empty.
    /// </summary>
    [Fact]
    public void ANullFunctionPointerIsRefusedWhereItIsIssued()
    {
        var list = new CommandBuffer();
        Assert.Throws<ArgumentException>(() => list.IssuePluginEvent(IntPtr.Zero, 1));
        Assert.Throws<ArgumentException>(() => GL.IssuePluginEvent(IntPtr.Zero, 1));
        Assert.Equal(0, list.commandCount);
    }

    [Fact]
    public void RenderTargetSwitchesRunInOrderWithEventsAndNullMeansThePassTarget()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.stereoEnabled = true;
        var video = new RenderTexture(64, 32, 0) { name = "video" };
        var list = new CommandBuffer();
        list.SetRenderTarget(video);
        list.IssuePluginEvent(PluginFunctions.Event, 5);
        list.SetRenderTarget(null);
        list.IssuePluginEvent(PluginFunctions.Event, 6);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, list);
        Frame();

        // The pattern after "is" covers both kinds, so the eye test applies to both and only
        // left-pass records remain. A null Target is printed as "pass".
        var left = Device.RecordsOfFrame(1)
            .Where(r => r.Eye == MonoOrStereoscopicEye.Left && r.Kind is RenderRecordKind.SetRenderTarget or RenderRecordKind.PluginEvent)
            .Select(r => $"{r.Kind} {r.Target?.name ?? "pass"}").ToArray();
        Assert.Equal(["SetRenderTarget video", "PluginEvent video", "SetRenderTarget pass", "PluginEvent pass"], left);
        // The test never creates the texture itself; being used as a render target was enough.
        Assert.True(video.IsCreated());
    }

    [Fact]
    public void RenderTextureActiveSwitchesTheTargetAtOnceAndRestores()
    {
        var video = new RenderTexture(16, 16, 0) { name = "video" };
        // Outside a pass the active target here is null, so putting it back is recorded as
        // "SetRenderTarget pass". No frame runs, which is why the whole of Device.records is read.
        var previous = RenderTexture.active;
        RenderTexture.active = video;
        GL.IssuePluginEvent(PluginFunctions.Event, 1);
        RenderTexture.active = previous;
        Assert.Equal(
            ["SetRenderTarget video", "PluginEvent video", "SetRenderTarget pass"],
            Device.records.Select(r => $"{r.Kind} {r.Target?.name ?? "pass"}"));
    }

    [Fact]
    public void CamerasRenderInAscendingDepthWithPreAndPostRenderAroundEachPass()
    {
        // Shared is static, so steps left by other tests have to go before this frame is recorded.
        StepRecorder.Shared.Clear();
        // The camera with the greater depth is created first, so creation order alone would give
        // the wrong sequence. The depths 5 and -1 put "early" ahead of "late", and the disabled
        // camera gets no pass.
        var late = new GameObject("late");
        late.AddComponent<Camera>().depth = 5;
        var early = new GameObject("early");
        var earlyCam = early.AddComponent<Camera>();
        earlyCam.depth = -1;
        earlyCam.stereoEnabled = true;
        early.AddComponent<StepRecorder>();
        var disabled = new GameObject("disabled").AddComponent<Camera>();
        disabled.enabled = false;
        Frame();
        Assert.Equal([("early", MonoOrStereoscopicEye.Left), ("early", MonoOrStereoscopicEye.Right), ("late", MonoOrStereoscopicEye.Mono)],
            Device.PassesOfFrame(1));
        Assert.Equal(["early.OnPreRender(Left)", "early.OnPostRender(Left)", "early.OnPreRender(Right)", "early.OnPostRender(Right)"],
            StepRecorder.Shared.Where(s => s.Contains("Render")));
        // Both are per-pass state that must be back at rest once the frame ends: no current
        // camera, and Mono as the active eye although the last stereo pass was Right.
        Assert.Null(Camera.current);
        Assert.Equal(MonoOrStereoscopicEye.Mono, earlyCam.stereoActiveEye);
    }

    /// <summary>
    /// The mask picks which eyes get a pass. None does not switch the camera off: it still renders
    /// once, as Mono, even with stereo enabled.
    /// </summary>
    [Theory]
    [InlineData(StereoTargetEyeMask.Left, new[] { MonoOrStereoscopicEye.Left })]
    [InlineData(StereoTargetEyeMask.Right, new[] { MonoOrStereoscopicEye.Right })]
    [InlineData(StereoTargetEyeMask.None, new[] { MonoOrStereoscopicEye.Mono })]
    public void AStereoCameraTargetingOneEyeRendersOnePass(StereoTargetEyeMask mask, MonoOrStereoscopicEye[] eyes)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.stereoEnabled = true;
        camera.stereoTargetEye = mask;
        Frame();
        Assert.Equal(eyes, Device.PassesOfFrame(1).Select(p => p.Eye));
    }

    [Fact]
    public void PassesGetTheEyesViewAndProjectionAndTheStereoCameraDrawsIntoEyeBuffers()
    {
        var head = new GameObject("head");
        head.transform.position = new Vector3(0, 1.6f, 0);
        var camera = head.AddComponent<Camera>();
        camera.stereoEnabled = true;
        // The left and right tangents differ (-1.2 and 0.9), so this matrix cannot be mistaken for
        // the camera's own symmetric one. Only the left eye is overridden; the right pass falls
        // back to projectionMatrix.
        var leftProj = Projection.FromTangents(-1.2f, 0.9f, -1f, 1f, 0.1f, 100f);
        camera.SetStereoProjectionMatrix(StereoscopicEye.Left, leftProj);
        var seen = new List<RenderPass>();
        head.AddComponent<PassSpy>().Seen = seen;
        Frame();
        Assert.Equal(2, seen.Count);
        Assert.Equal(leftProj, seen[0].Projection);
        Assert.Equal(camera.projectionMatrix, seen[1].Projection);
        Assert.Equal(camera.GetStereoViewMatrix(StereoscopicEye.Left), seen[0].View);
        // A null target stands for the device's eye buffer, so the pass size comes from eyeWidth
        // and eyeHeight.
        Assert.Null(seen[0].Target);
        Assert.Equal((Device.eyeWidth, Device.eyeHeight), (seen[0].Width, seen[0].Height));
        // The left eye sits half the separation to the left of the head.
        var leftEyeInView = Vector3.Transform(head.transform.position - new Vector3(camera.stereoSeparation / 2, 0, 0), seen[0].View);
        // The eye's own position must land on the origin of its view space, within rounding.
        Assert.Equal(Vector3.Zero, leftEyeInView, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void ACameraWithATargetTextureRendersIntoItAtItsSizeAndAspect()
    {
        var go = new GameObject("mirror");
        var camera = go.AddComponent<Camera>();
        var target = new RenderTexture(64, 32, 24) { name = "mirror-rt" };
        camera.targetTexture = target;
        var seen = new List<RenderPass>();
        // The active texture is captured inside the pass, because it is null again once the frame
        // is over.
        RenderTexture? activeInPass = null;
        go.AddComponent<PassSpy>().Seen = seen;
        go.AddComponent<ActiveTargetSpy>().Seen = rt => activeInPass = rt;
        Frame();

        var pass = Assert.Single(seen);
        Assert.Same(target, pass.Target);
        Assert.Equal((64, 32), (pass.Width, pass.Height));
        Assert.True(target.IsCreated());
        Assert.Same(target, activeInPass);
        Assert.Null(RenderTexture.active);
        // The aspect follows the target, 64 / 32 = 2, and the projection below is built from that
        // value.
        Assert.Equal(2f, camera.aspect);
        Assert.Equal(Projection.Perspective(camera.fieldOfView, 2f, camera.nearClipPlane, camera.farClipPlane), pass.Projection);
        Assert.Same(target, Assert.Single(Device.RecordsOfFrame(1), r => r.Kind == RenderRecordKind.Clear).Target);
    }

    /// <summary>
    /// Passes the active texture to a callback at the start of a pass. Seen has to be set before
    /// the first frame, because it is called without a null check.
    /// </summary>
    private sealed class ActiveTargetSpy : Behaviour
    {
        public Action<RenderTexture?>? Seen;

        protected override void OnPreRender() => Seen!(RenderTexture.active);
    }

    private sealed class PassSpy : Behaviour
    {
        public List<RenderPass>? Seen;

        /// <summary>
        /// OnPreRender runs inside the pass, so device and pass are both present here. A stereo
        /// camera adds two entries, left first.
        /// </summary>
        protected override void OnPreRender() => Seen!.Add(RenderDevice.current!.currentPass!.Value);
    }

    [Fact]
    public void WorldToCameraIsWorldToLocalWithZNegatedAndProjectionMapsDepthToMinusOneOne()
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(1, 2, 3);
        // A 90 degree turn about Y takes the camera's forward direction from +Z to +X.
        go.transform.rotation = QuaternionMath.Euler(0, 90, 0);
        var camera = go.AddComponent<Camera>();
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 50f;

        // A point 10 m in front of the camera (+X after the 90° turn) is at z = −10 in camera space.
        var ahead = Vector3.Transform(new Vector3(11, 2, 3), camera.worldToCameraMatrix);
        Assert.Equal(new Vector3(0, 0, -10), ahead, new Vector3Comparer(1e-4f));

        var p = camera.projectionMatrix;
        // The near plane (0.5) maps to -1 and the far plane (50) to +1, compared to four decimals.
        // Camera space looks down -Z, hence the negative inputs.
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, -0.5f), p), 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, -50f), p), 4);

        // Applies the matrix to the point as a row vector and divides by W, which gives the depth
        // after projection.
        static float Ndc(Vector3 v, Matrix4x4 m)
        {
            var clip = Vector4.Transform(new Vector4(v, 1), m);
            return clip.Z / clip.W;
        }
    }

    [Fact]
    public void ViewportPointsAndRaysAgreeWithTheCameraPose()
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 1, 0);
        go.transform.rotation = QuaternionMath.Euler(0, 90, 0);
        var camera = go.AddComponent<Camera>();

        var centre = camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.Equal(new Vector3(0, 1, 0), centre.origin, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitX, centre.direction, new Vector3Comparer(1e-4f));

        // Up and to the right of the view (+Y, and the camera's right is world −Z).
        var target = new Vector3(5, 2, -1);
        var vp = camera.WorldToViewportPoint(target);
        Assert.True(vp.X > 0.5f && vp.Y > 0.5f, $"{vp}");
        // Z of a viewport point is the distance along the view direction: the camera at X = 0
        // looks along +X, so a target at X = 5 gives 5.
        Assert.Equal(5f, vp.Z, 4);
        var ray = camera.ViewportPointToRay(vp);
        // The direction is measured from the ray's own origin, so the check holds wherever along
        // the line the ray starts.
        Assert.Equal(Vector3.Normalize(target - ray.origin), ray.direction, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void SystemInfoAndApplicationPresentTheHostAsTheHeadsetPlayer()
    {
        Assert.Equal(GraphicsDeviceType.Null, SystemInfo.graphicsDeviceType);
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.False(Application.isEditor);
        var p = Projection.Perspective(70, 1.5f, 0.1f, 10f);
        // The projection comes back unchanged, even when asked for a render texture.
        Assert.Equal(p, GL.GetGPUProjectionMatrix(p, renderIntoTexture: true));
    }

    [Fact]
    public void InternetReachabilityIsScriptableAndResetWithTheWorld()
    {
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        Application.internetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);

        // The machine's interfaces never read as a carrier network, so this shows the reset.
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Both values differ from the defaults checked after the reset, 60 and true, so settings
        // that survived it would be noticed.
        Application.targetFrameRate = 30;
        Application.runInBackground = false;
        Velmora.Game.Frames.World.Reset(new ManualClock());
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(Application.runInBackground);
    }
}

/// <summary>
/// Treats two vectors as equal when they are at most the tolerance apart, for comparing results of
/// float arithmetic. This equality is not transitive, so the comparer suits single assertions and
/// not sets or dictionary keys.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Equal vectors must share a hash, and near neighbours have no exact value in common to hash,
    /// so a constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
