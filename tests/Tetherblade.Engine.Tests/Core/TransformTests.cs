/*
 * Checks how a transform turns local position, rotation and scale into world values and back,
 * alone, under a parent and two levels deep. Tests build their objects in a new Scene, either
 * directly or through Pair, which makes a placed parent with one child. They set values on one
 * side, local or world, and compare what the other side reads through the two Near helpers, which
 * allow for float rounding. Reparenting, looking up by path, aiming and Euler read-back are
 * checked the same way. Nothing is shared between tests, but inside a test the order counts, since
 * later assertions build on earlier moves.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the three axes together. A
    /// NaN in the actual value fails too, because NaN compares false with the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string? what = null) =>
        Assert.True((expected - actual).Length() < tolerance, $"{what} expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the two rotations instead of their four components, so the limit
    /// is one on turning.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, string? what = null) =>
        Assert.True(MathUtil.Angle(expected, actual) < 0.05f, $"{what} expected {expected}, got {actual}");

    /// <summary>
    /// The parent gets its placement before the child is created under it. The child's own local
    /// values are left alone, so at first it faces the way its parent does.
    /// </summary>
    private static (Scene scene, Transform parent, Transform child) Pair(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent").Transform;
        parent.Position = pos;
        parent.EulerAngles = euler;
        parent.LocalScale = scale;
        var child = scene.CreateObject("Child", parent.SceneObject).Transform;
        return (scene, parent, child);
    }

    /// <summary>
    /// The first value of a row labels the failure message. No scale has a zero component, as the
    /// world-to-local direction has to undo the scale.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Parents => new()
    {
        { "plain", Vector3.Zero, Vector3.Zero, Vector3.One },
        { "moved and turned", new Vector3(3, -1, 2), new Vector3(0, 90, 0), Vector3.One },
        { "turned on every axis", new Vector3(-4, 2, 7), new Vector3(30, 200, 45), Vector3.One },
        { "uniformly scaled", new Vector3(1, 1, 1), new Vector3(10, 20, 30), new Vector3(2.5f, 2.5f, 2.5f) },
        { "scaled unevenly, not turned", new Vector3(0, 5, 0), Vector3.Zero, new Vector3(2, 0.5f, 4) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void World_and_local_values_round_trip_under_a_parent(string what, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var (_, parent, child) = Pair(pos, euler, scale);
        var world = new Vector3(1.5f, -2f, 6f);
        var turn = MathUtil.FromEuler(15, 250, 5);
        child.Position = world;
        child.Rotation = turn;
        // Read after both setters have run, so this also shows that setting the rotation left the
        // world position where it was.
        Near(world, child.Position, 1e-4f, what);
        Near(turn, child.Rotation, what);
        Near(world, parent.TransformPoint(parent.InverseTransformPoint(world)), 1e-4f, what);
        // The child's local position must be the same point that the parent's inverse gives for
        // its world position.
        Near(child.LocalPosition, parent.InverseTransformPoint(world), 1e-4f, what);
        var dir = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(dir, parent.TransformDirection(parent.InverseTransformDirection(dir)), 1e-4f, what);

        // local values set directly give the same world values back
        child.LocalPosition = new Vector3(0.5f, 1, -1);
        var w = child.Position;
        // Writing back the world position just read must lead to the local values it came from.
        child.Position = w;
        Near(new Vector3(0.5f, 1, -1), child.LocalPosition, 1e-4f, what);
    }

    [Fact]
    public void A_child_is_placed_by_the_parents_turn_and_scale_and_follows_when_the_parent_moves()
    {
        var (_, parent, child) = Pair(new Vector3(1, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalScale = new Vector3(1, 3, 1);
        // a quarter turn about up takes the parent's forward (+z) to +x; the scale doubles the offset
        Near(new Vector3(3, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        // Scales multiply down the chain: (1, 3, 1) under (2, 2, 2) gives (2, 6, 2).
        Near(new Vector3(2, 6, 2), child.LossyScale);

        var grandchild = parent.SceneObject.Scene.CreateObject("Grandchild", child.SceneObject).Transform;
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        // One unit up in the child's space is 1 × 3 × 2 = 6 in the world, added to the child's (3,
        // 0, 0).
        Near(new Vector3(3, 6, 0), grandchild.Position);

        // read first so the cached world values must be refreshed after the move
        parent.Position = new Vector3(0, 10, 0);
        Near(new Vector3(2, 10, 0), child.Position);
        Near(new Vector3(2, 16, 0), grandchild.Position);
        parent.Rotation = Quaternion.Identity;
        // With the turn gone the child's offset is (0, 0, 2) again, so the grandchild stands at
        // (0, 10, 2) plus 6 up. The child is not read in between, so the change must reach two
        // levels down without help.
        Near(new Vector3(0, 16, 2), grandchild.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_or_the_local_values(bool keepWorld)
    {
        var scene = new Scene();
        var a = scene.CreateObject("A").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = scene.CreateObject("B").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.EulerAngles = new Vector3(0, 45, 0);
        b.LocalScale = new Vector3(4, 4, 4);

        b.SetParent(a, keepWorld);
        Assert.Same(a, b.Parent);
        // B stops counting as a root once it has a parent, which leaves A.
        Assert.Equal(1, scene.RootCount);
        if (keepWorld)
        {
            Near(new Vector3(1, 2, 3), b.Position);
            Near(MathUtil.FromEuler(0, 45, 0), b.Rotation);
            Near(new Vector3(4, 4, 4), b.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), b.LocalPosition);
            // Here the old position is read as local: doubled to (2, 4, 6), turned to (6, 4, -2)
            // and moved by A's (5, 0, 0), it becomes (11, 4, -2). The yaws add up as 90 + 45 =
            // 135.
            Near(a.TransformPoint(new Vector3(1, 2, 3)), b.Position);
            Near(MathUtil.FromEuler(0, 135, 0), b.Rotation);
        }

        var world = b.Position;
        // Detaching with the world kept must not move B, whichever way it was attached.
        b.SetParent(null, true);
        Near(world, b.Position);
        Assert.Null(b.Parent);
        Assert.Equal(2, scene.RootCount);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        b.SetParent(a);
        // B hangs under A at this point, so putting A under B would close a loop; the line before
        // is what sets that up.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void RotateAround_turns_position_and_facing_about_a_world_point()
    {
        var scene = new Scene();
        var t = scene.CreateObject("T").Transform;
        t.Position = new Vector3(2, 1, 5);
        t.RotateAround(new Vector3(2, 0, 0), Vector3.UnitY, 90f);
        // The offset from the point is (0, 1, 5). A quarter turn about up takes it to (5, 1, 0),
        // and adding (2, 0, 0) gives (7, 1, 0).
        Near(new Vector3(7, 1, 0), t.Position);
        Near(Vector3.UnitX, t.Forward);
        t.RotateAround(new Vector3(2, 0, 0), Vector3.UnitY, -90f);
        Near(new Vector3(2, 1, 5), t.Position);
        Near(Vector3.UnitZ, t.Forward);

        // under a turned parent the point and axis stay in world space
        var (_, parent, child) = Pair(new Vector3(10, 0, 0), new Vector3(0, 180, 0), Vector3.One);
        child.Position = new Vector3(10, 0, 3);
        child.RotateAround(new Vector3(10, 0, 0), Vector3.UnitY, 90f);
        // Taken in the parent's space, the point would be the world origin and the child would
        // land at (3, 0, -10) instead.
        Near(new Vector3(13, 0, 0), child.Position);
        Near(-Vector3.UnitX, child.Forward);    // it faced −z with its parent; a quarter turn takes that to −x
        Assert.Same(parent, child.Parent);
    }

    /// <summary>
    /// The quarter turns show the signs: a positive x turn tips forward down, y swings forward to
    /// +x, and z lifts right to +y. No row turns about more than one axis, so the order of
    /// combining axes plays no part here.
    /// </summary>
    [Theory]
    //          euler            forward       up            right
    [InlineData(0, 0, 0, 0, 0, 1, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1, 0, 1, 0, -1, 0, 0)]
    public void Axes_follow_the_turn_conventions(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        var t = new Scene().CreateObject("T").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward, 1e-5f, "forward");
        Near(new Vector3(ux, uy, uz), t.Up, 1e-5f, "up");
        Near(new Vector3(rx, ry, rz), t.Right, 1e-5f, "right");
    }

    [Fact]
    public void Setting_forward_looks_along_it_with_world_up()
    {
        var t = new Scene().CreateObject("T").Transform;
        // The length of 3 must not matter; the direction alone decides the facing.
        t.Forward = new Vector3(-3, 0, 0);
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // LookAt takes a world point. The object stands at the origin, so this point lies straight
        // along −z.
        t.LookAt(new Vector3(0, 0, -10));
        Near(-Vector3.UnitZ, t.Forward);
        t.LookAt(t.Position);                   // nowhere to look: unchanged
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void Find_takes_a_child_name_or_a_path_and_only_looks_below()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Level").Transform;
        var stage = scene.CreateObject("Stage_1", root.SceneObject).Transform;
        var anchors = scene.CreateObject("Anchors", stage.SceneObject).Transform;
        scene.CreateObject("Anchors", root.SceneObject);   // same name one level up
        Assert.Same(stage, root.Find("Stage_1"));
        Assert.Same(anchors, root.Find("Stage_1/Anchors"));
        // A bare name is matched against direct children, so the Anchors inside Stage_1 must not
        // come back.
        Assert.NotSame(anchors, root.Find("Anchors"));
        Assert.Null(root.Find("Stage_2"));
        // A path fails as a whole when its last part is missing, even though Stage_1 exists.
        Assert.Null(root.Find("Stage_1/Gate"));
        Assert.Null(stage.Find("Level"));
        Assert.Same(root, anchors.Root);
        // Anchors is two levels below, so the relation covers deeper descendants as well as direct
        // children.
        Assert.True(anchors.IsChildOf(root));
        Assert.False(root.IsChildOf(anchors));
    }

    [Fact]
    public void A_degenerate_rotation_is_taken_as_no_turn()
    {
        var t = new Scene().CreateObject("T").Transform;
        // A quaternion of length zero cannot be normalised: dividing by its length would spread
        // NaN into the axes.
        t.LocalRotation = new Quaternion(0, 0, 0, 0);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Near(Vector3.UnitZ, t.Forward);
    }

    /// <summary>
    /// Angles are compared as plain numbers, so a 0 read back as 359.99 would fail. For example 725
    /// − 2 × 360 = 5. The row with 89 stays just short of the 90 degree pitch, where yaw and roll
    /// can no longer be told apart.
    /// </summary>
    [Theory]
    [InlineData(30, 200, 10, 30, 200, 10)]
    [InlineData(-30, -90, 0, 330, 270, 0)]
    [InlineData(370, 725, -360, 10, 5, 0)]
    [InlineData(0, 0, 359.5f, 0, 0, 359.5f)]
    [InlineData(89, 10, 20, 89, 10, 20)]
    public void Euler_angles_read_back_wrapped_into_0_to_360_locally_and_in_the_world(float x, float y, float z, float ex, float ey, float ez)
    {
        var (_, _, child) = Pair(Vector3.Zero, new Vector3(0, 90, 0), Vector3.One);
        child.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), child.LocalEulerAngles, 0.02f);
        child.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), child.EulerAngles, 0.02f);
        // The parent adds a yaw of 90, so the local yaw is the world yaw less 90, written as +
        // 270: for 200 that is 470, the same turn as 110.
        Near(MathUtil.FromEuler(ex, ey + 270, ez), child.LocalRotation);
    }
}
