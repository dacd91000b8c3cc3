/*
 * Checks which renderers a group on a root object collects from the objects below it. Refresh does
 * the collecting, so each test changes the scene, refreshes, then reads Members and the Group link
 * on the parts. Version tells whether a refresh found anything new. Disabling the group is the
 * exception and takes effect without a refresh.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

[Collection(SceneCollection.Name)]
public class RenderGroupTests
{
    static MeshRenderer Part(SceneObject parent, string name, MeshData mesh)
    {
        var r = new SceneObject(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    [Fact]
    public void A_group_holds_its_active_opaque_lit_parts_and_follows_enables_and_mesh_changes()
    {
        Scene.Reset();
        var root = new SceneObject("Hero");
        var group = root.AddComponent<RenderGroup>();
        var torso = Part(root, "Torso", PrimitiveMeshes.Capsule);
        // The arm's renderer sits two levels below the root, so collection has to go deeper than
        // direct children, and the arm can be switched off through its parent.
        var arm = Part(new SceneObject("ArmL", root), "Mesh", PrimitiveMeshes.Box);
        var glow = Part(root, "Glow", PrimitiveMeshes.Sphere);
        glow.Unlit = true;
        var shadow = Part(root, "Shadow", PrimitiveMeshes.Disc);
        shadow.Blend = BlendMode.Alpha;
        var other = new SceneObject("Other").AddComponent<MeshRenderer>();
        other.Mesh = PrimitiveMeshes.Box;

        group.Refresh();
        // The comparison is ordered: members come in the order the parts were added under the
        // root.
        Assert.Equal(new[] { torso, arm }, group.Members);
        Assert.Same(group, torso.Group);
        Assert.Null(glow.Group);
        Assert.Null(shadow.Group);
        Assert.Null(other.Group);
        int version = group.Version;

        // Nothing changed: nothing is collected again.
        group.Refresh();
        Assert.Equal(version, group.Version);

        arm.SceneObject.Parent!.SetActive(false);
        group.Refresh();
        Assert.Equal(new[] { torso }, group.Members);
        Assert.Null(arm.Group);
        Assert.NotEqual(version, group.Version);

        arm.SceneObject.Parent!.SetActive(true);
        // The torso gets a new mesh in the same step as the arm's return, and must still be a
        // member after the refresh.
        torso.Mesh = PrimitiveMeshes.Cylinder;
        group.Refresh();
        Assert.Equal(new[] { torso, arm }, group.Members);

        // A disabled group lets its parts go back to being drawn on their own.
        group.Enabled = false;
        Assert.Null(torso.Group);
        Assert.DoesNotContain(group, RenderGroup.All);
    }

    [Fact]
    public void A_nested_group_keeps_its_own_parts()
    {
        Scene.Reset();
        var root = new SceneObject("Boss");
        var outer = root.AddComponent<RenderGroup>();
        var body = Part(root, "Body", PrimitiveMeshes.Box);
        var crown = new SceneObject("Crown", root);
        var inner = crown.AddComponent<RenderGroup>();
        var jewel = Part(crown, "Jewel", PrimitiveMeshes.Sphere);
        // The jewel lies below both groups. The outer one refreshes first, so it must leave the
        // jewel out before the inner group has collected it.
        outer.Refresh();
        inner.Refresh();
        Assert.Equal(new[] { body }, outer.Members);
        Assert.Equal(new[] { jewel }, inner.Members);
    }
}
