using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// Builds the application's scene in the current world, under the names the code looks up: the
/// desktop driver of the simulated headset, the rig (tracking space, headset camera, both
/// controllers with their visuals and rays), the UI (board with toolbar, dialog and settings
/// panel, menu and virtual keyboard; floor anchor with its markers; floor with its pointers;
/// floor button), the application controller and, last, the event system. Register the resources first
/// (<see cref="AppResources.Register"/>).
/// </summary>
public sealed class AppScene
{
    public const string BoardName = "Board";
    public const string DialogName = "Dialog";
    public const float BoardDistance = 1.2f;
    public static readonly Vector2 BoardSize = new(1000, 700);

    private AppScene() { }

    public App app { get; private set; } = null!;
    public AppUI ui { get; private set; } = null!;
    public AppAnchor anchor { get; private set; } = null!;
    public AppFloor floor { get; private set; } = null!;
    public HalvonCamera headsetCamera { get; private set; } = null!;
    public Canvas board { get; private set; } = null!;
    public AppUIDialog dialog { get; private set; } = null!;
    public AppVirtualKeyboard keyboard { get; private set; } = null!;
    public RayInteractor leftRay { get; private set; } = null!;
    public RayInteractor rightRay { get; private set; } = null!;

    /// <summary>Builds the whole scene; <paramref name="beforeRig"/> adds objects whose updates must run before the rig reads the headset.</summary>
    public static AppScene Build(Action? beforeRig = null)
    {
        var scene = new AppScene();
        // First, so that every later update reads this frame's headset readings.
        new GameObject("HeadsetDriver").AddComponent<DesktopHeadsetDriverBehaviour>();
        beforeRig?.Invoke();

        var trackingSpace = new GameObject("TrackingSpace");
        // Inactive until the anchor it is given exists.
        scene.headsetCamera = HeadsetRig.CreateInactiveCamera(trackingSpace.transform);

        scene.leftRay = Controller(trackingSpace.transform, ControllerHand.Left);
        scene.rightRay = Controller(trackingSpace.transform, ControllerHand.Right);

        scene.BuildUI();
        scene.headsetCamera.anchorComponent = scene.anchor;
        scene.headsetCamera.gameObject.SetActive(true);

        var appObject = new GameObject("App");
        appObject.SetActive(false);
        appObject.AddComponent<AudioSource>().playOnAwake = false;
        scene.app = appObject.AddComponent<App>();
        scene.app.sfxClips = AppResources.LoadSoundEffects();
        scene.app.hapticClips = AppResources.LoadHapticClips();
        appObject.SetActive(true);

        new GameObject("EventSystem").AddComponent<EventSystem>();
        return scene;
    }

    /// <summary>One controller: its tracked object, its visual (a small handle) and its pointing ray named after its hand.</summary>
    private static RayInteractor Controller(Transform trackingSpace, ControllerHand hand)
    {
        var side = hand == ControllerHand.Left ? "Left" : "Right";
        var controller = new GameObject(side + "Controller");
        controller.transform.SetParent(trackingSpace, false);
        controller.AddComponent<HeadsetTrackedPose>().source = hand == ControllerHand.Left ? HeadsetPoseSource.LeftController : HeadsetPoseSource.RightController;

        var visual = new GameObject(side + "ControllerVisual");
        visual.transform.SetParent(controller.transform, false);
        var handle = new GameObject("Handle");
        handle.transform.SetParent(visual.transform, false);
        handle.transform.localScale = new Vector3(0.04f, 0.04f, 0.12f);
        handle.AddComponent<MeshFilter>().mesh = AppMeshes.Cube();
        handle.AddComponent<MeshRenderer>().material = AppShaders.Unlit(Color.FromBytes(0x30, 0x33, 0x38));

        var rayObject = new GameObject(side + " Controller Ray");
        rayObject.transform.SetParent(visual.transform, false);
        var ray = rayObject.AddComponent<RayInteractor>();
        var rayInput = rayObject.AddComponent<AppControllerRayInput>();
        rayInput.hand = hand;
        var line = new GameObject("Line");
        line.transform.SetParent(rayObject.transform, false);
        line.AddComponent<MeshFilter>().mesh = AppMeshes.RayLine();
        var lineRenderer = line.AddComponent<MeshRenderer>();
        lineRenderer.material = AppShaders.Unlit(Color.white);
        var dot = new GameObject("HitDot");
        dot.transform.SetParent(rayObject.transform, false);
        dot.transform.localScale = new Vector3(0.018f);
        dot.AddComponent<MeshFilter>().mesh = AppMeshes.Cube();
        rayInput.hitDot = dot.AddComponent<MeshRenderer>();
        rayInput.hitDot.material = AppShaders.Unlit(Color.FromBytes(0x4d, 0xc3, 0xff));
        rayInput.hitDot.enabled = false;
        var lineVisual = rayObject.AddComponent<RayLineVisual>();
        lineVisual.interactor = ray;
        lineVisual.lineRenderer = lineRenderer;

        visual.AddComponent<AppControllerVisual>().rays = [lineVisual];
        return ray;
    }

    /// <summary>Only the UI (board, anchor, floor, floor button) with the event system, for tests of the UI on its own.</summary>
    internal static AppScene BuildUIOnly()
    {
        var scene = new AppScene();
        scene.BuildUI();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return scene;
    }

    private void BuildUI()
    {
        var root = new GameObject("AppUI");
        // Built inactive: the UI controller's creation step finds its parts once they all exist.
        root.SetActive(false);
        var boardAnchor = new GameObject(AppUI.BoardAnchorName);
        boardAnchor.transform.SetParent(root.transform, false);
        var boardObject = new GameObject(BoardName);
        boardObject.transform.SetParent(boardAnchor.transform, false);
        boardObject.transform.localPosition = new Vector3(0, -0.1f, BoardDistance);
        board = boardObject.AddComponent<Canvas>();
        board.size = BoardSize;
        board.metresPerUnit = 0.001f;

        dialog = BuildDialog(boardObject.transform);
        BoardWidgets.Settings(boardObject.transform);
        keyboard = BoardWidgets.VirtualKeyboard(boardObject.transform);
        // Last, so that its tooltips draw over the panels below it.
        BoardWidgets.Toolbar(boardObject.transform);

        anchor = BuildAnchor(root.transform);
        floor = BuildFloor(root.transform);
        BoardWidgets.FloorButton(boardAnchor.transform);

        ui = root.AddComponent<AppUI>();
        root.SetActive(true);
    }

    private static AppUIDialog BuildDialog(Transform board)
    {
        var panel = UIBuilder.Image(DialogName, board, new Rect(100, 120, 800, 520), UIBuilder.Panel);
        var mask = UIBuilder.Element("ImageMask", panel.transform, new Rect(30, 30, 256, 160));
        UIBuilder.Element("Image", mask.transform, new Rect(0, 0, 256, 160)).AddComponent<RawImage>().raycastTarget = false;
        UIBuilder.Text("Title", panel.transform, new Rect(310, 30, 460, 60), "", 40);
        UIBuilder.Text("Body", panel.transform, new Rect(310, 100, 460, 290), "", 26);
        var actions = UIBuilder.Element("Actions", panel.transform, new Rect(0, 410, 800, 100));
        UIBuilder.Button("Primary", actions.transform, new Rect(250, 10, 300, 80), "");
        UIBuilder.Button("Secondary", actions.transform, new Rect(570, 10, 200, 80), "");
        UIBuilder.Text("InProgress", actions.transform, new Rect(0, 10, 800, 80), AppStrings.InProgress, 28, TextAnchor.MiddleCenter);
        return panel.gameObject.AddComponent<AppUIDialog>();
    }

    private static AppAnchor BuildAnchor(Transform root)
    {
        var anchorObject = new GameObject("Anchor");
        anchorObject.transform.SetParent(root, false);
        var yellow = Color.FromBytes(0xf5, 0xc8, 0x16);
        var ball = Marker("Origin", anchorObject.transform, AppMeshes.Cube(), new Vector3(0.12f), yellow);
        ball.transform.GetChild(0).localPosition = new Vector3(0, 0.06f, 0);
        Marker("Forward", anchorObject.transform, AppMeshes.FlatTriangle(), new Vector3(0.3f, 1, 0.3f), yellow);
        return anchorObject.AddComponent<AppAnchor>();
    }

    /// <summary>A marker object (hidden until marked) with its model as a child and its show-up animation.</summary>
    private static GameObject Marker(string name, Transform parent, Mesh mesh, Vector3 scale, Color color)
    {
        var marker = new GameObject(name);
        marker.transform.SetParent(parent, false);
        var model = new GameObject("Model");
        model.transform.SetParent(marker.transform, false);
        model.transform.localScale = scale;
        model.AddComponent<MeshFilter>().mesh = mesh;
        model.AddComponent<MeshRenderer>().material = AppShaders.Unlit(color);
        model.AddComponent<AppMarkerAnimator>();
        marker.SetActive(false);
        return marker;
    }

    private static AppFloor BuildFloor(Transform root)
    {
        var floorObject = new GameObject("Floor");
        floorObject.transform.SetParent(root, false);
        var collider = floorObject.AddComponent<BoxCollider>();
        collider.size = new Vector3(40, 0.02f, 40);
        collider.center = new Vector3(0, -0.01f, 0);
        collider.enabled = false;
        floorObject.AddComponent<AppFloorInteractable>();
        var white = Color.FromBytes(0xff, 0xff, 0xff);
        Marker("Origin", floorObject.transform, AppMeshes.Disc(), new Vector3(0.08f, 1, 0.08f), white);
        Marker("Forward", floorObject.transform, AppMeshes.FlatTriangle(), new Vector3(0.12f, 1, 0.12f), white);
        return floorObject.AddComponent<AppFloor>();
    }
}
