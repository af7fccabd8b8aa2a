/*
 * Checks how a transform combines its own position, rotation and scale with its parent's, in both
 * directions between local and world values. The tests build small hierarchies in a World, write
 * one side (local or world) and read the other back, so a stale cache or a wrong multiplication
 * order shows up as a wrong vector. Two quarter turns are shared as inputs because their results
 * can be worked out by hand. Listener tests go through Apply, which turns a name into one kind of
 * write, and CountingListener, which counts the notifications.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Core;

public class TransformTests
{
    /// <summary>
    /// Serves as a distance for vectors and as the allowed shortfall of the dot product for
    /// quaternions, so it is not the same strictness in both.
    /// </summary>
    private const float TOLERANCE = 1e-5f;

    /// <summary>
    /// Turns +z to +x and +x to −z, and leaves y alone. The expected vectors below rest on this
    /// sense of rotation.
    /// </summary>
    private static readonly Quaternion s_yaw90 = VectorMath.AngleAxis(90f, Vector3.UnitY);
    /// <summary>
    /// Turns +z to −y and leaves x alone.
    /// </summary>
    private static readonly Quaternion s_pitch90 = VectorMath.AngleAxis(90f, Vector3.UnitX);

    private readonly World m_world = new();

    /// <summary>
    /// Each name picks a branch in Apply. The last one has no case of its own and runs the default
    /// branch, so a misspelt name would also land there instead of failing.
    /// </summary>
    public static TheoryData<string> SameValueWrites() => new() { "local position", "local rotation", "local scale", "world position", "position and rotation" };

    [Theory]
    [MemberData(nameof(SameValueWrites))]
    public void Writing_back_the_value_a_transform_holds_tells_no_listener_of_it_or_its_children(string write)
    {
        Transform parent = m_world.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.LocalRotation = s_yaw90;
        Transform child = m_world.CreateObject("child", parent).Transform;
        var own = new CountingListener();
        var below = new CountingListener();
        parent.AddListener(own);
        child.AddListener(below);

        // The unchanged write comes first, while both counters are still zero. The changed write
        // after it shows that the listeners were really attached, and that one write gives one
        // call on each level, not one per component written.
        Apply(parent, write, same: true);
        Assert.Equal((0, 0), (own.Count, below.Count));

        Apply(parent, write, same: false);
        Assert.Equal((1, 1), (own.Count, below.Count));
    }

    [Fact]
    public void A_child_is_placed_by_its_parents_scale_then_rotation_then_position()
    {
        Transform parent = m_world.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.LocalRotation = s_yaw90;
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        Transform child = m_world.CreateObject("child", parent).Transform;

        // Scaled by 2 the offset is (2, 0, 0), yawed it is (0, 0, −2), and added to (1, 2, 3) it
        // gives (1, 2, 1). Rotating before scaling would look the same here because the scale is
        // uniform.
        child.LocalPosition = new Vector3(1f, 0f, 0f);

        AssertNear(new Vector3(1f, 2f, 1f), child.Position); // +x turned a quarter about y points to −z
        AssertNear(new Vector3(1f, 0f, 0f), parent.InverseTransformPoint(child.Position));
        // The result has length 1 although the parent's scale is 2: directions take the rotation
        // only, while points take scale and position too.
        AssertNear(new Vector3(0f, 0f, -1f), parent.TransformDirection(Vector3.UnitX));
        AssertNear(Vector3.UnitX, parent.InverseTransformDirection(new Vector3(0f, 0f, -1f)));

        // Writing the world position runs the steps backwards: (1, 4, 3) − (1, 2, 3) = (0, 2, 0),
        // the yaw leaves y alone, and dividing by scale 2 gives (0, 1, 0).
        child.Position = new Vector3(1f, 4f, 3f);
        AssertNear(new Vector3(0f, 1f, 0f), child.LocalPosition);
    }

    [Fact]
    public void World_rotation_applies_the_local_rotation_first_and_the_parents_after()
    {
        Transform parent = m_world.CreateObject("parent").Transform;
        parent.LocalRotation = s_yaw90;
        Transform child = m_world.CreateObject("child", parent).Transform;
        child.LocalRotation = s_pitch90;

        // Pitching +z by a quarter gives −y, which the yaw leaves alone; the other order would give +x.
        AssertNear(-Vector3.UnitY, child.Forward);
        // Compares the direction taken from the rotation with the one taken from transformed
        // points, so the two ways of computing the pose must agree.
        AssertNear(child.Forward, Vector3.Normalize(child.TransformPoint(Vector3.UnitZ) - child.Position));
        // With System.Numerics quaternions the right factor acts first, so the parent stands on
        // the left.
        AssertQuaternionNear(s_yaw90 * s_pitch90, child.Rotation);

        child.Rotation = s_pitch90;
        AssertQuaternionNear(s_pitch90, child.Rotation);
        // Setting the world rotation must solve parent × local = world for local, hence the
        // parent's inverse on the left.
        AssertQuaternionNear(Quaternion.Inverse(s_yaw90) * s_pitch90, child.LocalRotation);
    }

    [Fact]
    public void Rotate_in_world_space_applies_on_top_and_in_self_space_about_its_own_axes()
    {
        Transform world = m_world.CreateObject("w").Transform;
        Transform self = m_world.CreateObject("s").Transform;
        world.LocalRotation = s_yaw90;
        self.LocalRotation = s_yaw90;

        // World space puts the new turn to the left of the present rotation, self space to the
        // right. Both start from the same yaw, so only the order can make the results differ.
        world.Rotate(s_pitch90, Space.World);
        self.Rotate(s_pitch90, Space.Self);

        AssertNear(new Vector3(1f, 0f, 0f), world.Forward); // +z yawed to +x, pitch about world x keeps it
        AssertNear(new Vector3(0f, -1f, 0f), self.Forward); // pitched about its own x first: down
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        Transform parent = m_world.CreateObject("parent").Transform;
        parent.SetPositionAndRotation(new Vector3(5f, 0f, -2f), s_yaw90);
        parent.LocalScale = new Vector3(2f, 4f, 2f);
        Transform kept = m_world.CreateObject("kept").Transform;
        kept.SetPositionAndRotation(new Vector3(1f, 1f, 1f), s_pitch90);
        kept.LocalScale = new Vector3(2f, 2f, 2f);
        Transform local = m_world.CreateObject("local").Transform;
        local.LocalPosition = new Vector3(1f, 0f, 0f);

        // Keeping the world pose means new local values. The scale is divided component by
        // component: (2, 2, 2) by the parent's (2, 4, 2) gives (1, 0.5, 1). The uneven parent
        // scale makes a mix-up of axes visible.
        kept.SetParent(parent, worldPositionStays: true);
        local.SetParent(parent, worldPositionStays: false);

        AssertNear(new Vector3(1f, 1f, 1f), kept.Position);
        AssertQuaternionNear(s_pitch90, kept.Rotation);
        AssertNear(new Vector3(1f, 0.5f, 1f), kept.LocalScale);
        AssertNear(new Vector3(1f, 0f, 0f), local.LocalPosition);
        // The local (1, 0, 0) is kept and now read through the parent: doubled and yawed to (0, 0,
        // −2), then added to (5, 0, −2).
        AssertNear(new Vector3(5f, 0f, -4f), local.Position);
        Assert.Same(parent, kept.Parent);
        Assert.Equal(2, parent.ChildCount);

        // Detaching multiplies the scale back, (1, 0.5, 1) by (2, 4, 2), and the object must be
        // listed among the scene's roots again.
        kept.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(1f, 1f, 1f), kept.Position);
        AssertNear(new Vector3(2f, 2f, 2f), kept.LocalScale);
        Assert.Contains(kept.SceneObject, m_world.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Moving_an_ancestor_moves_every_descendant_and_a_cycle_is_refused()
    {
        Transform root = m_world.CreateObject("root").Transform;
        Transform middle = m_world.CreateObject("middle", root).Transform;
        Transform leaf = m_world.CreateObject("leaf", middle).Transform;
        middle.LocalPosition = new Vector3(0f, 1f, 0f);
        leaf.LocalPosition = new Vector3(0f, 0f, 1f);
        _ = leaf.Position; // caches the world matrices

        // Before the move the leaf stands at (0, 1, 1). The yaw makes that (1, 1, 0) and the shift
        // (11, 1, 0). Both writes are on the root, two levels up, so a leaf whose cached matrix
        // was not invalidated would still report the old place.
        root.LocalPosition = new Vector3(10f, 0f, 0f);
        root.LocalRotation = s_yaw90;

        AssertNear(new Vector3(11f, 1f, 0f), leaf.Position);
        Assert.Same(leaf, root.Find("middle/leaf"));
        Assert.Null(root.Find("middle/nothing"));
        // The leaf is a grandchild of the root, so the check has to walk up the whole chain, not
        // just compare with the direct parent.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }

    [Fact]
    public void An_instantiated_template_keeps_its_own_placement_under_a_parent()
    {
        var highlight = new Prefab("highlight", root =>
        {
            root.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        });
        Transform ball = m_world.CreateObject("ball").Transform;
        ball.SetPositionAndRotation(new Vector3(3f, 1f, 3f), s_yaw90);
        ball.LocalScale = new Vector3(2f, 2f, 2f);

        // Without a pose the template's own values count as local ones: −0.5 doubled by the ball's
        // scale is −1, which from height 1 gives world height 0.
        Transform underBall = m_world.Instantiate(highlight, ball).Transform;
        // Here the given position and rotation are world values and replace the template's, while
        // its local scale of 0.5 stays.
        Transform placed = m_world.Instantiate(highlight, new Vector3(0f, 7f, 0f), s_pitch90, ball).Transform;

        AssertNear(new Vector3(0f, -0.5f, 0f), underBall.LocalPosition);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), underBall.LocalScale);
        AssertNear(new Vector3(3f, 0f, 3f), underBall.Position);
        AssertNear(new Vector3(0f, 7f, 0f), placed.Position);
        AssertQuaternionNear(s_pitch90, placed.Rotation);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), placed.LocalScale);
        Assert.Same(ball, placed.Parent);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < TOLERANCE, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions it is the cosine of half the angle between them, so this limit
    /// lets through about half a degree.
    /// </summary>
    private static void AssertQuaternionNear(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - TOLERANCE, $"expected {expected}, got {actual}");

    private static void Apply(Transform transform, string write, bool same)
    {
        // A zero shift still goes through the setter, which is what the unchanged case has to
        // exercise.
        Vector3 shift = same ? Vector3.Zero : new Vector3(0.5f, 0f, 0f);
        switch (write)
        {
            case "local position":
                transform.LocalPosition += shift;
                break;
            case "local rotation":
                // A rotation can't be shifted by adding, so the changed case takes the pitch,
                // which differs from the yaw the test gave the parent.
                transform.LocalRotation = same ? transform.LocalRotation : s_pitch90;
                break;
            case "local scale":
                transform.LocalScale += shift;
                break;
            case "world position":
                transform.Position += shift;
                break;
            default:
                transform.SetPositionAndRotation(transform.Position + shift, transform.Rotation);
                break;
        }
    }

    /// <summary>
    /// Doesn't look at which transform is passed in, so a test needs a separate instance for each
    /// transform it wants to tell apart.
    /// </summary>
    private sealed class CountingListener : ITransformListener
    {
        public int Count { get; private set; }

        public void OnTransformChanged(Transform transform) => Count++;
    }
}
