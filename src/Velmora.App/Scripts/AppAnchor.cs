using System.Numerics;
using Velmora.Client;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// The floor anchor: a pose on the floor at the marked origin, turned towards the marked forward
/// point. Poses streamed to the server are expressed in it while world lock is on. It is saved
/// relative to the headset's play area, so that it survives restarts and recentring.
/// </summary>
public class AppAnchor : AppUIAnchor
{
    /// <summary>Share of the remaining distance a marker moves towards its target each frame.</summary>
    public const float PoseFilterCoef = 0.25f;

    private AppUI? _owner;
    private Transform? _trackingSpace;
    private Transform _origin = null!;
    private Transform _forward = null!;
    private bool _saveAnchorMatrixOnNextFrame;
    private Vector3 _targetOrigin = Vector3.Zero;
    private Vector3 _targetForward = Vector3.UnitZ;
    private bool _originSet;
    private bool _forwardSet;

    public override Matrix4x4 worldToAnchorMatrix =>
        AppSettings.instance.worldLock && Matrix4x4.Invert(anchorPose(), out var inverse) ? inverse : Matrix4x4.Identity;

    public override bool originSet => _originSet;

    public override bool forwardSet => _forwardSet;

    public Vector3 currentOrigin => _targetOrigin;

    /// <summary>Where the forward marker should be.</summary>
    public Vector3 currentForward => _targetForward;

    public void MoveOriginByRay(Vector3 origin, Vector3 direction, bool start)
    {
        if (!floorPoint(origin, direction, out var point))
            return;
        _targetOrigin = point;
        _saveAnchorMatrixOnNextFrame = true;
        if (start)
            marked(ref _originSet, _origin);
    }

    public void MoveForwardByRay(Vector3 origin, Vector3 direction, bool start)
    {
        if (!floorPoint(origin, direction, out var point))
            return;
        _targetForward = point;
        _saveAnchorMatrixOnNextFrame = true;
        if (start)
            marked(ref _forwardSet, _forward);
    }

    public override void ReloadAnchorMatrix() => loadAnchorMatrix();

    public override void RecalcAnchorMatrix() => saveAnchorMatrix(force: true);

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
        _trackingSpace = GameObject.FindObjectOfType<VMRCameraBase>(includeInactive: true)?.transform.parent;
        _origin = transform.Find("Origin") ?? throw new InvalidOperationException($"anchor '{name}' needs the child \"Origin\"");
        _forward = transform.Find("Forward") ?? throw new InvalidOperationException($"anchor '{name}' needs the child \"Forward\"");
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        updateVisibility();
        updateFilteredPoses();
        saveAnchorMatrix(force: false);
    }

    // A ray along the floor or away from it has no floor point ahead; moving a target to infinity
    // (or NaN) would save a broken anchor, so such a ray changes nothing.
    private static bool floorPoint(Vector3 origin, Vector3 direction, out Vector3 point)
    {
        point = AppFloor.IntersectionOnFloor(origin, direction, 0f);
        var ahead = Vector3.Dot(point - origin, direction) >= 0;
        return ahead && float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z);
    }

    private void marked(ref bool flag, Transform marker)
    {
        resetTargetPoses();
        if (flag)
            marker.GetComponentInChildren<AppMarkerAnimator>(includeInactive: true)?.SetTrigger(AppMarkerAnimator.AppearTrigger);
        else
            flag = true;
        _owner?.PlaySfx(AppUI.SfxClip.AnchorPlaced);
    }

    private void resetTargetPoses()
    {
        _origin.position = _targetOrigin;
        _forward.position = _targetForward;
        _forward.rotation = QuaternionMath.LookRotation(_targetForward - _targetOrigin, Vector3.UnitY);
    }

    private void updateVisibility()
    {
        var dialog = _owner?.currentDialog ?? AppUIDialogManager.Dialog.None;
        var hidden = !AppSettings.instance.worldLock || (VMRClient.connected && _owner?.state != AppUI.State.Anchor);
        if (_originSet && dialog == AppUIDialogManager.Dialog.StartAnchorAdjustment)
        {
            _originSet = false;
            _forwardSet = false;
        }
        _origin.gameObject.SetActive(!hidden && dialog != AppUIDialogManager.Dialog.StartAnchorAdjustment && _originSet);
        _forward.gameObject.SetActive(!hidden
            && dialog is not (AppUIDialogManager.Dialog.StartAnchorAdjustment or AppUIDialogManager.Dialog.SetAnchorPosition)
            && _forwardSet);
    }

    private void updateFilteredPoses()
    {
        _origin.position += (_targetOrigin - _origin.position) * PoseFilterCoef;
        _forward.position += (_targetForward - _forward.position) * PoseFilterCoef;
        _forward.rotation = QuaternionMath.LookRotation(_forward.position - _origin.position, Vector3.UnitY);
    }

    private void saveAnchorMatrix(bool force)
    {
        if (!force && !_saveAnchorMatrixOnNextFrame)
            return;
        var a = anchorPose();
        if (AppSettings.instance.worldLock && Matrix4x4.Invert(calcPlayAreaToWorldMatrix(), out var playAreaInverse))
            AppSettings.instance.SetAnchorMatrix(MatrixConvention.MultiplyColumnForm(playAreaInverse, a), Vector3.Distance(_targetOrigin, _targetForward));
        _saveAnchorMatrixOnNextFrame = false;
    }

    private void loadAnchorMatrix()
    {
        var (m, forward) = AppSettings.instance.anchorMatrix;
        var w = MatrixConvention.MultiplyColumnForm(calcPlayAreaToWorldMatrix(), m);
        _targetOrigin = w.Translation;
        _targetForward = _targetOrigin + Vector3.TransformNormal(new Vector3(0, 0, forward), w);
        resetTargetPoses();
    }

    /// <summary>A: at the origin target, turned towards the forward target.</summary>
    private Matrix4x4 anchorPose() => trs(_targetOrigin, QuaternionMath.LookRotation(_targetForward - _targetOrigin, Vector3.UnitY));

    /// <summary>P: the play area's centre, facing horizontally towards its first boundary point (identity without world lock or boundary).</summary>
    internal Matrix4x4 calcPlayAreaToWorldMatrix()
    {
        var points = AppSettings.instance.worldLock ? _owner?.GetBoundaryGeometry() : null;
        if (points is not { Length: > 0 })
            return Matrix4x4.Identity;
        var toWorld = _trackingSpace?.localToWorldMatrix ?? Matrix4x4.Identity;
        var sum = Vector3.Zero;
        foreach (var p in points)
            sum += Vector3.Transform(p, toWorld);
        var c = sum / points.Length;
        var b = Vector3.Transform(points[0], toWorld);
        return trs(c, QuaternionMath.LookRotation(new Vector3(b.X - c.X, 0, b.Z - c.Z), Vector3.UnitY));
    }

    private static Matrix4x4 trs(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
