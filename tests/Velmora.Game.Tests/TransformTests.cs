/*
 * Checks the Transform hierarchy: lookup by name and path, world poses composed from parent to
 * child, reparenting, and component searches up and down the tree. Each test builds its own small
 * tree of GameObjects. Poses are compared with a tolerance, through Near for vectors and
 * MatrixComparer for matrices, because float rotations do not come out exact.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class TransformTests : EngineFixture
{
    private static readonly Vector3Comparer Near = new(1e-4f);

    [Fact]
    public void FindFollowsNamesAndPathsInChildOrder()
    {
        var root = new GameObject("Board");
        var actions = new GameObject("Actions");
        actions.transform.SetParent(root.transform);
        var primary = new GameObject("Primary");
        primary.transform.SetParent(actions.transform);
        // Two siblings share a name, so Find has to settle on the first in child order. The second
        // stays reachable by index.
        var duplicate = new GameObject("Primary");
        duplicate.transform.SetParent(actions.transform);

        Assert.Same(actions.transform, root.transform.Find("Actions"));
        Assert.Same(primary.transform, root.transform.Find("Actions/Primary"));
        Assert.Null(root.transform.Find("Primary")); // only direct children match a single name
        Assert.Null(root.transform.Find("Actions/Missing"));
        Assert.Same(primary, GameObject.Find("Board/Actions/Primary"));
        Assert.Equal(2, actions.transform.childCount);
        Assert.Same(duplicate.transform, actions.transform.GetChild(1));
    }

    [Fact]
    public void WorldPoseComposesThroughTheHierarchy()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(0, 1, 0);
        parent.rotation = QuaternionMath.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        // The child keeps its local values and so takes on the parent's turn and scale. With true,
        // its local pose would be adjusted to hold it in place.
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        // Local +Z of the parent is world +X; scale 2 doubles the offset.
        Assert.Equal(new Vector3(2, 1, 0), child.position, Near);
        Assert.Equal(Vector3.UnitX, child.forward, Near);
        Assert.Equal(child.position, child.TransformPoint(Vector3.Zero), Near);
        // Traced backwards: (4, 1, 0) less the child's position (2, 1, 0) is (2, 0, 0), undoing
        // the turn gives (0, 0, 2), and dividing by the scale of 2 gives (0, 0, 1).
        Assert.Equal(new Vector3(0, 0, 1), child.InverseTransformPoint(new Vector3(4, 1, 0)), Near);
        Assert.Equal(Matrix4x4.Identity, child.localToWorldMatrix * child.worldToLocalMatrix, new MatrixComparer(1e-5f));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseUnlessAskedNotTo()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 0, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 2, 3);
        b.SetParent(a, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 2, 3), b.position, Near);
        // The parent has no turn or scale, so the local position is the plain difference: 1 - 5 =
        // -4 on X.
        Assert.Equal(new Vector3(-4, 2, 3), b.localPosition, Near);

        var c = new GameObject("c").transform;
        c.localPosition = new Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        // Here the local (1, 0, 0) is kept and the parent's offset is added to it: 5 + 1 = 6.
        Assert.Equal(new Vector3(6, 0, 0), c.position, Near);
    }

    [Fact]
    public void ATransformCannotBecomeItsOwnDescendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // b is already a child of a, so this would close a loop with no root. The refusal must
        // also leave a without a parent.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.parent);
    }

    [Fact]
    public void ComponentsAreFoundOnTheObjectItsChildrenAndParents()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var cam = child.AddComponent<Camera>();
        Assert.Same(cam, root.GetComponentInChildren<Camera>());
        Assert.Null(root.GetComponent<Camera>());
        // Whether the search answers with the child's own Transform or its parent's, root leads to
        // the same top object.
        Assert.Same(root.transform, cam.GetComponentInParent<Transform>()!.root);
        // The root stays active, so only the child's own state hides the camera from the default
        // search.
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Camera>());
        Assert.Same(cam, root.GetComponentInChildren<Camera>(includeInactive: true));
    }
}

/// <summary>
/// Compares element by element with an absolute tolerance; a difference equal to the tolerance
/// still passes.
/// </summary>
internal sealed class MatrixComparer(float tolerance) : IEqualityComparer<Matrix4x4>
{
    public bool Equals(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > tolerance) return false;
        }

        return true;
    }

    /// <summary>
    /// Matrices that count as equal must share a hash code. Values within a tolerance cannot
    /// promise that by their bits, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Matrix4x4 m) => 0;
}
