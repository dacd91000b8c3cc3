using System.Numerics;

namespace Morrowgate.Platform.Physics;

/// <summary>
/// Moves its object as an upright capsule that does not go through solid colliders: the horizontal part of a
/// move slides along walls, the vertical part stops on the floor (or a ceiling) and tells whether the
/// character stands on something. Its capsule is the <see cref="CapsuleCollider"/> on the same object (one is
/// added when missing), so others see the character and the mover never collides with itself.
/// Disabling the mover or its collider makes <see cref="Move"/> do nothing: that is how a teleport is done.
/// </summary>
public sealed class CharacterMover : Component
{
    const int SlideIterations = 3;

    CapsuleCollider? m_Capsule;

    /// <summary>Gap kept between the capsule and what it touches, so resting contacts never count as overlaps.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Smallest upward normal component of a surface the character can stand on.</summary>
    public float MinGroundNormalY { get; set; } = 0.7f;

    /// <summary>Colliders the capsule collides with.</summary>
    public int CollisionMask { get; set; } = CollisionLayers.All;

    /// <summary>Whether the last move ended standing on a surface.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags LastCollisions { get; private set; }

    /// <summary>The capsule collider that gives the character its shape.</summary>
    public CapsuleCollider Collider => m_Capsule ??= FindOrAddCapsule();

    public override void OnCreate() => m_Capsule ??= FindOrAddCapsule();

    CapsuleCollider FindOrAddCapsule()
    {
        var capsule = SceneObject.GetComponent<CapsuleCollider>();
        if (capsule != null) return capsule;
        capsule = SceneObject.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, capsule.Height * 0.5f, 0f);
        capsule.Layer = CollisionLayers.Character;
        return capsule;
    }

    /// <summary>Moves by the motion (metres this frame), resolving collisions; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var capsule = Collider;
        if (!IsActiveAndEnabled || !capsule.IsActiveAndEnabled || !GameMath.IsFinite(motion)) return CollisionFlags.None;

        var shape = capsule.WorldShape;
        float radius = shape.Radius, halfSegment = shape.HalfSegment;
        float skin = MathF.Max(0f, SkinWidth);
        var start = shape.Center;
        var center = start;
        var flags = CollisionFlags.None;

        var remaining = new Vector3(motion.X, 0f, motion.Z);
        for (int i = 0; i < SlideIterations; i++)
        {
            float length = remaining.Length();
            if (length < 1e-6f) break;
            var direction = remaining / length;
            if (!PhysicsWorld.CastNearest(center, radius, halfSegment, direction, length + skin, out var hit,
                    CollisionMask, capsule, true))
            {
                center += remaining;
                break;
            }
            flags |= CollisionFlags.Sides;
            // Back off so the gap is the skin measured along the wall's normal, whatever the angle of approach.
            float facing = MathF.Max(-Vector3.Dot(direction, hit.Normal), 0.05f);
            float travel = Math.Clamp(hit.Distance - skin / facing, 0f, length);
            center += direction * travel;
            var wall = GameMath.SafeNormalize(new Vector3(hit.Normal.X, 0f, hit.Normal.Z));
            if (wall == Vector3.Zero) break;
            var rest = direction * (length - travel);
            remaining = rest - wall * Vector3.Dot(rest, wall);
        }

        float dy = motion.Y;
        bool grounded = false;
        if (dy <= 0f)
        {
            // Probe a little further than the fall so a character resting on the floor still reads as grounded.
            float fall = -dy;
            if (PhysicsWorld.CastNearest(center, radius, halfSegment, -Vector3.UnitY, fall + 2f * skin, out var hit,
                    CollisionMask, capsule, true))
            {
                flags |= CollisionFlags.Below;
                grounded = hit.Normal.Y >= MinGroundNormalY;
                center.Y -= Math.Clamp(hit.Distance - skin, 0f, fall);
            }
            else
            {
                center.Y -= fall;
            }
        }
        else if (PhysicsWorld.CastNearest(center, radius, halfSegment, Vector3.UnitY, dy + skin, out var ceiling,
                     CollisionMask, capsule, true))
        {
            flags |= CollisionFlags.Above;
            center.Y += Math.Clamp(ceiling.Distance - skin, 0f, dy);
        }
        else
        {
            center.Y += dy;
        }

        if (center != start) SceneObject.Position += center - start;
        IsGrounded = grounded;
        LastCollisions = flags;
        return flags;
    }
}
