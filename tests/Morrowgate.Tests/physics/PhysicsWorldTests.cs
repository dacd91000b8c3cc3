/*
 * Checks the casts and overlap queries of PhysicsWorld against distances, contact points and
 * normals worked out by hand. A test registers colliders through ColliderFixture, runs a query and
 * reads the returned count before looking at the buffer, whose entries are meaningful just up to
 * that count. The constructor resets the scene and the registry, because queries see whatever
 * colliders are registered. One test compares many seeded random casts with March, a slow
 * independent search, to reach angles the hand cases leave out.
 */
using System.Numerics;
using Morrowgate.Platform.Physics;
using Xunit;
using static Morrowgate.Tests.Physics.ColliderFixture;

namespace Morrowgate.Tests.Physics;

[Collection(SceneCollection.Name)]
public class PhysicsWorldTests
{
    const float Tolerance = 1e-4f;
    /// <summary>
    /// Reused by successive casts within a test, so a slot beyond the latest count can still hold
    /// an earlier hit.
    /// </summary>
    readonly RaycastHit[] m_Hits = new RaycastHit[8];

    public PhysicsWorldTests() => Reset();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Near(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_sphere_cast_head_on_stops_at_the_gap_with_the_facing_normal()
    {
        var target = Sphere(new Vector3(0, 0, 5), 1f);
        // The direction has length 3 on purpose: the result must be in metres, 5 − 1 − 0.5 = 3.5,
        // and not a multiple of the vector passed in.
        int n = PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ * 3f, 10f, m_Hits);
        Assert.Equal(1, n);
        Assert.Same(target, m_Hits[0].Collider);
        Near(3.5f, m_Hits[0].Distance);
        Near(new Vector3(0, 0, 4), m_Hits[0].Point);
        Near(-Vector3.UnitZ, m_Hits[0].Normal);
    }

    /// <summary>
    /// The radii add up to 1.5 m, so the offsets lie just inside and just outside contact. At 1.49
    /// the distance is 5 − sqrt(1.5² − 1.49²) = 5 − 0.1729 = 4.8271.
    /// </summary>
    [Theory]
    [InlineData(1.49f, true, 4.827083f)]
    [InlineData(1.51f, false, 0f)]
    public void A_sphere_cast_passing_beside_a_sphere_grazes_or_misses(float offset, bool hits, float distance)
    {
        Sphere(new Vector3(offset, 0, 5), 1f);
        int n = PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f, m_Hits);
        Assert.Equal(hits ? 1 : 0, n);
        if (hits) Near(distance, m_Hits[0].Distance);
    }

    /// <summary>
    /// Rows hold origin, distance, contact point and normal. The normal runs from the contact point
    /// to the sphere's centre, divided by the radius: for the edge row (0.3, 0, −0.4) / 0.5 = (0.6,
    /// 0, −0.8).
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3> BoxContacts => new()
    {
        // face: straight at the z = 4 face
        { new Vector3(0, 0, 0), 3.5f, new Vector3(0, 0, 4), -Vector3.UnitZ },
        // edge x = 1, z = 4: the centre passes 0.3 m beyond it, so it touches 0.4 m before the face plane
        { new Vector3(1.3f, 0, 0), 3.6f, new Vector3(1, 0, 4), new Vector3(0.6f, 0, -0.8f) },
        // corner (1, 1, 4): 0.3 m beyond on two axes leaves sqrt(0.25 − 0.18) along z
        { new Vector3(1.3f, 1.3f, 0), 4f - MathF.Sqrt(0.07f), new Vector3(1, 1, 4),
            new Vector3(0.3f, 0.3f, -MathF.Sqrt(0.07f)) / 0.5f },
    };

    [Theory]
    [MemberData(nameof(BoxContacts))]
    public void A_sphere_cast_meets_a_box_on_its_face_edge_or_corner(Vector3 origin, float distance, Vector3 point, Vector3 normal)
    {
        Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Assert.Equal(1, PhysicsWorld.SphereCast(origin, 0.5f, Vector3.UnitZ, 10f, m_Hits));
        Near(distance, m_Hits[0].Distance);
        Near(point, m_Hits[0].Point);
        Near(normal, m_Hits[0].Normal);
    }

    [Fact]
    public void A_sphere_cast_past_a_box_corner_misses()
    {
        // The offset of 1.36 is within 1 + 0.5 on each axis taken alone, so a cast that merely
        // grew the box by the radius would report a hit here; the rounded corner has to be
        // respected.
        Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        // 0.36 m beyond the corner on both axes is more than the radius away from it (0.509 m).
        Assert.Equal(0, PhysicsWorld.SphereCast(new Vector3(1.36f, 1.36f, 0), 0.5f, Vector3.UnitZ, 10f, m_Hits));
    }

    [Fact]
    public void Sweeps_agree_with_a_fine_march_of_the_exact_distance()
    {
        // Hand cases cover the regions; this walks many oblique casts against a box and a capsule.
        var box = Box(new Vector3(0.3f, 0.2f, 4f), new Vector3(2f, 1f, 1.5f));
        var capsule = Capsule(new Vector3(-3f, 0.5f, 6f), 0.6f, 2.5f);
        // The fixed seed repeats the same casts on each run of a given runtime, so the cast number
        // in a failure message can be traced.
        var random = new Random(7);
        int hitsSeen = 0;
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 4f - 2f, random.NextSingle() * 2f - 1f);
            var target = random.Next(2) == 0 ? box.SceneObject.Position : capsule.SceneObject.Position;
            // Aiming near a shape's centre with some scatter gives a mixture of hits and misses.
            var aim = target + new Vector3(random.NextSingle() * 4f - 2f, random.NextSingle() * 3f - 1.5f, random.NextSingle() * 2f - 1f);
            var direction = Vector3.Normalize(aim - origin);
            float radius = 0.05f + random.NextSingle() * 0.6f;

            float marched = March(origin, radius, direction, 12f, box, capsule);
            bool hit = PhysicsWorld.SphereCast(origin, radius, direction, out var contact, 12f);
            if (marched < 0f)
            {
                // Contact within 0.01 m of either end of the range is tolerated, since the march
                // and the cast may disagree there through rounding.
                Assert.False(hit && contact.Distance > 0.01f && contact.Distance < 11.99f, $"cast {i} hit at {contact.Distance}, march saw nothing");
                continue;
            }
            Assert.True(hit, $"cast {i} missed, march hit at {marched}");
            // The march returns the first sample in contact, which can lie up to one 0.2 mm step
            // late; 2 mm leaves room for that and for rounding.
            Near(marched, contact.Distance, 2e-3f);
            hitsSeen++;
        }
        // Without this floor the test could pass while nearly all casts missed and no distance was
        // compared.
        Assert.True(hitsSeen > 100, $"only {hitsSeen} casts hit: the sample is too weak");
    }

    /// <summary>
    /// Walks along the ray in 0.2 mm steps and returns the first distance at which the sphere
    /// touches either shape, or −1 for none, which no real distance can equal. It shares no code
    /// with the casts. The arithmetic assumes unrotated, unscaled shapes centred on their objects,
    /// so the caller must place them that way.
    /// </summary>
    static float March(Vector3 origin, float radius, Vector3 direction, float max, BoxCollider box, CapsuleCollider capsule)
    {
        var boxCenter = box.SceneObject.Position;
        var half = box.Size * 0.5f;
        var capsuleCenter = capsule.SceneObject.Position;
        float segment = capsule.Height * 0.5f - capsule.Radius;
        for (float t = 0f; t <= max; t += 2e-4f)
        {
            var p = origin + direction * t;
            // Clamping the point into the box gives the nearest point of the box; inside, that is
            // the point itself and the distance is 0.
            float toBox = Vector3.Distance(p, Vector3.Clamp(p, boxCenter - half, boxCenter + half));
            // The nearest point of the upright segment has the capsule's X and Z and the sample's
            // height, held between the two cap centres. Here the half segment is 1.25 − 0.6 = 0.65
            // m.
            var axis = new Vector3(capsuleCenter.X, Math.Clamp(p.Y, capsuleCenter.Y - segment, capsuleCenter.Y + segment), capsuleCenter.Z);
            float toCapsule = Vector3.Distance(p, axis) - capsule.Radius;
            if (MathF.Min(toBox, toCapsule) <= radius) return t;
        }
        return -1f;
    }

    [Fact]
    public void A_cast_starting_inside_reports_distance_zero_and_points_out_of_the_shape()
    {
        var sphere = Sphere(new Vector3(0, 0, 0), 1f);
        // The start lies 0.5 m along X from the centre, so the way out is +X although the cast
        // runs along Z, and the point lies on the surface at x = 1.
        Assert.Equal(1, PhysicsWorld.SphereCast(new Vector3(0.5f, 0, 0), 0.1f, Vector3.UnitZ, 5f, m_Hits));
        Assert.Equal(0f, m_Hits[0].Distance);
        Near(Vector3.UnitX, m_Hits[0].Normal);
        Near(Vector3.UnitX, m_Hits[0].Point);

        // Dead centre has no outward direction: the normal faces back along the cast.
        Assert.Equal(1, PhysicsWorld.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, 5f, m_Hits));
        Near(-Vector3.UnitZ, m_Hits[0].Normal);
        // Switched off so that the box alone can answer the next ray from nearly the same place.
        sphere.Enabled = false;

        Box(new Vector3(0, 0, 0), new Vector3(4, 2, 4));
        // The box reaches 2, 1 and 2 m from its centre. The start is 1.8 m from the nearest X
        // face, 1.5 m from the Z face and 0.3 m from the top, so the normal is up and the point is
        // moved to y = 1.
        Assert.Equal(1, PhysicsWorld.Raycast(new Vector3(0.2f, 0.7f, -0.5f), Vector3.UnitX, 5f, m_Hits));
        Assert.Equal(0f, m_Hits[0].Distance);
        Near(Vector3.UnitY, m_Hits[0].Normal);
        Near(new Vector3(0.2f, 1f, -0.5f), m_Hits[0].Point);
    }

    [Fact]
    public void Triggers_the_ignored_collider_and_masked_layers_are_passed_through()
    {
        var trigger = Sphere(new Vector3(0, 0, 2), 0.5f, "trigger");
        trigger.IsTrigger = true;
        var own = Sphere(new Vector3(0, 0, 0), 0.5f, "own");
        var character = Sphere(new Vector3(0, 0, 4), 0.5f, "character");
        character.Layer = CollisionLayers.Character;
        var wall = Box(new Vector3(0, 0, 8), new Vector3(4, 4, 1), "wall");
        wall.Layer = CollisionLayers.World;

        // The cast starts inside own, which would be a hit at distance 0 if it were not passed as
        // the ignored collider. The trigger at z = 2 is skipped without being named.
        int n = PhysicsWorld.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, 20f, m_Hits, CollisionLayers.All, own);
        Assert.Equal(2, n);
        Assert.Same(character, m_Hits[0].Collider);
        Assert.Same(wall, m_Hits[1].Collider);

        // The mask now leaves out the character's layer, so the wall behind it comes first, at 8 −
        // 0.5 − 0.25 = 7.25.
        n = PhysicsWorld.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, 20f, m_Hits, CollisionLayers.World, own);
        Assert.Equal(1, n);
        Assert.Same(wall, m_Hits[0].Collider);
        Near(7.25f, m_Hits[0].Distance);
    }

    [Fact]
    public void A_small_buffer_keeps_the_nearest_hits_in_order()
    {
        // Registered farthest first, so only sorting can put them right.
        var far = Sphere(new Vector3(0, 0, 9), 0.5f, "far");
        var middle = Sphere(new Vector3(0, 0, 6), 0.5f, "middle");
        var near = Sphere(new Vector3(0, 0, 3), 0.5f, "near");
        var two = new RaycastHit[2];
        // Three spheres lie in the path but there are two slots: the count is what was stored, and
        // the farthest hit is dropped even though it was registered first.
        Assert.Equal(2, PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 20f, two));
        Assert.Same(near, two[0].Collider);
        Assert.Same(middle, two[1].Collider);

        Assert.Equal(3, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, m_Hits));
        Assert.Same(far, m_Hits[2].Collider);
        // An empty buffer is allowed and yields 0, unlike a null one, which throws.
        Assert.Equal(0, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Array.Empty<RaycastHit>()));
    }

    [Fact]
    public void Ranges_beyond_the_cast_distance_are_not_hit()
    {
        Sphere(new Vector3(0, 0, 5), 1f);
        // Contact is at 5 − 1 − 0.5 = 3.5 m, so the two ranges fall 1 cm either side of it. The
        // reversed cast shows that nothing behind the start is reported.
        Assert.Equal(0, PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 3.49f, m_Hits));
        Assert.Equal(1, PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 3.51f, m_Hits));
        Assert.Equal(0, PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, 10f, m_Hits));
    }

    /// <summary>
    /// Rows hold shape, origin, direction, distance, entry point and normal. The sphere ray runs
    /// 0.6 above the centre and enters at z = −sqrt(1 − 0.36) = −0.8, after 4.2 m. The last capsule
    /// ray passes 0.3 above the cap centre at y = 1, so it enters at x = −sqrt(0.25 − 0.09) = −0.4,
    /// and the normal is (−0.4, 0.3) / 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3> RayCases => new()
    {
        { "box", new Vector3(-5, 0.5f, 0), Vector3.UnitX, 4f, new Vector3(-1, 0.5f, 0), -Vector3.UnitX },
        { "box", new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 4f, new Vector3(0.3f, 1, 0.2f), Vector3.UnitY },
        { "sphere", new Vector3(0, 0.6f, -5), Vector3.UnitZ, 4.2f, new Vector3(0, 0.6f, -0.8f), new Vector3(0, 0.6f, -0.8f) },
        // capsule of radius 0.5 and height 3: its segment runs from y = −1 to y = 1
        { "capsule", new Vector3(-5, 0.8f, 0), Vector3.UnitX, 4.5f, new Vector3(-0.5f, 0.8f, 0), -Vector3.UnitX },
        { "capsule", new Vector3(0, 5, 0), -Vector3.UnitY, 3.5f, new Vector3(0, 1.5f, 0), Vector3.UnitY },
        { "capsule", new Vector3(-5, 1.3f, 0), Vector3.UnitX, 4.6f, new Vector3(-0.4f, 1.3f, 0), new Vector3(-0.8f, 0.6f, 0) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_reports_the_entry_point_and_normal(string shape, Vector3 origin, Vector3 direction, float distance,
        Vector3 point, Vector3 normal)
    {
        // The result is discarded because adding the collider is enough for queries to find it;
        // the cast to Collider gives the switch arms a common type.
        _ = shape switch
        {
            "box" => (Collider)Box(Vector3.Zero, new Vector3(2, 2, 2)),
            "sphere" => Sphere(Vector3.Zero, 1f),
            _ => Capsule(Vector3.Zero, 0.5f, 3f),
        };
        Assert.True(PhysicsWorld.Raycast(origin, direction, out var hit, 20f));
        Near(distance, hit.Distance);
        Near(point, hit.Point);
        Near(normal, hit.Normal);
    }

    [Fact]
    public void Scale_grows_the_shapes()
    {
        var sphere = Sphere(new Vector3(0, 0, 5), 0.5f);
        // A sphere stays round under uneven scale and takes the largest factor: 0.5 × 4 = 2, so
        // the hit is at 3. Using the Z factor would give 4.
        sphere.SceneObject.LocalScale = new Vector3(1, 4, 2);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near(3f, hit.Distance);
        sphere.Enabled = false;

        var box = Box(new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        // A box scales per axis, so its half depth becomes 0.5 × 3 = 1.5 and the near face sits at
        // 3.5.
        box.SceneObject.LocalScale = new Vector3(1, 1, 3);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(3.5f, hit.Distance);
    }

    /// <summary>
    /// Changes one thing at a time and queries again with no refresh call between, so the expected
    /// distance shows whether that change reached the query.
    /// </summary>
    [Fact]
    public void Queries_follow_objects_and_shapes_that_change_after_an_earlier_query()
    {
        var parent = new Morrowgate.Platform.SceneObject("parent");
        var sphere = Sphere(new Vector3(0, 0, 5), 0.5f);
        sphere.SceneObject.SetParent(parent, false);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near(4.5f, hit.Distance);

        sphere.SceneObject.LocalPosition = new Vector3(0, 0, 6);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(5.5f, hit.Distance);

        // Only the parent moves, which carries the child to z = 7; the near side is then 7 − 0.5 =
        // 6.5.
        parent.LocalPosition = new Vector3(0, 0, 1);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(6.5f, hit.Distance);

        sphere.Radius = 1.5f;
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(5.5f, hit.Distance);

        // The centre is an offset from the object, so the sphere now sits at 7 − 1 = 6 and is met
        // at 6 − 1.5.
        sphere.Center = new Vector3(0, 0, -1);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(4.5f, hit.Distance);

        // Doubling the parent doubles the child's offset, its centre and its radius: 1 + 2 × (6 − 1) − 2 × 1.5.
        parent.LocalScale = new Vector3(2, 2, 2);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(8f, hit.Distance);
    }

    [Fact]
    public void An_overlap_lists_touching_colliders_in_registration_order()
    {
        var far = Sphere(new Vector3(5, 0, 0), 0.5f, "far");
        var box = Box(new Vector3(2, 0, 0), new Vector3(1, 1, 1), "box");       // face at x = 1.5
        var capsule = Capsule(new Vector3(0, 3, 0), 0.5f, 2f, "capsule");      // lowest point at y = 2
        var trigger = Sphere(Vector3.Zero, 1f, "trigger");
        trigger.IsTrigger = true;
        var own = Sphere(Vector3.Zero, 0.5f, "own");
        var results = new Collider[4];

        // The capsule's lowest point is exactly 2 m away, so touching counts as overlap. The
        // trigger and the ignored collider surround the centre and are still left out.
        Assert.Equal(2, PhysicsWorld.OverlapSphere(Vector3.Zero, 2f, results, CollisionLayers.All, own));
        Assert.Same(box, results[0]);
        Assert.Same(capsule, results[1]);

        Assert.Equal(0, PhysicsWorld.OverlapSphere(Vector3.Zero, 1.49f, results, CollisionLayers.All, own));
        // The same radius without an ignored collider finds own, while the box face at 1.5 m stays
        // just out of reach.
        Assert.Equal(1, PhysicsWorld.OverlapSphere(Vector3.Zero, 1.49f, results));
        Assert.Same(own, results[0]);

        var one = new Collider[1];
        // A full buffer keeps the first registered collider rather than the nearest, which differs
        // from the casts: far wins here though own lies at the centre.
        Assert.Equal(1, PhysicsWorld.OverlapSphere(Vector3.Zero, 10f, one));
        Assert.Same(far, one[0]);
        // The radii add up to 0.95 m, so a centre distance of 0.9 overlaps and 1.1 does not.
        Assert.True(PhysicsWorld.CheckSphere(new Vector3(5, 0.9f, 0), 0.45f));
        Assert.False(PhysicsWorld.CheckSphere(new Vector3(5, 1.1f, 0), 0.45f));
    }

    /// <summary>
    /// A zero direction, a negative radius, a NaN origin and a negative range give no hits instead
    /// of an exception. An infinite range is valid, and a null buffer throws.
    /// </summary>
    [Fact]
    public void Bad_arguments_find_nothing_and_a_missing_buffer_is_named()
    {
        Sphere(new Vector3(0, 0, 5), 1f);
        Assert.Equal(0, PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, Vector3.Zero, 10f, m_Hits));
        Assert.Equal(0, PhysicsWorld.SphereCast(Vector3.Zero, -1f, Vector3.UnitZ, 10f, m_Hits));
        Assert.Equal(0, PhysicsWorld.SphereCast(new Vector3(float.NaN, 0, 0), 0.5f, Vector3.UnitZ, 10f, m_Hits));
        Assert.Equal(0, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, -1f, m_Hits));
        Assert.Equal(1, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, m_Hits));
        var error = Assert.Throws<ArgumentNullException>(() => PhysicsWorld.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f, null!));
        Assert.Equal("results", error.ParamName);
    }

    [Fact]
    public void A_capsule_cast_reaches_with_its_whole_height()
    {
        // A low box under the cast's path: a sphere at the capsule's centre passes over it, the capsule's foot does not.
        var step = Box(new Vector3(0, 0.25f, 5), new Vector3(2, 0.5f, 1));
        Assert.Equal(0, PhysicsWorld.SphereCast(new Vector3(0, 1.5f, 0), 0.5f, Vector3.UnitZ, 10f, m_Hits));
        // At height 3 the capsule's foot reaches y = 0 and its lower cap centre is at y = 0.5,
        // level with the top of the step. It therefore meets the face at z = 4.5 with its full
        // radius, after 4 m, while the sphere's underside stays at y = 1.
        Assert.Equal(1, PhysicsWorld.CapsuleCast(new Vector3(0, 1.5f, 0), 0.5f, 3f, Vector3.UnitZ, 10f, m_Hits));
        Assert.Same(step, m_Hits[0].Collider);
        Near(4f, m_Hits[0].Distance);
        Near(-Vector3.UnitZ, m_Hits[0].Normal);

        // Two upright capsules side by side: they meet when their axes are the sum of the radii apart.
        step.Enabled = false;
        Capsule(new Vector3(3, 1, 0), 0.4f, 2f);
        // The axes start 3 m apart and meet at 0.5 + 0.4 m, which leaves 2.1 m of travel.
        Assert.Equal(1, PhysicsWorld.CapsuleCast(new Vector3(0, 1.5f, 0), 0.5f, 3f, Vector3.UnitX, 10f, m_Hits));
        Near(2.1f, m_Hits[0].Distance);
    }
}
