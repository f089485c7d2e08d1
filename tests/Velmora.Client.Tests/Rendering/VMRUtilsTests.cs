/*
 * Checks the static helpers of VMRUtils: parsing key=value arguments, and finding, creating,
 * copying, attaching and activating children. The scene test builds one hierarchy step by step, so
 * later checks depend on the objects and the MeshFilter made earlier in it.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests.Rendering;

[Collection(VMRClientCollection.Name)]
public sealed class VMRUtilsTests
{
    [Fact]
    public void ParseCommandLineKeepsKeyValuePairsAndSkipsTheRest()
    {
        // Three of the five survive: "c" has no equals sign and "=d" has no key. The url entry is
        // split at its first equals sign only, so the one in its query stays in the value.
        var parsed = VMRUtils.ParseCommandLine(["a=1", "b=", "c", "=d", "url=rtsp://h:1/?x=y"])!;
        Assert.Equal(3, parsed.Count);
        Assert.Equal("1", parsed["a"]);
        Assert.True(parsed.ContainsKey("b"));
        // A key with nothing after the equals sign is kept, but its value is null rather than an
        // empty string.
        Assert.Null(parsed["b"]);
        Assert.Equal("rtsp://h:1/?x=y", parsed["url"]);

        Assert.Null(VMRUtils.ParseCommandLine(null));
        // A repeated key throws instead of letting the first or last value win, whereas a null
        // array just gives null.
        Assert.Throws<ArgumentException>(() => VMRUtils.ParseCommandLine(["k=1", "k=2"]));
    }

    [Fact]
    public void SceneHelpersFindCreateCopyAttachAndActivateChildren()
    {
        using var scene = new ClientTestScene();
        var root = new GameObject("Root").transform;

        Assert.Null(VMRUtils.GetChildTransform(root, "Missing", create: false));
        Assert.Equal(0, root.childCount);

        var rotation = QuaternionMath.Euler(0, 90, 0);
        var made = VMRUtils.GetChildTransform(root, "Made", new Vector3(1, 2, 3), rotation, create: true)!;
        Assert.Same(root, made.parent);
        Assert.Equal((new Vector3(1, 2, 3), Vector3.One), (made.localPosition, made.localScale));
        // Compared by angle because a rotation that went through float arithmetic need not be
        // equal bit for bit.
        Assert.True(QuaternionMath.Angle(rotation, made.localRotation) < 0.01f);
        // With create set, an existing child is returned rather than doubled; the single copied
        // child further down relies on that.
        Assert.Same(made, VMRUtils.GetChildTransform(root, "Made", create: true));

        Assert.Null(VMRUtils.GetComponent<MeshFilter>(made.gameObject, create: false));
        var filter = VMRUtils.GetComponent<MeshFilter>(made.gameObject, create: true);
        Assert.Same(filter, VMRUtils.GetComponent<MeshFilter>(made.gameObject, create: true));

        made.localScale = new Vector3(2, 2, 2);
        var copies = new GameObject("Copies").transform;
        // The target is moved away so that the copy's local values are put to the test: keeping
        // the world position would give a local x of 1 - 10 = -9 instead of 1.
        copies.position = new Vector3(10, 0, 0);
        VMRUtils.CopyChildren(root, copies);
        var copy = Assert.Single(copies);
        Assert.Equal("Made", copy.name);
        Assert.Equal((made.localPosition, made.localRotation, made.localScale), (copy.localPosition, copy.localRotation, copy.localScale));
        Assert.NotNull(copy.gameObject.GetComponent<MeshFilter>());

        var loose = new GameObject("Loose").transform;
        // Position and scale start away from their defaults, so attaching without a reset would be
        // noticed.
        loose.position = new Vector3(5, 5, 5);
        loose.localScale = new Vector3(3, 3, 3);
        VMRUtils.AttachAndResetToOrigin(loose, copies);
        Assert.Same(copies, loose.parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (loose.localPosition, loose.localRotation, loose.localScale));

        // By now there are two children, the copy and the attached object, and activeSelf looks at
        // each child's own flag rather than at its parents.
        VMRUtils.ActivateChildren(copies, false);
        Assert.All(copies, c => Assert.False(c.gameObject.activeSelf));
        VMRUtils.ActivateChildren(copies, true);
        Assert.All(copies, c => Assert.True(c.gameObject.activeSelf));
    }
}
