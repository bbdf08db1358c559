/*
 * Turns each building plan into merged mesh geometry and static box colliders, in two independent
 * passes that run one after the other for a building. The visual pass goes tier by tier, walls
 * first and then a gable or a flat roof with its clutter, appending to shared buckets that become
 * meshes only at the end of the build. Its random choices come from one stream per building, so
 * the order of draws shapes the result. The collider pass draws nothing at random and also feeds
 * the tier boxes to the navigation input, if there is one. Both passes share the parapet's
 * measures and must keep agreeing on them.
 */
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

public sealed partial class CityBuilder
{
    /// <summary>
    /// Chosen through the building's random stream, so changing the number or order of entries
    /// recolours roofs in existing cities.
    /// </summary>
    private static readonly Color[] RoofTiles =
    {
        new(0.62f, 0.3f, 0.22f), new(0.34f, 0.36f, 0.4f), new(0.46f, 0.32f, 0.24f), new(0.3f, 0.4f, 0.33f), new(0.55f, 0.22f, 0.2f),
    };

    // ---- looks --------------------------------------------------------------------------------------------

    private void BuildingVisual(BuildingPlan b)
    {
        // The stream depends only on the seed and the building's id, so a building looks the same
        // whatever was built before it. Adding, removing or moving a draw below changes what later
        // draws give this building.
        var rng = CityRandom.For(_p.Seed, 10, b.Id);
        // The first tier's centre picks the cell for the walls and roofs of the whole building, so
        // an offset upper tier isn't split off into a neighbouring cell.
        var at = b.Tiers[0].Center;
        var facade = Bucket(CitySurface.Facade, at);
        var ground = Bucket(CitySurface.Ground, at);
        var plain = Bucket(CitySurface.Plain, at);
        for (int i = 0; i < b.Tiers.Count; i++)
        {
            var t = b.Tiers[i];
            Facade(facade, b, t, groundTier: i == 0, rng);
            if (b.Roof == RoofShape.Gable)
            {
                // Farm buildings other than the one named FarmHouse take a fixed grey and make no
                // draw.
                var roofColor = b.District == District.Farm && b.Name != "FarmHouse" ? new Color(0.36f, 0.33f, 0.32f) : rng.Pick(RoofTiles);
                ground.GableRoof(t.Center, t.Size.X, t.Size.Z, t.Top, b.RoofRise, b.RidgeAlongX, roofColor, b.Tint);
                if (b.District == District.Houses)
                {
                    // a chimney through the roof and a step at the door
                    float cx = t.Center.X + (b.RidgeAlongX ? t.Size.X * 0.28f : 0f), cz = t.Center.Z + (b.RidgeAlongX ? 0f : t.Size.Z * 0.28f);
                    // Boxes are placed by the centre of their bottom face. The chimney starts 0.3
                    // of the rise above the eaves and is 0.9 of it tall, so it ends at 1.2, a
                    // fifth of the rise above the ridge.
                    plain.Box(new Vector3(cx, t.Top + b.RoofRise * 0.3f, cz), new Vector3(0.7f, b.RoofRise * 0.9f, 0.7f), 0f, new Color(0.55f, 0.32f, 0.26f));
                }
                // A pitched tier has no flat sheet, parapet or rooftop units.
                continue;
            }
            // The sheet lies 0.01 above the tier's top, the same height RoofDetails stands its
            // units on.
            ground.Ground(new GroundRect(t.Center.X - t.Size.X * 0.5f, t.Center.Z - t.Size.Z * 0.5f, t.Center.X + t.Size.X * 0.5f, t.Center.Z + t.Size.Z * 0.5f),
                t.Top + 0.01f, new Color(0.56f, 0.55f, 0.53f) * rng.Range(0.9f, 1.08f));
            Parapet(plain, t, b.Tint);
            bool top = i == b.Tiers.Count - 1;
            // Roof clutter goes into a bucket with a reach, which has smaller cells and is culled
            // by distance, unlike the walls and parapet.
            RoofDetails(Bucket(CitySurface.Plain, at, RoofDetailReach), b, t, top, rng);
        }
    }

    /// <summary>Four walls textured from the building's facade band, a whole number of bays on each.</summary>
    private void Facade(MeshBuilder g, BuildingPlan b, BuildingTier t, bool groundTier, CityRandom rng)
    {
        // Walls are axis-aligned: the plan's tiers have a centre and a size but no rotation here.
        float x0 = t.Center.X - t.Size.X * 0.5f, x1 = t.Center.X + t.Size.X * 0.5f;
        float z0 = t.Center.Z - t.Size.Z * 0.5f, z1 = t.Center.Z + t.Size.Z * 0.5f;
        // A target width only: Face stretches it so that a whole number of bays fits the wall.
        float bay = b.Style == FacadeStyle.House ? 3.4f : b.Style == FacadeStyle.Glass ? _p.Facades.BayWidth * 0.85f : _p.Facades.BayWidth;
        // (a is the bottom corner on the right as seen from outside, b the one on the left)
        Face(g, b, t, groundTier, new Vector2(x1, z0), new Vector2(x0, z0), bay, rng);
        Face(g, b, t, groundTier, new Vector2(x1, z1), new Vector2(x1, z0), bay, rng);
        Face(g, b, t, groundTier, new Vector2(x0, z1), new Vector2(x1, z1), bay, rng);
        Face(g, b, t, groundTier, new Vector2(x0, z0), new Vector2(x0, z1), bay, rng);
    }

    private static void Face(MeshBuilder g, BuildingPlan b, BuildingTier t, bool groundTier, Vector2 a, Vector2 bb, float bayWidth, CityRandom rng)
    {
        float width = Vector2.Distance(a, bb);
        // Rounds to the nearest whole bay, with at least one. A house wall 10 wide gives 10 / 3.4
        // = 2.94, so 3 bays of 3.33 each, and no window is cut at a corner.
        int bays = Math.Max(1, (int)MathF.Round(width / bayWidth));
        // Texture coordinates count bays across and rows down. A random first bay for each wall
        // keeps the four sides from starting on the same windows.
        float u0 = rng.Int(0, CityTextures.Bays);
        float u1 = u0 + bays;
        int band = (int)b.Style * CityTextures.RowsPerBand;
        float y = t.Bottom, top = t.Top;
        var color = b.Tint;
        // Draws one horizontal band of the wall between two heights. The larger v goes to the
        // bottom edge because rows count downward in the texture.
        void Strip(float yb, float yt, float vTop, float vBottom)
        {
            var pa = new Vector3(a.X, yb, a.Y);
            var pb = new Vector3(bb.X, yb, bb.Y);
            var pc = new Vector3(bb.X, yt, bb.Y);
            var pd = new Vector3(a.X, yt, a.Y);
            g.Quad(pa, pb, pc, pd, new Vector2(u1, vBottom), new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), color);
        }
        if (groundTier)
        {
            // The ground floor uses the rows after the upper ones in the style's band. On a tier
            // lower than a ground floor it is squeezed to the tier's height, which leaves a span
            // of 0 and ends the method below.
            float gh = MathF.Min(b.GroundFloor, top - y);
            Strip(y, y + gh, band + CityTextures.UpperRows, band + CityTextures.RowsPerBand);
            y += gh;
        }
        float span = top - y;
        if (span < 0.5f) return;
        // Floors are stretched to fill the span exactly. With 31 left and a floor height of 3.5,
        // 8.86 rounds to 9 floors of 3.44 each.
        int floors = Math.Max(1, (int)MathF.Round(span / b.FloorHeight));
        float fh = span / floors;
        while (floors > 0)
        {
            // The band has only UpperRows upper rows, so a tall wall is stacked from several
            // strips. If there were 4 rows, 9 floors would give strips of 4, 4 and 1.
            int k = Math.Min(CityTextures.UpperRows, floors);
            // The range of start rows shrinks as the strip grows, down to (0, 1) for a full one,
            // so the strip doesn't run on into the ground floor's rows.
            int start = rng.Int(0, CityTextures.UpperRows - k + 1);
            Strip(y, y + k * fh, band + start, band + start + k);
            y += k * fh;
            floors -= k;
        }
    }

    /// <summary>A low wall round a flat roof, its outer face just proud of the facade (where the top-edge markers sit).</summary>
    private static void Parapet(MeshBuilder g, BuildingTier t, Color tint)
    {
        float x0 = t.Center.X - t.Size.X * 0.5f, x1 = t.Center.X + t.Size.X * 0.5f;
        float z0 = t.Center.Z - t.Size.Z * 0.5f, z1 = t.Center.Z + t.Size.Z * 0.5f;
        // The extra 0.02 is the overhang beyond the facade, which avoids coplanar faces. It equals
        // the proud value in WallTops, so the drawn wall and its collider share their faces.
        float y = t.Top, th = ParapetThickness + 0.02f;
        var wall = Color.Lerp(tint, new Color(0.85f, 0.84f, 0.8f), 0.5f);
        var coping = new Color(0.9f, 0.89f, 0.86f);
        g.Box(new Vector3(t.Center.X, y, z0 - 0.02f + th * 0.5f), new Vector3(t.Size.X + 0.04f, ParapetHeight, th), 0f, wall, topColor: coping);
        g.Box(new Vector3(t.Center.X, y, z1 + 0.02f - th * 0.5f), new Vector3(t.Size.X + 0.04f, ParapetHeight, th), 0f, wall, topColor: coping);
        // The north and south walls cover the corners, so these two fit between them: on a tier 20
        // deep they are 20 - 2 * 0.35 = 19.3 long.
        float inner = t.Size.Z - 2f * (th - 0.02f);
        g.Box(new Vector3(x0 - 0.02f + th * 0.5f, y, t.Center.Z), new Vector3(th, ParapetHeight, inner), 0f, wall, topColor: coping);
        g.Box(new Vector3(x1 + 0.02f - th * 0.5f, y, t.Center.Z), new Vector3(th, ParapetHeight, inner), 0f, wall, topColor: coping);
    }

    private void RoofDetails(MeshBuilder g, BuildingPlan b, BuildingTier t, bool top, CityRandom rng)
    {
        float y = t.Top + 0.01f;
        var c = t.Center;
        // The usable half extents stay 2.2 in from the edge. Since both must reach 1.5, a roof
        // under 7.4 on either side stays bare.
        float hx = t.Size.X * 0.5f - 2.2f, hz = t.Size.Z * 0.5f - 2.2f;
        if (hx < 1.5f || hz < 1.5f) return;
        // the next tier up covers the middle of this roof: only the rim is free
        var light = new Color(0.82f, 0.83f, 0.84f);
        var dark = new Color(0.2f, 0.21f, 0.22f);
        var concrete = new Color(0.7f, 0.69f, 0.66f);
        var spots = new List<Vector2>();
        // Points are Vector2 with world Z in Y, and r is the radius of the new item. Spots keep no
        // radius, so a flat 1.8 stands for the older item. With the 10 by 10 middle kept clear on
        // a top roof, an air conditioner (r = 1.2) fits only if one side is at least 16.8: 16.8 /
        // 2 - 2.2 - 1.2 = 5.
        bool Free(Vector2 p, float r)
        {
            if (MathF.Abs(p.X - c.X) > hx - r || MathF.Abs(p.Y - c.Z) > hz - r) return false;
            // keep the middle of a top roof clear for people (and the rooftop spots)
            if (top && MathF.Abs(p.X - c.X) < 5f && MathF.Abs(p.Y - c.Z) < 5f) return false;
            foreach (var s in spots) if (Vector2.Distance(s, p) < r + 1.8f) return false;
            return true;
        }
        Vector2 Somewhere() => new(c.X + rng.Range(-hx, hx), c.Z + rng.Range(-hz, hz));
        if (!top)
        {
            // a terrace round the upper part: a few units along its rim
            for (int i = 0; i < 4; i++)
            {
                var p = Somewhere();
                // The index is valid because only tiers below the last one reach this loop.
                var upper = b.Tiers[b.Tiers.IndexOf(t) + 1];
                // Keeps units at least 1.5 away from the upper tier's walls. A rejected try isn't
                // repeated, so a terrace may get fewer than four.
                if (MathF.Abs(p.X - upper.Center.X) < upper.Size.X * 0.5f + 1.5f && MathF.Abs(p.Y - upper.Center.Z) < upper.Size.Z * 0.5f + 1.5f) continue;
                if (!Free(p, 1.2f)) continue;
                spots.Add(p);
                AirConditioner(g, new Vector3(p.X, y, p.Y), rng.Chance(0.5f) ? 0 : 90, light, dark);
            }
            // The stair housing, tank, spire, helipad and masts below belong to the topmost roof
            // alone.
            return;
        }
        // a stair and lift housing off to one side
        var stair = new Vector2(c.X + hx * rng.Range(0.35f, 0.7f) * (rng.Chance(0.5f) ? -1 : 1), c.Z + hz * rng.Range(0.35f, 0.7f) * (rng.Chance(0.5f) ? -1 : 1));
        // One try only: if the drawn place is too near the edge or the middle, the roof goes
        // without a housing.
        if (Free(stair, 2.6f))
        {
            spots.Add(stair);
            g.Box(new Vector3(stair.X, y, stair.Y), new Vector3(4.2f, 3.2f, 3.4f), 0f, concrete, topColor: concrete * 0.85f);
            // The door panel is centred 1.72 out from a housing 1.7 deep on that side, so it sits
            // almost flush with the wall and shows.
            g.Box(new Vector3(stair.X, y, stair.Y + 1.72f), new Vector3(1.1f, 2.2f, 0.05f), 0f, dark);
        }
        // One unit per 180 square units of roof, from 1 to 9: a 40 by 30 roof gets 6.
        int units = Math.Clamp((int)(t.Size.X * t.Size.Z / 180f), 1, 9);
        // Tries are capped at twice the units so that a crowded roof can't loop forever. The extra
        // 1 in the count allows for the stair housing's entry in spots.
        for (int i = 0; i < units * 2 && spots.Count < units + 1; i++)
        {
            var p = Somewhere();
            if (!Free(p, 1.2f)) continue;
            spots.Add(p);
            AirConditioner(g, new Vector3(p.X, y, p.Y), rng.Chance(0.5f) ? 0 : 90, light, dark);
        }
        bool midRise = b.District is District.MidRise or District.BusStation;
        // The chance is drawn only for a matching district, so the stream advances differently
        // from one district to another.
        if ((midRise && rng.Chance(0.6f)) || (b.District == District.Downtown && rng.Chance(0.25f)))
        {
            // Up to eight tries for one tank, which needs a wider clearing than an air
            // conditioner.
            for (int i = 0; i < 8; i++)
            {
                var p = Somewhere();
                if (!Free(p, 2.4f)) continue;
                spots.Add(p);
                WaterTank(g, new Vector3(p.X, y, p.Y), b.Style == FacadeStyle.Brick ? new Color(0.5f, 0.36f, 0.25f) : new Color(0.66f, 0.68f, 0.7f), dark);
                break;
            }
        }
        if (b.District == District.Downtown)
        {
            // If the chance fails here, a tall roof can still get a helipad from the next branch.
            // Both stand in the middle that Free keeps clear, so neither is added to spots.
            if (b.Height > 150f && rng.Chance(0.6f))
            {
                // a spire with a warning light on the tallest roofs (part of the skyline: drawn at any distance)
                float h = rng.Range(14f, 26f);
                var spire = Bucket(CitySurface.Plain, c);
                spire.Cylinder(new Vector3(c.X, y, c.Z), 0.9f, 0.6f, 2.5f, 8, light);
                spire.Cylinder(new Vector3(c.X, y + 2.5f, c.Z), 0.28f, 0.06f, h, 6, light);
                Bucket(CitySurface.Light, c).Box(new Vector3(c.X, y + 2.5f + h, c.Z), new Vector3(0.35f, 0.35f, 0.35f), 0f, new Color(1f, 0.15f, 0.1f), withBottom: true);
            }
            else if (t.Size.X > 28f && t.Size.Z > 28f && rng.Chance(0.35f))
            {
                // a helipad painted on the roof
                var pad = new Vector3(c.X, y + 0.02f, c.Z);
                g.Box(pad, new Vector3(14f, 0.12f, 14f), 0f, new Color(0.26f, 0.27f, 0.28f));
                var yellow = new Color(0.95f, 0.78f, 0.2f);
                var white = new Color(0.95f, 0.95f, 0.93f);
                foreach (float s in new[] { -1f, 1f })
                {
                    // The yellow strips frame the pad. The two white bars, joined by the crossbar
                    // after the loop, make an H.
                    g.Box(pad + new Vector3(s * 6.5f, 0.12f, 0), new Vector3(0.5f, 0.01f, 13.5f), 0f, yellow);
                    g.Box(pad + new Vector3(0, 0.12f, s * 6.5f), new Vector3(13.5f, 0.01f, 0.5f), 0f, yellow);
                    g.Box(pad + new Vector3(s * 1.6f, 0.12f, 0), new Vector3(0.7f, 0.012f, 5f), 0f, white);
                }
                g.Box(pad + new Vector3(0, 0.12f, 0), new Vector3(3.2f, 0.012f, 0.7f), 0f, white);
            }
            for (int i = 0; i < 2; i++)
            {
                var p = Somewhere();
                if (!Free(p, 0.5f)) continue;
                spots.Add(p);
                g.Cylinder(new Vector3(p.X, y, p.Y), 0.06f, 0.03f, rng.Range(4f, 9f), 5, dark);
            }
        }
    }

    private static void AirConditioner(MeshBuilder g, Vector3 at, float yaw, Color body, Color fan)
    {
        g.Box(at, new Vector3(1.5f, 1.1f, 1.9f), yaw, body);
        g.Box(at + new Vector3(0, 1.1f, 0), new Vector3(1.1f, 0.04f, 1.1f), yaw, fan);
        // The base plate is wider than the body and sunk 0.01, down to the tier's actual top.
        g.Box(at + new Vector3(0, -0.01f, 0), new Vector3(1.7f, 0.12f, 2.1f), yaw, fan);
    }

    private static void WaterTank(MeshBuilder g, Vector3 at, Color wood, Color steel)
    {
        const float legs = 2.2f, r = 1.7f, h = 3.0f;
        foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            g.Box(at + new Vector3(x * r * 0.65f, 0, z * r * 0.65f), new Vector3(0.16f, legs, 0.16f), 0f, steel);
        // The platform's top is at 2.22, just above the tank's bottom at 2.2, which hides the
        // joint.
        g.Box(at + new Vector3(0, legs - 0.1f, 0), new Vector3(r * 1.6f, 0.12f, r * 1.6f), 0f, steel);
        // No top face is needed, as the cone above covers it.
        g.Cylinder(at + new Vector3(0, legs, 0), r, r, h, 12, wood, top: false);
        g.Cylinder(at + new Vector3(0, legs + h, 0), r * 1.05f, 0.05f, 1.0f, 12, wood * 0.7f);
        foreach (float y in new[] { 0.5f, 1.5f, 2.5f })
            g.Cylinder(at + new Vector3(0, legs + y, 0), r + 0.03f, r + 0.03f, 0.08f, 12, steel, top: false);
    }

    // ---- colliders ----------------------------------------------------------------------------------------

    private void BuildingColliders(BuildingPlan b)
    {
        // Child returns the existing group if there is one, so all buildings share a single
        // parent.
        var parent = Child(_root, "Buildings");
        int layer = b.Climbable ? GameLayers.Climbable : GameLayers.Building;
        SceneObject? first = null;
        for (int i = 0; i < b.Tiers.Count; i++)
        {
            var t = b.Tiers[i];
            // The first tier carries the building's name and holds the upper tiers as children, so
            // the building can be handled as one object.
            var o = new SceneObject(i == 0 ? b.Name : $"Tier{i}", i == 0 ? parent : first!.Transform) { Tag = BuildingTag, Layer = layer };
            first ??= o;
            // Sets the world position, which is why an upper tier can use its plan centre directly
            // despite having a parent.
            o.Transform.Position = t.Center;
            var box = o.AddComponent<BoxCollider>();
            box.Size = t.Size;
            _result.BuildingColliders.Add(box);
            _result.ColliderCount++;
            _nav?.AddBox(t.Center, t.Size);
            // Climbable wins: such a building gets wall tops even with a gable, and no slopes.
            // Neither kind of extra box goes into the navigation input or the BuildingColliders
            // list.
            if (b.Climbable) WallTops(o, t, layer);
            else if (b.Roof == RoofShape.Gable) RoofSlopes(o, b, t, layer);
        }
    }

    /// <summary>
    /// The top edge of each wall: a band from a metre under the roof to the top of the parapet, just proud of the
    /// wall, tagged "wallTop" on the climb layer. A climber's wall ray meets it as the hero reaches the top, and it
    /// is the parapet people stand behind on the roof.
    /// </summary>
    private void WallTops(SceneObject tier, BuildingTier t, int layer)
    {
        const float below = 1f, proud = 0.02f;
        float th = ParapetThickness + proud;
        float height = below + ParapetHeight;
        // Local to the tier's centre. For a tier 20 high, y = 10 - 1 + 1.025 = 10.025, so the 2.05
        // band runs from 9 to 11.05, the parapet's top.
        float y = t.Size.Y * 0.5f - below + height * 0.5f;
        float hx = t.Size.X * 0.5f, hz = t.Size.Z * 0.5f;
        var edges = new (string name, Vector3 center, Vector3 size)[]
        {
            ("WallTopSouth", new Vector3(0, y, -hz - proud + th * 0.5f), new Vector3(t.Size.X + 2 * proud, height, th)),
            ("WallTopNorth", new Vector3(0, y, hz + proud - th * 0.5f), new Vector3(t.Size.X + 2 * proud, height, th)),
            ("WallTopWest", new Vector3(-hx - proud + th * 0.5f, y, 0), new Vector3(th, height, t.Size.Z + 2 * proud)),
            ("WallTopEast", new Vector3(hx + proud - th * 0.5f, y, 0), new Vector3(th, height, t.Size.Z + 2 * proud)),
        };
        foreach (var (name, center, size) in edges)
        {
            var e = new SceneObject(name, tier.Transform) { Tag = WallTopTag, Layer = layer };
            e.Transform.LocalPosition = center;
            e.AddComponent<BoxCollider>().Size = size;
            _result.ColliderCount++;
        }
    }

    /// <summary>Two slabs along a pitched roof's slopes, so people stand on the roof rather than above it.</summary>
    private void RoofSlopes(SceneObject tier, BuildingPlan b, BuildingTier t, int layer)
    {
        // Horizontal run from eaves to ridge. With a run of 4 and a rise of 3, the slab is 5 long
        // and tilted about 36.9 degrees.
        float half = (b.RidgeAlongX ? t.Size.Z : t.Size.X) * 0.5f;
        float len = b.RidgeAlongX ? t.Size.X : t.Size.Z;
        float angle = MathF.Atan2(b.RoofRise, half);
        float slope = MathF.Sqrt(half * half + b.RoofRise * b.RoofRise);
        for (int s = -1; s <= 1; s += 2)
        {
            var o = new SceneObject("Roof", tier.Transform) { Tag = BuildingTag, Layer = layer };
            var across = b.RidgeAlongX ? new Vector3(0, 0, s * half * 0.5f) : new Vector3(s * half * 0.5f, 0, 0);
            // The centre is halfway up and halfway out on its side. Lowering it by half the slab's
            // 0.2 thickness brings the upper face close to the drawn roof.
            o.Transform.Position = new Vector3(t.Center.X, t.Top + b.RoofRise * 0.5f - 0.1f, t.Center.Z) + across;
            // The signs differ because a positive turn about X lowers the +Z side while one about
            // Z raises the +X side. Either way the outer edge must end up low.
            var rot = b.RidgeAlongX
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * angle)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * angle);
            o.Transform.Rotation = rot;
            o.AddComponent<BoxCollider>().Size = b.RidgeAlongX ? new Vector3(len, 0.2f, slope) : new Vector3(slope, 0.2f, len);
            _result.ColliderCount++;
        }
    }
}
