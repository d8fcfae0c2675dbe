/*
 * Checks the transform hierarchy: world poses composed from local ones, the setters that work back
 * from world to local, reparenting, and the axis and angle conventions. Many tests start from
 * Chain, whose 90° turns and scales of 2 and 0.5 give world values that can be worked out by hand.
 * Near and SameRotation do the tolerant comparisons; exact equality is kept for the test that
 * demands identical results. The convention throughout is +Z forward, +X right and +Y up, with
 * angles in degrees.
 */
using System.Numerics;

namespace Torvan.Engine.Tests;

public class TransformTests
{
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value of the
    /// dot product. The dot is the cosine of half the angle between the two, so the limit allows a
    /// difference of about 0.16°.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1f - 1e-6f, $"expected {expected}, got {actual}");
    }

    // parent at (1, 2, 3), turned 90° to the right, scaled 2; child one unit along the parent's right
    private static (SceneObject Parent, SceneObject Child) Chain()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        // Half of the parent's 2, so the child's world scale is 1 and lengths in its space equal
        // world lengths.
        child.Transform.LocalScale = new Vector3(0.5f);
        return (parent, child);
    }

    [Fact]
    public void WorldPose_ComposesThroughTheParentChain()
    {
        var (parent, child) = Chain();
        var grandchild = new SceneObject("G");
        grandchild.Transform.SetParent(child.Transform, keepWorldPose: false);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 2);

        // the parent's right is world -Z; two units of it (scale 2)
        Near(new Vector3(1, 2, 1), child.Transform.Position);
        SameRotation(MathUtil.Euler(0, 180, 0), child.Transform.Rotation);
        Near(new Vector3(1), child.Transform.LossyScale);
        // the child faces world -Z; its forward two units at scale 1
        Near(new Vector3(1, 2, -1), grandchild.Transform.Position);
        Near(new Vector3(0, 0, -1), grandchild.Transform.Forward);
        // Two turns of 90° make 180°, which points the right axis at world -X.
        Near(new Vector3(-1, 0, 0), grandchild.Transform.Right);
    }

    // a grandchild read once keeps no stale pose: every change above it, made after the read, is seen by the next read
    [Theory]
    [InlineData("move parent")]
    [InlineData("turn grandparent")]
    [InlineData("scale grandparent")]
    [InlineData("reparent")]
    [InlineData("reparent without keeping the pose")]
    [InlineData("turn grandparent, read, move grandparent")]
    [InlineData("move parent, read the parent only, turn grandparent")]
    public void WorldPose_ReadBeforeAChangeAbove_FollowsTheChange(string change)
    {
        var (parent, child) = Chain();
        var grandchild = new SceneObject("G");
        grandchild.Transform.SetParent(child.Transform, keepWorldPose: false);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 2);
        var other = new SceneObject("O");
        other.Transform.LocalPosition = new Vector3(10, 0, 0);
        other.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        // The reads make both chains work out their world poses before the change; without them a
        // pose kept from before could not show up as an error.
        _ = grandchild.Transform.Position;
        _ = other.Transform.Position;

        // The case names look up from the grandchild: its parent is child, and its grandparent is
        // the object called parent.
        switch (change)
        {
            case "move parent": child.Transform.LocalPosition = new Vector3(3, 0, 0); break;
            case "turn grandparent": parent.Transform.LocalRotation = MathUtil.Euler(0, -90, 0); break;
            case "scale grandparent": parent.Transform.LocalScale = new Vector3(4); break;
            case "reparent": child.Transform.SetParent(other.Transform); break;
            case "reparent without keeping the pose": child.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            // a change marks the chain below it stale once; reads in between make it fresh again for the next change
            case "turn grandparent, read, move grandparent":
                parent.Transform.LocalRotation = MathUtil.Euler(0, -90, 0);
                _ = grandchild.Transform.Position;
                parent.Transform.LocalPosition = new Vector3(-4, 1, 0);
                break;
            case "move parent, read the parent only, turn grandparent":
                child.Transform.LocalPosition = new Vector3(3, 0, 0);
                // Leaves the middle of the chain freshly read while the grandchild has not been
                // read since the move; the turn above must still reach it.
                _ = child.Transform.Position;
                parent.Transform.LocalRotation = MathUtil.Euler(0, -90, 0);
                break;
        }

        // the same pose worked out by hand from the local values along the chain as they are now
        Vector3 position = grandchild.Transform.LocalPosition;
        Quaternion rotation = grandchild.Transform.LocalRotation;
        // Walks up to the root, carrying the pose from one parent's space into the next.
        for (Transform? t = grandchild.Transform.Parent; t is not null; t = t.Parent)
        {
            // Scale first, then turn, then shift; another order gives another point. For the
            // untouched chain (0, 0, 2) is halved to (0, 0, 1), turned to (1, 0, 0) and shifted to
            // (2, 0, 0); the next round doubles it to (4, 0, 0), turns it to (0, 0, -4) and shifts
            // it to (1, 2, -1).
            position = t.LocalPosition + Vector3.Transform(position * t.LocalScale, t.LocalRotation);
            // The right operand of a quaternion product acts first, so the ancestor's turn goes on
            // the left.
            rotation = t.LocalRotation * rotation;
        }
        Near(position, grandchild.Transform.Position);
        SameRotation(rotation, grandchild.Transform.Rotation);
    }

    [Fact]
    public void SettingTheWorldPose_OfAChild_WritesTheMatchingLocalPose()
    {
        var (parent, child) = Chain();
        child.Transform.Position = new Vector3(1, 4, 3);
        child.Transform.Rotation = Quaternion.Identity;

        // The target lies (0, 2, 0) from the parent. The parent's turn about Y leaves that as it
        // is, and its scale of 2 halves it to (0, 1, 0).
        Near(new Vector3(0, 1, 0), child.Transform.LocalPosition);
        // The local turn has to cancel the parent's 90° for the world rotation to be the identity.
        SameRotation(MathUtil.Euler(0, -90, 0), child.Transform.LocalRotation);
        // Setting the rotation afterwards must not have moved the object.
        Near(new Vector3(1, 4, 3), child.Transform.Position);
        _ = parent;
    }

    // physics writes bodies back with it: it must land exactly where the two setters one after the other land
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetPositionAndRotation_IsBitForBitBothSetters(bool underAParent)
    {
        // Two equal chains, so that each way of writing the pose starts from identical values.
        var (_, setBoth) = Chain();
        var (_, setOneByOne) = Chain();
        if (!underAParent)
        {
            // Without a parent the world pose is the local one, so this case runs without any
            // conversion through a parent's space.
            setBoth.Transform.SetParent(null, keepWorldPose: false);
            setOneByOne.Transform.SetParent(null, keepWorldPose: false);
        }
        var position = new Vector3(3.3f, -1.7f, 12.1f);
        Quaternion rotation = MathUtil.Euler(17f, 203f, -31f);

        setBoth.Transform.SetPositionAndRotation(position, rotation);
        setOneByOne.Transform.Position = position;
        setOneByOne.Transform.Rotation = rotation;

        // Compared exactly and not through Near: a difference in the last digit of a component
        // fails the test.
        Assert.Equal(setOneByOne.Transform.LocalPosition, setBoth.Transform.LocalPosition);
        Assert.Equal(setOneByOne.Transform.LocalRotation, setBoth.Transform.LocalRotation);
        Assert.Equal(setOneByOne.Transform.Position, setBoth.Transform.Position);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPose_UnlessToldNotTo()
    {
        var (parent, child) = Chain();
        var other = new SceneObject("O");
        other.Transform.LocalPosition = new Vector3(-5, 0, 0);
        other.Transform.LocalRotation = MathUtil.Euler(30, 0, 0);
        // The new parent differs in position, turn and scale, so the local values must all change;
        // the scale, for one, has to become 0.25 to stay 1 in the world.
        other.Transform.LocalScale = new Vector3(4);
        Vector3 position = child.Transform.Position;
        Quaternion rotation = child.Transform.Rotation;
        Vector3 scale = child.Transform.LossyScale;

        child.Transform.SetParent(other.Transform);
        Near(position, child.Transform.Position);
        SameRotation(rotation, child.Transform.Rotation);
        Near(scale, child.Transform.LossyScale);
        Assert.Same(other.Transform, child.Transform.Parent);
        // The old parent must drop the child from its own list as well.
        Assert.Equal(0, parent.Transform.ChildCount);

        // Read after the move, so this is the position relative to other. Detached without keeping
        // the pose, the same numbers become the world position.
        Vector3 local = child.Transform.LocalPosition;
        child.Transform.SetParent(null, keepWorldPose: false);
        Near(local, child.Transform.Position);
    }

    /// <summary>
    /// Accepting this would close a loop of parents, and a walk up through Parent, like the one in
    /// the test above that recomputes a pose, would never end.
    /// </summary>
    [Fact]
    public void SetParent_UnderItsOwnDescendant_IsRefused()
    {
        var (parent, child) = Chain();
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    /// <summary>
    /// The object stands at the origin, so yaw is the angle from +Z towards +X: (3, 0, 3) gives
    /// 45°. Yaw is read back in 0 to 360, so -X is 270 and not -90.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, -4f, 180f)]
    [InlineData(3f, 0f, 3f, 45f)]
    public void LookAt_TurnsForwardTowardsTheTarget_WithPositiveYawTowardsPlusX(float x, float y, float z, float yaw)
    {
        var obj = new SceneObject();
        obj.Transform.LookAt(new Vector3(x, y, z));
        Near(Vector3.Normalize(new Vector3(x, y, z)), obj.Transform.Forward);
        Near(new Vector3(0, 1, 0), obj.Transform.Up);
        Assert.Equal(yaw, obj.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The direction is parallel to the up axis, so up cannot settle the roll and a plain cross
    /// product of the two would have zero length. Only the forward direction is checked, since the
    /// roll is left open.
    /// </summary>
    [Fact]
    public void LookAt_StraightUp_StillFacesTheTarget()
    {
        var obj = new SceneObject();
        obj.Transform.Position = new Vector3(2, 0, 0);
        obj.Transform.LookAt(new Vector3(2, 5, 0));
        Near(new Vector3(0, 1, 0), obj.Transform.Forward);
    }

    [Fact]
    public void Rotate_TurnsAboutTheObjectsOwnAxes()
    {
        var obj = new SceneObject();
        obj.Transform.Rotate(0, 90, 0);
        // pitching about its own right (now world -Z) tips its forward (world +X) down
        obj.Transform.Rotate(90, 0, 0);
        Near(new Vector3(0, -1, 0), obj.Transform.Forward);

        var world = new SceneObject();
        world.Transform.Rotate(0, 90, 0);
        // The forward axis already lies along world +X, so a turn about that axis leaves it alone.
        // Had the turn used the object's own X axis, forward would have tipped down as above.
        world.Transform.RotateWorld(Vector3.UnitX, 90);
        Near(new Vector3(1, 0, 0), world.Transform.Forward);

        var axis = new SceneObject();
        axis.Transform.Rotate(Vector3.UnitY, -90);
        Near(new Vector3(-1, 0, 0), axis.Transform.Forward);
    }

    /// <summary>
    /// Each row holds the three angles, the expected forward and the expected right. Positive yaw
    /// turns forward towards +X, positive pitch tips it down, and positive roll lifts the right
    /// axis towards +Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f, -1f, 0f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, 0f, 1f, 0f)]
    public void ForwardAndRight_FollowTheAxisConvention(float ex, float ey, float ez, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var obj = new SceneObject();
        obj.Transform.EulerAngles = new Vector3(ex, ey, ez);
        Near(new Vector3(fx, fy, fz), obj.Transform.Forward);
        Near(new Vector3(rx, ry, rz), obj.Transform.Right);
        // The order matters: forward (0, 0, 1) crossed with right (1, 0, 0) gives +Y, and swapping
        // them would give down.
        Near(Vector3.Cross(obj.Transform.Forward, obj.Transform.Right), obj.Transform.Up);
    }

    /// <summary>
    /// The last three numbers are the angles expected back, wrapped into 0 to 360: -30 becomes 330
    /// and 720 becomes 0. Pitch stays short of ±90° here, so the same three angles can be demanded
    /// back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, 45f, 60f, 330f, 45f, 60f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(45f, 0f, 170f, 45f, 0f, 170f)]
    [InlineData(0f, 0f, -45f, 0f, 0f, 315f)]
    [InlineData(30f, 200f, 10f, 30f, 200f, 10f)]
    [InlineData(89f, 10f, 5f, 89f, 10f, 5f)]
    [InlineData(-89f, 300f, 0f, 271f, 300f, 0f)]
    [InlineData(0f, 720f, 0f, 0f, 0f, 0f)]
    public void EulerAngles_RoundTrip_EachAngleIn0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var obj = new SceneObject();
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Vector3 back = obj.Transform.LocalEulerAngles;

        // Compared to two decimals, without wrapping: a zero that came back as 359.999 would fail.
        Assert.Equal(ex, back.X, 2);
        Assert.Equal(ey, back.Y, 2);
        Assert.Equal(ez, back.Z, 2);
        SameRotation(MathUtil.Euler(x, y, z), MathUtil.Euler(back));
    }

    /// <summary>
    /// At ±90° pitch, yaw and roll turn about the same line, so many angle triples give one
    /// rotation; a pitch of 120° equals 60° with yaw and roll turned by 180°. The angles may
    /// therefore come back different, and only the rotations are compared.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 45f, 10f)]
    [InlineData(120f, 0f, 0f)]
    public void EulerAngles_AtAndBeyondStraightUpOrDown_GiveTheSameRotation(float x, float y, float z)
    {
        Quaternion q = MathUtil.Euler(x, y, z);
        SameRotation(q, MathUtil.Euler(MathUtil.ToEuler(q)));
    }

    [Fact]
    public void InverseTransformPoint_UndoesTransformPoint_ThroughTheChain()
    {
        var (_, child) = Chain();
        // (1, 2, 1) is the child's own world position, so it maps to the origin of its space.
        Near(new Vector3(0, 0, 0), child.Transform.InverseTransformPoint(new Vector3(1, 2, 1)));
        // one unit along the child's forward (world -Z) at its scale of 1
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(new Vector3(1, 2, 0)));
        foreach (Vector3 p in new[] { new Vector3(3, -1, 7), new Vector3(-2, 5, 0.5f) })
        {
            // For the first point the way out is (3, -1, 7) to (-2, 1, -6): X and Z are negated by
            // the 180° turn, then the child's position is added.
            Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
            // The matrix must agree with TransformPoint, so either can be used for the same point.
            Near(child.Transform.TransformPoint(p), Vector3.Transform(p, child.Transform.LocalToWorld));
        }
        // A direction is turned only; the child's position must not enter into it.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformDirection(child.Transform.Forward));
    }
}
