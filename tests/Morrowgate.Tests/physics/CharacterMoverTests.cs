/*
 * Moves a CharacterMover through hand-placed boxes and capsules and checks where it ends up, which
 * CollisionFlags Move returns and whether it reads grounded. The constructor empties the scene and
 * lays a floor before each test, so a test adds just its own obstacles, creates the mover through
 * Character and calls Move. Obstacles have to exist before the Move they should block. Expected
 * coordinates come from the obstacle's face minus the capsule's radius and its 0.02 m skin.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Xunit;
using static Morrowgate.Tests.Physics.ColliderFixture;

namespace Morrowgate.Tests.Physics;

[Collection(SceneCollection.Name)]
public class CharacterMoverTests
{
    /// <summary>
    /// Reset has to come first: it empties the collider registry, so a floor built before it would
    /// be lost.
    /// </summary>
    public CharacterMoverTests()
    {
        Reset();
        Floor();
    }

    /// <summary>A character of radius 0.5 and height 2 standing with its feet at the position.</summary>
    static CharacterMover Character(Vector3 feet)
    {
        // The position is set before the mover is added, so the character starts at its place
        // without a Move.
        var obj = new SceneObject("hero") { LocalPosition = feet };
        return obj.AddComponent<CharacterMover>();
    }

    static Vector3 At(CharacterMover mover) => mover.SceneObject.Position;

    // The capsule stops its skin (0.02 m) short of what it touches, whatever the angle: against a wall at 2 m
    // its centre stops at 1.48 m.
    static void AtWall(float coordinate) => Assert.Equal(2f - 0.5f - 0.02f, coordinate, 3);

    [Fact]
    public void Moving_diagonally_into_a_wall_keeps_the_part_along_it()
    {
        // The box is 1 m thick around x = 2.5, so its near face lies at x = 2, the coordinate
        // AtWall assumes.
        Box(new Vector3(2.5f, 1, 0), new Vector3(1, 2, 20), "wall");
        var mover = Character(Vector3.Zero);
        var flags = mover.Move(new Vector3(3, 0, 3));
        AtWall(At(mover).X);
        Assert.Equal(3f, At(mover).Z, 3);
        Assert.True(flags.HasFlag(CollisionFlags.Sides));

        // Pressing on along the wall is not slowed by it.
        mover.Move(new Vector3(0.5f, 0, 2));
        AtWall(At(mover).X);
        Assert.Equal(5f, At(mover).Z, 3);
    }

    [Fact]
    public void An_inside_corner_stops_the_character()
    {
        Box(new Vector3(2.5f, 1, 0), new Vector3(1, 2, 20), "wall x");
        Box(new Vector3(0, 1, 2.5f), new Vector3(20, 2, 1), "wall z");
        var mover = Character(Vector3.Zero);
        mover.Move(new Vector3(3, 0, 3));
        AtWall(At(mover).X);
        AtWall(At(mover).Z);
        mover.Move(new Vector3(1, 0, 1));
        AtWall(At(mover).X);
        AtWall(At(mover).Z);
    }

    [Fact]
    public void Walking_on_the_floor_is_not_blocked_by_it_and_reads_grounded()
    {
        var mover = Character(Vector3.Zero);
        // The 0.04 m downward part is absorbed by the floor: the height stays exactly 0, and the
        // flags equal Below alone, so the floor does not count as a side hit.
        var flags = mover.Move(new Vector3(1.5f, -0.04f, 0));
        Assert.True(mover.IsGrounded);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(new Vector3(1.5f, 0, 0), At(mover));

        mover.Move(Vector3.Zero);
        Assert.True(mover.IsGrounded);
        mover.Move(new Vector3(0, 0.1f, 0));
        Assert.False(mover.IsGrounded);
    }

    [Fact]
    public void A_fall_lands_on_the_floor_and_only_then_reads_grounded()
    {
        var mover = Character(new Vector3(0, 1, 0));
        mover.Move(new Vector3(0, -0.5f, 0));
        Assert.False(mover.IsGrounded);
        Assert.Equal(0.5f, At(mover).Y, 4);

        // From y = 0.5 this would end at −1.5; the floor stops it with the feet one skin width
        // above y = 0.
        mover.Move(new Vector3(0, -2f, 0));
        Assert.True(mover.IsGrounded);
        Assert.Equal(0.02f, At(mover).Y, 3);
    }

    [Fact]
    public void A_ceiling_stops_an_upward_move()
    {
        Box(new Vector3(0, 3.5f, 0), new Vector3(4, 1, 4), "ceiling");   // underside at y = 3
        var mover = Character(Vector3.Zero);
        // The head starts at y = 2 under an underside at 3, which leaves 3 − 2 − 0.02 = 0.98 m of
        // rise.
        var flags = mover.Move(new Vector3(0, 5, 0));
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        Assert.Equal(0.98f, At(mover).Y, 3);
    }

    [Fact]
    public void Triggers_and_the_own_capsule_do_not_block()
    {
        var trigger = Box(new Vector3(1.5f, 1, 0), new Vector3(1, 2, 4), "trigger");
        trigger.IsTrigger = true;
        var mover = Character(Vector3.Zero);
        Assert.NotNull(mover.Collider);
        Assert.Contains(mover.Collider, Collider.All);
        mover.Move(new Vector3(3, 0, 0));
        Assert.Equal(3f, At(mover).X, 4);
    }

    [Fact]
    public void Another_character_blocks_like_a_wall()
    {
        var other = Character(new Vector3(2, 0, 0));
        var mover = Character(Vector3.Zero);
        // Both radii count here: the axes may come no closer than 0.5 + 0.5 + 0.02 m, and the
        // other character is not pushed.
        mover.Move(new Vector3(3, 0, 0));
        Assert.Equal(2f - 1f - 0.02f, At(mover).X, 3);
        Assert.Equal(new Vector3(2, 0, 0), At(other));
    }

    [Fact]
    public void A_disabled_mover_or_collider_does_not_move_so_a_teleport_can_place_it()
    {
        Box(new Vector3(2.5f, 1, 0), new Vector3(1, 2, 20), "wall");
        var mover = Character(Vector3.Zero);
        mover.Enabled = false;
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, At(mover));

        mover.Enabled = true;
        mover.Collider.Enabled = false;
        mover.Move(new Vector3(1, 0, 0));
        Assert.Equal(Vector3.Zero, At(mover));
        Assert.DoesNotContain(mover.Collider, Collider.All);

        // Teleported beyond the wall while off, it walks on from there once back on.
        mover.SceneObject.Position = new Vector3(5, 0, 0);
        mover.Collider.Enabled = true;
        // The wall fills x = 2 to 3. Ending at x = 4 puts the capsule's side at 3.5, so a full 1 m
        // step shows the move started from the teleported position.
        mover.Move(new Vector3(-1, 0, 0));
        Assert.Equal(4f, At(mover).X, 4);
    }

    [Fact]
    public void A_capsule_already_on_the_object_gives_the_shape()
    {
        var obj = new SceneObject("big");
        // The capsule is added and shaped before the mover, which then adopts it. With radius 1
        // the stop is at 3 − 1 − 0.02 = 1.98 m.
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 1f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0, 1.5f, 0);
        var mover = obj.AddComponent<CharacterMover>();
        Box(new Vector3(3.5f, 1, 0), new Vector3(1, 2, 20), "wall");
        mover.Move(new Vector3(5, 0, 0));
        Assert.Same(capsule, mover.Collider);
        Assert.Equal(3f - 1f - 0.02f, obj.Position.X, 3);
    }
}
