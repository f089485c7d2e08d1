/*
 * Follows a prefab from registration to a live copy. Registering takes the object out of the
 * world's object list and marks it as an asset; loading finds it by name and type, and
 * instantiating clones the hierarchy under a given parent.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class ResourcesTests : EngineFixture
{
    private sealed class Holder : Behaviour
    {
        public Transform? Part;
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void ARegisteredObjectIsAnAssetAndInstantiatingItCopiesTheHierarchyWithReferencesRemapped()
    {
        var prefab = new GameObject("VMRTinyOpaqueObject");
        var part = new GameObject("Part");
        part.transform.SetParent(prefab.transform);
        part.transform.localPosition = new Vector3(0, 1, 0);
        var holder = prefab.AddComponent<Holder>();
        // This points inside the prefab, so the copy must refer to its own "Part" and not to this
        // one.
        holder.Part = part.transform;
        Resources.Register("VMRTinyOpaqueObject", prefab);
        Assert.True(prefab.isAsset);
        Assert.DoesNotContain(prefab, World.objects);
        Frame();

        var parent = new GameObject("camera").transform;
        var loaded = Resources.Load<GameObject>("VMRTinyOpaqueObject")!;
        var copy = GameObject.Instantiate(loaded, parent);

        Assert.Same(parent, copy.transform.parent);
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, copyHolder);
        Assert.Same(copy.transform.Find("Part"), copyHolder.Part);
        // The counter is copied with the other fields, then the copy's Awake adds one.
        Assert.Equal(holder.Awakes + 1, copyHolder.Awakes); // the copy ran its own creation step
        Assert.Equal(new Vector3(0, 1, 0), copy.transform.Find("Part")!.localPosition);
        Assert.Null(Resources.Load("missing"));
        // The name exists but holds a GameObject, so the type mismatch gives null.
        Assert.Null(Resources.Load<Texture2D>("VMRTinyOpaqueObject"));
    }
}
