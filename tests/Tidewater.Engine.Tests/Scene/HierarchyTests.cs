/*
 * Checks the parent and child links of GameObject: sibling order, the pose kept on reparenting,
 * the refusal of cycles, and component lookup up and down the tree. The objects are never added to
 * a scene, so links, transforms and lookups have to work without a runtime. Poses are compared
 * through AssertClose, since rotations leave small float errors.
 */
using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Scene;

public class HierarchyTests
{
    [Fact]
    public void Children_keep_a_stable_order_that_can_be_changed()
    {
        var parent = new GameObject("p");
        var a = new GameObject("a", parent);
        var b = new GameObject("b", parent);
        var c = new GameObject("c", parent);

        c.SetAsFirstSibling();
        Assert.Equal([c, a, b], parent.Children);
        // The index is the place after the move: taking a out of [c, a, b] leaves [c, b], and
        // putting it at 2 gives [c, b, a].
        a.SiblingIndex = 2;
        Assert.Equal([c, b, a], parent.Children);
        Assert.Same(b, parent.GetChild(1));
        Assert.Equal(1, b.SiblingIndex);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Angles.FromEuler(0, 90, 0);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(10, 0, 5);

        child.SetParent(parent, keepWorldPose: true);
        AssertClose(new Vector3(10, 0, 5), child.Transform.Position);
        // The child lies 5 along world +z from the parent. A parent turned 90° has its local +x
        // along world −z, so that offset becomes −5 on local x.
        AssertClose(new Vector3(-5, 0, 0), child.Transform.LocalPosition);

        var other = new GameObject("o");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPose: false);
        // Local forward of a parent turned 90° to starboard is world +x.
        AssertClose(new Vector3(11, 0, 0), other.Transform.Position);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a);
        // Allowing this would make a and b each other's ancestor, and a walk up the parents would
        // not end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Components_are_found_on_the_object_and_among_its_parents()
    {
        var ship = new GameObject("ship");
        var marker = ship.AddComponent(new Recorder("ship", new List<string>()));
        var slot = new GameObject("slot", new GameObject("slots", ship));
        // GetComponent looks at the object alone, while the parent search climbs two levels, past
        // slots to ship. The search among children starts with the object itself.
        Assert.Null(slot.GetComponent<Recorder>());
        Assert.Same(marker, slot.GetComponentInParent<Recorder>());
        Assert.Same(marker, ship.GetComponentInChildren<Recorder>());
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
