/*
 * Checks ray casts, shape casts, overlap queries and debug lines against one small scene with
 * known positions, so that each expected distance can be worked out by hand. xUnit makes a new
 * instance of the test class for every case, so the constructor builds a fresh engine and scene
 * each time. The table of cases drives the casts that return one hit; the other tests cover the
 * fields of a hit, the buffer-filling casts, the overlaps and the drawing. Only the drawing test
 * runs frames, so elsewhere the queries must see colliders as soon as they are added. The vector
 * comparer at the end also serves the spring joint tests.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.Physics;

/// <summary>
/// One scene for every query: a floor (top at y 0, layer 0), a wall (x 9.5..10.5, layer 8), a trigger ball
/// (radius 1 at (0, 1, 10), layer 9), a kinematic crate (1 m at (−10, 0.5, 0), layer 10), a mesh plane at y 3
/// over x 20..30 (layer 11), a 4 m capsule lying along x at (0, 0.5, −10) and a 1 m box stretched to 4 m along x
/// by its object's scale at (0, 0.5, −20).
/// </summary>
public sealed class QueryTests : PhysicsFixture
{
    /// <summary>
    /// Each layer gives a query a way to single out one object by mask, while the floor and the
    /// stretched box stay on layer 0.
    /// </summary>
    private const int WallLayer = 8, ZoneLayer = 9, CrateLayer = 10, MeshLayer = 11;

    public QueryTests()
    {
        Floor();
        Box("Wall", new Vector3(10, 2, 0), new Vector3(1, 4, 10), WallLayer);
        Ball("Zone", new Vector3(0, 1, 10), 1f, ZoneLayer, trigger: true);
        // The only object here with a body, which the hit test needs to tell a collider with a
        // body from one without. Its underside is at y 0, so it rests on the floor.
        var crate = Body(Box("Crate", new Vector3(-10, 0.5f, 0), Vector3.One, CrateLayer));
        crate.IsKinematic = true;
        var mesh = new SceneObject("Mesh") { Layer = MeshLayer };
        mesh.Transform.Position = new Vector3(25, 3, 0);
        mesh.AddComponent<MeshCollider>().Mesh = Mesh.Plane(10, 10);
        var log = new SceneObject("Log");
        log.Transform.Position = new Vector3(0, 0.5f, -10);
        var capsule = log.AddComponent<CapsuleCollider>();
        capsule.Axis = CapsuleAxis.X;
        // The height includes both caps: with a radius of 0.5 their centres lie at x = ±1.5. The
        // ray at x 1.8 is 0.3 past one, so it meets the cap sqrt(0.25 − 0.09) = 0.4 above the
        // axis, at y 0.9, which is 4.1 below its start.
        capsule.Height = 4f;
        // The scale takes the box from x ±0.5 to ±2. The ray at x 1.8 therefore stops on its top
        // at y 1; if the scale were ignored, it would go on to the floor.
        Box("Wide", new Vector3(0, 0.5f, -20), Vector3.One).Transform.LocalScale = new Vector3(4, 1, 1);
    }

    /// <summary>
    /// Size is the radius of a sphere or capsule and the half extent of a box; a ray ignores it.
    /// Turn is in degrees about Y and reaches only the box cast. A null Expect means a miss, and
    /// then Distance is not read.
    /// </summary>
    public record QueryCase(string Kind, Vector3 Origin, Vector3 Direction, float Size, float Max, int Mask, QueryTriggers Triggers, string? Expect, float Distance, float Turn = 0f)
    {
        /// <summary>
        /// Names the case in test output. Size, mask, triggers and turn are left out, so the
        /// straight and the turned box cases read the same.
        /// </summary>
        public override string ToString() => $"{Kind} {Origin}->{Direction} {Expect ?? "miss"}";
    }

    /// <summary>
    /// Has every bit set, and also marks the cases that pass no mask at all.
    /// </summary>
    private static readonly int All = -1;

    /// <summary>
    /// Distances run from the origin of the cast to first contact, so a shape's own reach is taken
    /// off. The wall's face is at x 9.5: a ray from x 0 travels 9.5, a ball of radius 0.5 travels
    /// 9, and a box turned 45° leads with its half diagonal of 0.707 and travels about 8.79. The
    /// direction of length 3 still expects 9.5, so the length of the direction must not scale the
    /// distance. A cast that starts inside a collider expects 0.
    /// </summary>
    public static TheoryData<QueryCase> Cases => new()
    {
        new("ray", new(0, 5, 0), -Vector3.UnitY, 0, float.PositiveInfinity, All, QueryTriggers.Collide, "Floor", 5f),
        new("ray", new(0, 1, 0), Vector3.UnitX * 3, 0, float.PositiveInfinity, All, QueryTriggers.Collide, "Wall", 9.5f),
        new("ray", new(0, 1, 0), Vector3.UnitX, 0, 5f, All, QueryTriggers.Collide, null, 0),                       // too short
        new("ray", new(0, 1, 0), Vector3.UnitX, 0, float.PositiveInfinity, ~(1 << WallLayer), QueryTriggers.Collide, null, 0), // masked out
        new("ray", new(0, 1, 0), Vector3.UnitZ, 0, float.PositiveInfinity, All, QueryTriggers.Collide, "Zone", 9f),   // triggers count by default
        new("ray", new(0, 1, 0), Vector3.UnitZ, 0, float.PositiveInfinity, All, QueryTriggers.Ignore, null, 0),
        new("ray", new(10, 2, 0), Vector3.UnitX, 0, float.PositiveInfinity, 1 << WallLayer, QueryTriggers.Collide, "Wall", 0f), // starts inside
        new("ray", new(25, 10, 1), -Vector3.UnitY, 0, float.PositiveInfinity, All, QueryTriggers.Collide, "Mesh", 7f),
        new("ray", new(-10, 5, 0), -Vector3.UnitY, 0, float.PositiveInfinity, All, QueryTriggers.Collide, "Crate", 4f),
        new("ray", new(-10, 5, 0), -Vector3.UnitY, 0, float.PositiveInfinity, 1 << 0, QueryTriggers.Collide, "Floor", 5f),
        new("ray", new(1.8f, 5, -10), -Vector3.UnitY, 0, float.PositiveInfinity, All, QueryTriggers.Collide, "Log", 4.1f), // the cap of a capsule along x
        new("ray", new(0, 5, -8.8f), -Vector3.UnitY, 0, 4.5f, All, QueryTriggers.Collide, null, 0),                 // beside it
        new("ray", new(1.8f, 5, -20), -Vector3.UnitY, 0, float.PositiveInfinity, All, QueryTriggers.Collide, "Wide", 4f), // scaled by its object
        new("sphere", new(0, 1, 0), Vector3.UnitX, 0.5f, float.PositiveInfinity, All, QueryTriggers.Collide, "Wall", 9f),
        new("sphere", new(0, 1, 0), Vector3.UnitX, 0.5f, float.PositiveInfinity, 1 << 0, QueryTriggers.Collide, null, 0), // floor is below the ball's path
        new("sphere", new(0, 3, 0), -Vector3.UnitY, 0.5f, 10f, All, QueryTriggers.Collide, "Floor", 2.5f),
        new("sphere", new(9.8f, 1, 0), Vector3.UnitX, 0.5f, 10f, All, QueryTriggers.Collide, "Wall", 0f),              // starts inside
        new("sphere", new(0, 1, 5), Vector3.UnitZ, 0.5f, 10f, All, QueryTriggers.Ignore, null, 0),
        new("capsule", new(0, 0.6f, 0), Vector3.UnitX, 0.5f, float.PositiveInfinity, All, QueryTriggers.Collide, "Wall", 9f),
        new("capsule", new(0, 3, 0), -Vector3.UnitY, 0.5f, float.PositiveInfinity, All, QueryTriggers.Collide, "Floor", 2.5f),
        new("box", new(0, 1, 0), Vector3.UnitX, 0.5f, float.PositiveInfinity, All, QueryTriggers.Collide, "Wall", 9f),
        new("box", new(0, 1, 0), Vector3.UnitX, 0.5f, float.PositiveInfinity, All, QueryTriggers.Collide, "Wall", 9.5f - 0.5f * MathF.Sqrt(2f), 45f), // turned: a corner leads
        new("box", new(0, 1, 5), Vector3.UnitZ, 0.5f, 10f, All, QueryTriggers.Ignore, null, 0),
        new("box", new(0, 1, 5), Vector3.UnitZ, 0.5f, 10f, All, QueryTriggers.Collide, "Zone", 3.5f),
        new("box", new(-10, 0.9f, 0), Vector3.UnitX, 0.3f, 10f, 1 << CrateLayer, QueryTriggers.Collide, "Crate", 0f), // starts inside
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Queries_hit_what_they_should(QueryCase q)
    {
        // Null exercises the query's own default; any other value is passed on bit for bit,
        // including the negative ~(1 << WallLayer).
        LayerMask? mask = q.Mask == All ? null : new LayerMask((uint)q.Mask);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, q.Turn * MathF.PI / 180f);
        RayHit hit;
        // The capsule's second point is always 1 m above the first, so starting at y 0.6 with
        // radius 0.5 it clears the floor by 0.1. Any kind not named here runs as a box.
        bool ok = q.Kind switch
        {
            "ray" => PhysicsQuery.Raycast(q.Origin, q.Direction, out hit, q.Max, mask, q.Triggers),
            "sphere" => PhysicsQuery.SphereCast(q.Origin, q.Size, q.Direction, out hit, q.Max, mask, q.Triggers),
            "capsule" => PhysicsQuery.CapsuleCast(q.Origin, q.Origin + Vector3.UnitY, q.Size, q.Direction, out hit, q.Max, mask, q.Triggers),
            _ => PhysicsQuery.BoxCast(q.Origin, new Vector3(q.Size), q.Direction, out hit, rot, q.Max, mask, q.Triggers),
        };
        Assert.Equal(q.Expect != null, ok);
        // A miss ends here, because the checks below need a collider.
        if (!ok) return;
        Assert.Equal(q.Expect, hit.Collider!.Object.Name);
        Assert.Equal(q.Distance, hit.Distance, 2);
        var dir = Vector3.Normalize(q.Direction);
        // This also covers casts that start inside: at distance 0 the normal must still point
        // against the direction.
        Assert.True(Vector3.Dot(hit.Normal, dir) < 0f, $"normal {hit.Normal} faces back along the cast");
        // Only a ray's contact is sure to lie on its own path; a thick shape can touch off to the
        // side of its centre line.
        if (q.Kind == "ray") Assert.Equal(q.Origin + dir * q.Distance, hit.Point, new Vector3Near(0.01f));
    }

    [Fact]
    public void Hits_name_the_collider_its_body_and_the_transform()
    {
        Assert.True(PhysicsQuery.Raycast(new Vector3(-10, 5, 0), -Vector3.UnitY, out var crate));
        Assert.NotNull(crate.Body);
        // With a body, the hit reports the body's transform; without one, as for the wall below,
        // it reports the collider's.
        Assert.Same(crate.Body!.Transform, crate.Transform);
        Assert.Equal(Vector3.UnitY, crate.Normal, new Vector3Near(1e-3f));
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var wall));
        Assert.Null(wall.Body);
        Assert.Same(wall.Collider!.Transform, wall.Transform);
        Assert.Equal(-Vector3.UnitX, wall.Normal, new Vector3Near(1e-3f));
    }

    [Fact]
    public void Raycast_all_and_box_cast_all_fill_the_buffer_nearest_first()
    {
        var hits = new RayHit[4];
        int n = PhysicsQuery.RaycastAll(new Vector3(-20, 0.5f, 0), Vector3.UnitX, hits);
        Assert.Equal(new[] { "Crate", "Wall" }, hits.Take(n).Select(h => h.Collider!.Object.Name));
        // The crate's near face is at x −10.5 and the wall's at 9.5, so from x −20 the distances
        // are 9.5 and 29.5.
        Assert.Equal(9.5f, hits[0].Distance, 3);
        Assert.Equal(29.5f, hits[1].Distance, 3);
        // With room for one hit, the count stops at 1 and the nearest collider is the one kept.
        Assert.Equal(1, PhysicsQuery.RaycastAll(new Vector3(-20, 0.5f, 0), Vector3.UnitX, hits.AsSpan(0, 1)));
        Assert.Equal("Crate", hits[0].Collider!.Object.Name);
        Assert.Equal(1, PhysicsQuery.RaycastAll(new Vector3(-20, 0.5f, 0), Vector3.UnitX, hits, mask: new LayerMask(1u << WallLayer)));

        // A half extent of 0.4 at y 0.5 keeps the box 0.1 above the floor, so the floor is not
        // among the hits. The crate comes at 9.5 − 0.4 = 9.1.
        n = PhysicsQuery.BoxCastAll(new Vector3(-20, 0.5f, 0), new Vector3(0.4f), Vector3.UnitX, hits, Quaternion.Identity, 40f);
        Assert.Equal(new[] { "Crate", "Wall" }, hits.Take(n).Select(h => h.Collider!.Object.Name));
        Assert.Equal(9.1f, hits[0].Distance, 2);
        // The wall would be met at 29.1, beyond the limit of 20, so only the crate remains.
        n = PhysicsQuery.BoxCastAll(new Vector3(-20, 0.5f, 0), new Vector3(0.4f), Vector3.UnitX, hits, Quaternion.Identity, 20f);
        Assert.Equal(1, n);

        n = PhysicsQuery.SphereCastAll(new Vector3(-20, 0.5f, 0), 0.4f, Vector3.UnitX, hits, 40f);
        Assert.Equal(new[] { "Crate", "Wall" }, hits.Take(n).Select(h => h.Collider!.Object.Name));
        Assert.Equal(9.1f, hits[0].Distance, 2);
        Assert.Equal(1, PhysicsQuery.SphereCastAll(new Vector3(-20, 0.5f, 0), 0.4f, Vector3.UnitX, hits, 20f));
    }

    /// <summary>
    /// The expected names are sorted and joined with commas, and an empty text means nothing is
    /// touched. The ball at y 3.2 with radius 0.3 reaches down to 2.9 and so crosses the mesh plane
    /// at y 3.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 0f, 0.1f, -1, QueryTriggers.Collide, "Wall")]
    [InlineData(0f, 0f, 10f, 1.5f, -1, QueryTriggers.Collide, "Floor,Zone")]
    [InlineData(0f, 0f, 10f, 1.5f, -1, QueryTriggers.Ignore, "Floor")]
    [InlineData(0f, 0f, 10f, 1.5f, 1 << ZoneLayer, QueryTriggers.Collide, "Zone")]
    [InlineData(0f, 5f, 0f, 1f, -1, QueryTriggers.Collide, "")]
    [InlineData(25f, 3.2f, 0f, 0.3f, -1, QueryTriggers.Collide, "Mesh")]
    public void Overlap_sphere_finds_touching_colliders(float x, float y, float z, float radius, int mask, QueryTriggers triggers, string expect)
    {
        var found = new Collider[8];
        int n = PhysicsQuery.OverlapSphere(new Vector3(x, y, z), radius, found, mask == -1 ? null : new LayerMask((uint)mask), triggers);
        // Sorted by name so that the test does not depend on the order in which overlaps are
        // reported.
        Assert.Equal(expect, string.Join(",", found.Take(n).Select(c => c.Object.Name).Order()));
    }

    [Fact]
    public void Overlap_box_turns_and_stops_at_the_buffer_length()
    {
        var found = new Collider[8];
        // The box spans y −0.1 to 1.1, so it dips into the floor as well as enclosing the crate.
        int n = PhysicsQuery.OverlapBox(new Vector3(-10, 0.5f, 0), new Vector3(0.6f), found);
        Assert.Equal("Crate,Floor", string.Join(",", found.Take(n).Select(c => c.Object.Name).Order()));
        Assert.Equal(1, PhysicsQuery.OverlapBox(new Vector3(-10, 0.5f, 0), new Vector3(0.6f), found.AsSpan(0, 1)));

        // a thin box next to the wall touches it only when turned toward it
        var nearWall = new Vector3(8.8f, 2, 0);
        // Unturned, the box reaches x 8.9, short of the wall at 9.5. A quarter turn about Y lays
        // its long side along x, and it reaches 9.8.
        var half = new Vector3(0.1f, 0.1f, 1f);
        Assert.Equal(0, PhysicsQuery.OverlapBox(nearWall, half, found, new LayerMask(1u << WallLayer)));
        Assert.Equal(1, PhysicsQuery.OverlapBox(nearWall, half, found, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new LayerMask(1u << WallLayer)));
    }

    [Fact]
    public void Debug_drawing_collects_colliders_and_queries_while_on()
    {
        PhysicsDebug.Enabled = true;
        // The outlines are collected by a frame, so one must run before they are counted.
        engine.Frame(engine.Time.StepLength);
        int colliderLines = PhysicsDebug.Lines.Length;
        // A box has 12 edges, so the bound is three boxes' worth of lines.
        Assert.True(colliderLines > 12 * 3, "outlines of the colliders");
        PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.Equal(colliderLines + 2, PhysicsDebug.Lines.Length); // the ray to the hit and the hit normal
        // The ray is added before the normal, which makes it the second line from the end.
        var last = PhysicsDebug.Lines[^2];
        Assert.Equal(new Vector3(0, 5, 0), last.Start);
        Assert.Equal(0f, last.End.Y, 3);

        PhysicsDebug.Enabled = false;
        // A frame with drawing off must drop the old lines, and the query after it must add none;
        // the zero below proves both.
        engine.Frame(engine.Time.StepLength);
        PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.Equal(0, PhysicsDebug.Lines.Length);
    }
}

/// <summary>Compares vectors within a distance.</summary>
public sealed class Vector3Near : IEqualityComparer<Vector3>
{
    private readonly float _tolerance;
    public Vector3Near(float tolerance) => _tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and two that are merely close could hash
    /// differently, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
