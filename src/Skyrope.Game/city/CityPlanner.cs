/*
 * Builds a whole city layout as data in a fixed series of passes over one CityPlan, whose lists
 * the passes append to. Plan lays out the street lines and blocks first, then the ground, then
 * each block's district and pavement, and last the passes that span the city. Later passes read
 * what earlier ones wrote: sky anchors are fitted over building tiers, and the places pass picks
 * the tallest towers and gives spawn points to places the farm and compound added. A Vector2 on
 * the ground holds x and z, so its Y is a world z, with south at low z and east at high x. Random
 * draws are taken in sequence, so adding or reordering one changes the later choices in its
 * stream.
 */
using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>
/// Turns city parameters into a <see cref="CityPlan"/>: the street grid, every block's district content, street
/// furniture, road markings, sky anchors, walking groups, traffic loops and mission places. Pure: no objects are
/// made, and the same parameters always give the same plan (each block draws from its own random stream).
/// Ground is y = 0 on the roads; everything on a block stands on the pavement height.
/// </summary>
public static class CityPlanner
{
    public static CityPlan Plan(CityParameters p)
    {
        // The passes share this one plan and return nothing, so their order in this method is what
        // guarantees that a list is filled before another pass reads it.
        var plan = new CityPlan { Parameters = p };
        int nx = p.BlocksX, nz = p.BlocksZ;
        float pitch = p.Pitch, road = p.RoadWidth;
        float x0 = -nx * pitch * 0.5f, z0 = -nz * pitch * 0.5f;
        // There is one more street than blocks on each axis, since streets also run along the
        // outer edges. The lines are centred on the origin: 4 blocks at a pitch of 100 give
        // streets at -200, -100, 0, 100 and 200.
        plan.StreetsX = new float[nx + 1];
        plan.StreetsZ = new float[nz + 1];
        for (int i = 0; i <= nx; i++) plan.StreetsX[i] = x0 + i * pitch;
        for (int j = 0; j <= nz; j++) plan.StreetsZ[j] = z0 + j * pitch;
        // The street values are centre lines, so the bounds reach half a road further out to take
        // in the outer streets' full width.
        plan.Bounds = new GroundRect(x0 - road * 0.5f, z0 - road * 0.5f, plan.StreetsX[nx] + road * 0.5f, plan.StreetsZ[nz] + road * 0.5f);

        for (int bz = 0; bz < nz; bz++)
            for (int bx = 0; bx < nx; bx++)
            {
                // The outer rectangle runs from kerb to kerb, half a road in from each centre
                // line, so its width is the pitch minus one road. The lot is what remains inside
                // the pavement.
                var outer = new GroundRect(plan.StreetsX[bx] + road * 0.5f, plan.StreetsZ[bz] + road * 0.5f,
                    plan.StreetsX[bx + 1] - road * 0.5f, plan.StreetsZ[bz + 1] - road * 0.5f);
                plan.Blocks.Add(new BlockPlan { X = bx, Z = bz, District = p.DistrictAt(bx, bz), Outer = outer, Lot = outer.Inset(p.SidewalkWidth) });
            }

        PlanGround(plan);
        foreach (var b in plan.Blocks)
        {
            // The second argument keeps the uses of randomness apart: 1 is district content, 2
            // pavement furniture, 3 groves, 4 sky anchors and 5 places. A new use needs its own
            // number, or its choices would be tied to those of an existing one.
            var rng = CityRandom.For(p.Seed, 1, b.X, b.Z);
            switch (b.District)
            {
                case District.Downtown: PlanDowntown(plan, b, rng); break;
                case District.MidRise: PlanMidRise(plan, b, rng); break;
                case District.Houses: PlanHouses(plan, b, rng); break;
                case District.Park: PlanPark(plan, b, rng); break;
                case District.Plaza: PlanPlaza(plan, b, rng); break;
                case District.BusStation: PlanBusStation(plan, b, rng); break;
                case District.Farm: PlanFarm(plan, b, rng); break;
                case District.Compound: PlanCompound(plan, b, rng); break;
            }
            // Furniture draws from a separate stream, so a change to the number of draws in a
            // district's method leaves the block's benches, trees and hydrants where they were.
            PlanPavementFurniture(plan, b, CityRandom.For(p.Seed, 2, b.X, b.Z));
        }
        // Ids are given only after the last building is added, so that an Id equals the index in
        // plan.Buildings. Passes after this loop must not add, remove or reorder buildings. The
        // name joins the district and the index padded to three digits, so index 7 in Downtown
        // becomes Downtown007.
        for (int i = 0; i < plan.Buildings.Count; i++)
        {
            plan.Buildings[i].Id = i;
            plan.Buildings[i].Name = $"{plan.Buildings[i].District}{i:000}";
        }
        PlanIntersections(plan);
        PlanMarkings(plan);
        PlanSkyAnchors(plan);
        PlanCivilianGroups(plan);
        PlanTraffic(plan);
        // This runs last because it ranks the finished buildings and then walks all of
        // plan.Places, including the entries that PlanFarm and PlanCompound appended.
        PlanPlaces(plan);
        return plan;
    }

    // ---- ground -------------------------------------------------------------------------------------------

    private static readonly Color AsphaltTint = new(0.27f, 0.28f, 0.3f);
    private static readonly Color SidewalkTint = new(0.78f, 0.77f, 0.74f);
    private static readonly Color GrassTint = new(0.42f, 0.6f, 0.3f);
    private static readonly Color OutskirtsTint = new(0.5f, 0.58f, 0.36f);

    /// <summary>
    /// Covers the bounds with one asphalt sheet at y = 0 and lays the raised pavements on top. The
    /// inside of each pavement ring is left open, because the district methods surface the lot
    /// themselves.
    /// </summary>
    private static void PlanGround(CityPlan plan)
    {
        var p = plan.Parameters;
        var b = plan.Bounds;
        float o = p.Outskirts;
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Asphalt, b, 0f, AsphaltTint));
        // the land around the city, in four strips so it never lies under the streets
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Grass, new GroundRect(b.X0 - o, b.Z1, b.X1 + o, b.Z1 + o), 0f, OutskirtsTint));
        // The north and south strips take the full width with the corners, so the west and east
        // strips span only the city's own depth and no two strips overlap.
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Grass, new GroundRect(b.X0 - o, b.Z0 - o, b.X1 + o, b.Z0), 0f, OutskirtsTint));
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Grass, new GroundRect(b.X0 - o, b.Z0, b.X0, b.Z1), 0f, OutskirtsTint));
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Grass, new GroundRect(b.X1, b.Z0, b.X1 + o, b.Z1), 0f, OutskirtsTint));
        float k = p.KerbHeight, sw = p.SidewalkWidth;
        foreach (var blk in plan.Blocks)
        {
            var r = blk.Outer;
            // The south and north pavements run the full width of the block, and the west and east
            // ones are shortened by one pavement width at both ends. The four pieces so meet at
            // the corners without overlapping at the same height.
            plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(r.X0, r.Z0, r.X1, r.Z0 + sw), k, SidewalkTint));
            plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(r.X0, r.Z1 - sw, r.X1, r.Z1), k, SidewalkTint));
            plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(r.X0, r.Z0 + sw, r.X0 + sw, r.Z1 - sw), k, SidewalkTint));
            plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(r.X1 - sw, r.Z0 + sw, r.X1, r.Z1 - sw), k, SidewalkTint));
        }
        // a few groves on the outskirts so the land beyond the streets is not bare
        var rng = CityRandom.For(p.Seed, 3);
        var groves = p.Groves;
        for (int i = 0; i < groves.Count; i++)
        {
            float angle = rng.Range(0f, MathF.Tau);
            // The upper limit keeps a grove away from the outer rim of the land as well as from
            // the city. The range is in order only while Outskirts is at least twice Distance.Min.
            float dist = rng.Range(groves.Distance.Min, MathF.Min(o - groves.Distance.Min, groves.Distance.Max));
            var c = b.Center;
            // The grove lies on an ellipse whose half axes are half the city plus the distance. An
            // ellipse cuts the corners of the rectangle, so a diagonal angle can land inside the
            // city: with a half width and depth of 200 and a distance of 60, 45 degrees gives 184
            // on both axes.
            float hx = b.Width * 0.5f + dist, hz = b.Depth * 0.5f + dist;
            var pos = new Vector3(c.X + MathF.Cos(angle) * hx, 0f, c.Y + MathF.Sin(angle) * hz);
            pos.X = Math.Clamp(pos.X, b.X0 - o + groves.EdgeMargin, b.X1 + o - groves.EdgeMargin);
            pos.Z = Math.Clamp(pos.Z, b.Z0 - o + groves.EdgeMargin, b.Z1 + o - groves.EdgeMargin);
            // A negative inset grows the rectangle. Groves that the ellipse or the clamp put on or
            // near the streets are dropped and not moved, so Count is an upper limit.
            if (b.Inset(-groves.StreetClearance).Contains(pos.X, pos.Z)) continue;
            int n = rng.Int(groves.Trees);
            for (int t = 0; t < n; t++)
            {
                var tp = pos + new Vector3(rng.Range(-groves.Spread, groves.Spread), 0, rng.Range(-groves.Spread, groves.Spread));
                // Each tree is tested again, because its stray from the grove's centre can carry
                // it back toward the streets even when the centre itself is clear.
                if (b.Inset(-groves.TreeClearance).Contains(tp.X, tp.Z)) continue;
                plan.Props.Add(new PropPlan(rng.Chance(groves.ConiferChance) ? PropKind.Conifer : PropKind.Tree, tp, rng.Range(0, 360), new Vector3(rng.Range(groves.TreeScale))));
            }
        }
    }

    /// <summary>
    /// Surfaces the whole lot at pavement height. Districts that lay further surfaces on it raise
    /// them by a centimetre or more, since two faces at the same height would flicker.
    /// </summary>
    private static void AddLot(CityPlan plan, BlockPlan b, SurfaceKind kind, Color tint) =>
        plan.Surfaces.Add(new SurfacePlan(kind, b.Lot, plan.Parameters.KerbHeight, tint));

    // ---- buildings ----------------------------------------------------------------------------------------

    private static readonly Color[] GlassTints =
    {
        new(0.62f, 0.76f, 0.92f), new(0.55f, 0.82f, 0.84f), new(0.86f, 0.78f, 0.64f), new(0.8f, 0.84f, 0.9f), new(0.66f, 0.7f, 0.82f),
    };
    private static readonly Color[] OfficeTints =
    {
        new(0.95f, 0.92f, 0.84f), new(0.85f, 0.85f, 0.84f), new(0.93f, 0.86f, 0.74f), new(0.78f, 0.8f, 0.84f), new(1f, 0.97f, 0.92f),
    };
    private static readonly Color[] BrickTints =
    {
        new(0.78f, 0.45f, 0.36f), new(0.66f, 0.4f, 0.32f), new(0.88f, 0.74f, 0.56f), new(0.72f, 0.62f, 0.55f), new(0.84f, 0.56f, 0.42f), new(0.6f, 0.55f, 0.52f),
    };
    private static readonly Color[] HouseTints =
    {
        new(0.96f, 0.93f, 0.86f), new(0.86f, 0.9f, 0.95f), new(0.95f, 0.85f, 0.7f), new(0.8f, 0.9f, 0.8f), new(0.97f, 0.8f, 0.76f), new(0.9f, 0.88f, 0.96f),
    };

    /// <summary>Height of <paramref name="floors"/> floors over a ground floor.</summary>
    private static float Storeys(float ground, float floorH, int floors) => ground + floorH * Math.Max(0, floors - 1);

    /// <summary>
    /// Sets up the flat-roofed, climbable kind of building with no tiers yet. The caller must add
    /// at least one tier, bottom first, before the later passes read the building. Gabled houses
    /// and farm buildings are built directly and do not come through here.
    /// </summary>
    private static BuildingPlan NewBuilding(District d, FacadeStyle style, Color tint, float ground, float floorH) =>
        new() { District = d, Style = style, Tint = tint, Roof = RoofShape.Flat, Climbable = true, GroundFloor = ground, FloorHeight = floorH };

    /// <summary>
    /// Cuts the lot into one, two or four parcels and stands one tower on each: an optional podium,
    /// a shaft and an optional crown. The height budget is drawn first and then shared among these
    /// tiers in whole floors.
    /// </summary>
    private static void PlanDowntown(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        AddLot(plan, b, SurfaceKind.PlazaPaving, new Color(0.72f, 0.71f, 0.69f));
        var centre = plan.Bounds.Center;
        float reach = MathF.Max(plan.Bounds.Width, plan.Bounds.Depth) * 0.5f;
        // This is 1 for a lot at the city's centre and falls evenly to 0 at half the city's longer
        // side. With a reach of 400, a lot 100 away scores 0.75.
        float central = 1f - Math.Clamp(Vector2.Distance(b.Lot.Center, centre) / reach, 0f, 1f);

        var d = p.Downtown;
        // The chances are nested, so the second applies only when the first fails. With 0.2 and
        // 0.5, one tower comes up 20 percent of the time, two 40 percent and four 40 percent.
        var parcels = SplitLot(b.Lot, rng, rng.Chance(d.OneTowerChance) ? 1 : rng.Chance(d.TwoTowersChance) ? 2 : 4, d.ParcelGap, d.SplitAt);
        foreach (var parcel in parcels)
        {
            float setback = rng.Range(d.Setback);
            var foot = parcel.Inset(setback);
            // keep towers slender: no face longer than the longest the file allows
            foot = Shrink(foot, d.LongestFace);
            // Height is a skewed draw times a factor that grows toward the centre. A draw of 0.5
            // with a skew of 2 gives 0.25, and with an edge height of 0.5 and a centre lift of 0.7
            // the most central lot gets 0.25 * 1.2 = 0.3. The clamp below keeps the result within
            // the height range when the factor exceeds 1.
            float t = MathF.Pow(rng.Next(), d.HeightSkew) * (d.EdgeHeight + d.CentreLift * central);
            float height = p.Heights.Downtown.Lerp(Math.Clamp(t, 0f, 1f));
            bool glass = rng.Chance(d.GlassChance);
            var style = glass ? FacadeStyle.Glass : FacadeStyle.Office;
            var tint = glass ? rng.Pick(GlassTints) : rng.Pick(OfficeTints);
            float floorH = p.Facades.FloorHeight + d.ExtraFloorHeight, ground = d.GroundFloor;
            var bld = NewBuilding(District.Downtown, style, tint, ground, floorH);
            // This is the underside of the next tier. It rises as tiers are added, so each one
            // stands exactly on the one below.
            float y = p.KerbHeight;
            var shaftFoot = foot;
            // The chance stands first in the condition, so its draw is spent even when the
            // footprint is too small. Swapping the operands would shift the later draws of the
            // block.
            if (rng.Chance(d.PodiumChance) && foot.Width > d.PodiumFromSide && foot.Depth > d.PodiumFromSide)
            {
                // a podium under the shaft
                var podium = parcel.Inset(setback * d.PodiumSetback);
                podium = Shrink(podium, d.LongestPodiumFace);
                int pf = rng.Int(d.PodiumFloors);
                float ph = Storeys(ground, floorH, pf);
                bld.Tiers.Add(Tier(podium, y, ph));
                y += ph;
                shaftFoot = Scale(foot, rng.Range(d.ShaftOnPodium));
            }
            // The podium's height comes out of the budget, but the shaft never gets less than
            // LeastShaft. A tower can therefore end up above its drawn height: a height of 30 over
            // a podium of 21 with a least shaft of 15 reaches 36.
            float remaining = MathF.Max(height - (y - p.KerbHeight), d.LeastShaft);
            bool crown = height > d.CrownFromHeight && rng.Chance(d.CrownChance);
            float shaftH = crown ? remaining * rng.Range(d.ShaftUnderCrown) : remaining;
            // Without a podium the shaft holds the taller ground floor, which counts as one floor.
            // With a ground floor of 5 and floors of 4, a shaft of 81 gives 76 / 4 + 1 = 20
            // floors. On a podium the ground floor is already spent, so a shaft of 60 is simply 15
            // floors.
            int floors = Math.Max(d.LeastFloors, (int)MathF.Round((shaftH - (bld.Tiers.Count == 0 ? ground : 0f)) / floorH) + (bld.Tiers.Count == 0 ? 1 : 0));
            // The real height is rebuilt from the whole floors so that facade rows fit the walls.
            // Both this line and the floor count test for an empty tier list, so they must run
            // before the shaft is added.
            float sh = bld.Tiers.Count == 0 ? Storeys(ground, floorH, floors) : floors * floorH;
            bld.Tiers.Add(Tier(shaftFoot, y, sh));
            y += sh;
            if (crown)
            {
                var cf = Scale(shaftFoot, rng.Range(d.CrownScale));
                // The crown takes what the rounded shaft left of the budget, so the rounding error
                // of the shaft is not carried to the top. The least floor count holds even when
                // little is left.
                int cfloors = Math.Max(d.LeastCrownFloors, (int)MathF.Round((remaining - sh) / floorH));
                bld.Tiers.Add(Tier(cf, y, cfloors * floorH));
            }
            plan.Buildings.Add(bld);
            // planters and benches on the forecourt
            var c = parcel.Center;
            // One planter goes on the west side and one on the east, half a setback out from the
            // footprint. They are left out when the setback is too narrow or the spot falls
            // outside the parcel.
            for (int k = 0; k < 2; k++)
            {
                float side = k == 0 ? -1 : 1;
                var at = new Vector3(c.X + side * (foot.Width * 0.5f + setback * 0.5f), p.KerbHeight, c.Y);
                if (setback > d.PlantersFromSetback && parcel.Contains(at.X, at.Z)) plan.Props.Add(new PropPlan(PropKind.Planter, at, 0, new Vector3(1)));
            }
        }
    }

    /// <summary>
    /// Divides the lot into an even grid of parcels, each of which becomes either a car park or a
    /// single-tier building. The number of parcels varies separately along x and z, while one gap
    /// is shared by the whole block.
    /// </summary>
    private static void PlanMidRise(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        AddLot(plan, b, SurfaceKind.Concrete, new Color(0.55f, 0.55f, 0.56f));
        var m = p.MidRise;
        int cx = rng.Int(m.Parcels), cz = rng.Int(m.Parcels);
        float gap = rng.Range(m.Gap);
        foreach (var parcel in Grid(b.Lot, cx, cz, gap))
        {
            if (rng.Chance(m.CarParkChance))
            {
                // a car park
                plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Asphalt, parcel, p.KerbHeight + 0.01f, new Color(0.33f, 0.33f, 0.35f)));
                int cars = rng.Int(m.CarParkCars);
                for (int k = 0; k < cars; k++)
                {
                    // Cars alternate between two facing rows while x moves on one bay per car, so
                    // neighbours in the same row stand two bays apart.
                    var at = new Vector3(parcel.X0 + 4f + k * m.CarParkBay, p.KerbHeight, parcel.Center.Y + (k % 2 == 0 ? -3f : 3f));
                    // Cars that would pass the parcel's east edge are dropped, so the drawn number
                    // is an upper limit. On a parcel 30 wide with bays of 3, positions 4, 7 and so
                    // on up to 25 fit, which is 8 cars.
                    if (at.X < parcel.X1 - 3f) plan.Props.Add(new PropPlan(PropKind.ParkedCar, at, k % 2 == 0 ? 0 : 180, Vector3.One, rng.Int(0, 8)));
                }
                continue;
            }
            bool brick = rng.Chance(m.BrickChance);
            float floorH = p.Facades.FloorHeight;
            float ground = m.GroundFloor;
            float h = rng.Range(p.Heights.MidRise);
            // The ground floor is taken off before rounding and added back as one floor. A height
            // of 20 with a ground floor of 4.5 and floors of 3.5 gives 15.5 / 3.5, rounded to 4,
            // plus 1, so 5 floors and a real height of 18.5.
            int floors = Math.Max(m.LeastFloors, (int)MathF.Round((h - ground) / floorH) + 1);
            var bld = NewBuilding(District.MidRise, brick ? FacadeStyle.Brick : FacadeStyle.Office, brick ? rng.Pick(BrickTints) : rng.Pick(OfficeTints), ground, floorH);
            var foot = parcel.Inset(rng.Range(m.Setback));
            // Rounding up can push the roof past the district's maximum, which is measured from
            // road level and so includes the kerb. The loop below takes floors off until it fits,
            // but stops at LeastFloors.
            float top = Storeys(ground, floorH, floors);
            while (p.KerbHeight + top > p.Heights.MidRise.Max + 0.01f && floors > m.LeastFloors) top = Storeys(ground, floorH, --floors);
            bld.Tiers.Add(Tier(foot, p.KerbHeight, top));
            plan.Buildings.Add(bld);
        }
    }

    /// <summary>
    /// Uses a three by three grid in which the eight outer cells each get a house facing a street
    /// and the middle cell becomes the shared garden.
    /// </summary>
    private static void PlanHouses(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        var h = p.Houses;
        AddLot(plan, b, SurfaceKind.Grass, GrassTint);
        var lot = b.Lot;
        var cells = Grid(lot, 3, 3, 0f);
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            // This relies on Grid listing cells row by row from the south. Index 5 is gx = 2, gz =
            // 1, the middle cell on the east side, which faces east.
            int gx = i % 3, gz = i / 3;
            if (gx == 1 && gz == 1)
            {
                // the middle of the block: a shared garden with trees
                for (int t = 0; t < h.GardenTrees; t++)
                    plan.Props.Add(new PropPlan(PropKind.Tree, new Vector3(rng.Range(cell.X0 + h.GardenMargin, cell.X1 - h.GardenMargin), p.KerbHeight, rng.Range(cell.Z0 + h.GardenMargin, cell.Z1 - h.GardenMargin)), rng.Range(0, 360), new Vector3(rng.Range(h.GardenTreeScale))));
                continue;
            }
            // face the street the cell touches (a corner cell picks one)
            Vector2 facing = gz == 0 ? new(0, -1) : gz == 2 ? new(0, 1) : gx == 0 ? new(-1, 0) : new(1, 0);
            // The choice above sends corner cells to the south or north street. This turns some of
            // them to the west or east street instead, so that corners vary.
            if ((gx != 1) && (gz != 1) && rng.Chance(h.CornerTurnChance)) facing = gx == 0 ? new(-1, 0) : new(1, 0);
            float w = rng.Range(h.Width), d = rng.Range(h.Depth);
            // The house's width lies along its street and its depth runs away from it, so a house
            // facing south or north has its width on x and one facing west or east has it on z.
            bool alongX = facing.Y != 0;
            float sx = alongX ? w : d, sz = alongX ? d : w;
            var c = cell.Center;
            // Despite its name, this is the shift from the cell's centre toward the street. It
            // leaves the drawn front yard between house and cell edge: a cell 30 deep, a house 10
            // deep and a yard of 5 give 15 - 5 - 5 = 5, so the front wall stands 10 from the
            // centre. A deep house makes it negative and moves back.
            float back = (alongX ? cell.Depth : cell.Width) * 0.5f - (alongX ? sz : sx) * 0.5f - rng.Range(h.FrontYard);
            var centre = new Vector2(c.X + facing.X * back, c.Y + facing.Y * back);
            float wall = rng.Range(p.Heights.Houses);
            // The drawn wall height only chooses between one and two storeys. The walls themselves
            // are built from the fixed floor heights, so they match the facade rows.
            int floors = wall < h.TwoStoreysFrom ? 1 : 2;
            float ground = h.GroundFloor, floorH = h.FloorHeight;
            // The ridge follows the longer side, and x when both are equal. Being neither
            // climbable nor Downtown, houses are not considered when rooftop places are picked.
            var bld = new BuildingPlan
            {
                District = District.Houses, Style = FacadeStyle.House, Tint = rng.Pick(HouseTints), Roof = RoofShape.Gable, Climbable = false,
                GroundFloor = ground, FloorHeight = floorH, RoofRise = rng.Range(h.RoofRise), RidgeAlongX = sx >= sz,
            };
            bld.Tiers.Add(new BuildingTier(new Vector3(centre.X, p.KerbHeight + Storeys(ground, floorH, floors) * 0.5f, centre.Y), new Vector3(sx, Storeys(ground, floorH, floors), sz)));
            plan.Buildings.Add(bld);
            // a tree in the back yard, a car in the drive
            var yard = new Vector3(c.X - facing.X * cell.Width * 0.3f + rng.Range(-h.YardTreeStray, h.YardTreeStray), p.KerbHeight, c.Y - facing.Y * cell.Depth * 0.3f + rng.Range(-h.YardTreeStray, h.YardTreeStray));
            plan.Props.Add(new PropPlan(rng.Chance(h.ConiferChance) ? PropKind.Conifer : PropKind.Tree, yard, rng.Range(0, 360), new Vector3(rng.Range(h.YardTreeScale))));
            if (rng.Chance(h.CarChance))
            {
                var side = new Vector2(-facing.Y, facing.X);
                // Half the house's width along its street plus 2.6 puts the car beside the side
                // wall and not in front of the door. The next line also moves it 2 metres toward
                // the street.
                float off = (alongX ? sx : sz) * 0.5f + 2.6f;
                var drive = new Vector3(centre.X + side.X * off + facing.X * 2f, p.KerbHeight, centre.Y + side.Y * off + facing.Y * 2f);
                // Wide houses can leave no room beside them, so a car that would stand in the
                // neighbour's cell is left out.
                if (cell.Contains(drive.X, drive.Z)) plan.Props.Add(new PropPlan(PropKind.ParkedCar, drive, YawOf(facing), Vector3.One, rng.Int(0, 8)));
            }
        }
    }

    /// <summary>
    /// Lays two crossing paths with a square and fountain in the middle, puts a pond in one quarter
    /// and fills the rest with trees. The pond is placed before the trees because they are tested
    /// against it.
    /// </summary>
    private static void PlanPark(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        AddLot(plan, b, SurfaceKind.Grass, new Color(0.4f, 0.62f, 0.28f));
        var lot = b.Lot;
        var c = lot.Center;
        var park = p.Park;
        float path = park.PathWidth;
        var pave = new Color(0.82f, 0.76f, 0.64f);
        // The small steps in height decide what shows: lot at the kerb, paths 0.02 above it and
        // the square 0.03 above it, so that the square covers the crossing of the paths.
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(lot.X0, c.Y - path * 0.5f, lot.X1, c.Y + path * 0.5f), k + 0.02f, pave));
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(c.X - path * 0.5f, lot.Z0, c.X + path * 0.5f, lot.Z1), k + 0.02f, pave));
        float sq = park.SquareSize * 0.5f;
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(c.X - sq, c.Y - sq, c.X + sq, c.Y + sq), k + 0.03f, pave));
        plan.Props.Add(new PropPlan(PropKind.Fountain, new Vector3(c.X, k + 0.03f, c.Y), 0, new Vector3(park.FountainSize)));
        // a pond in one quarter
        int pq = rng.Int(0, 4);
        // The two low bits pick the quarter: bit 0 chooses west or east and bit 1 south or north,
        // so 2 means north-west.
        float qx = (pq & 1) == 0 ? -1 : 1, qz = (pq & 2) == 0 ? -1 : 1;
        var pond = new Vector3(c.X + qx * lot.Width * 0.25f, k, c.Y + qz * lot.Depth * 0.25f);
        // (its half sizes keep it clear of the paths through the middle and of the lot's edge)
        plan.Props.Add(new PropPlan(PropKind.Pond, pond, 0, new Vector3(lot.Width * 0.17f, 0, lot.Depth * 0.14f)));
        // trees on a jittered grid, clear of the paths and the pond
        for (float x = lot.X0 + 6; x < lot.X1 - 4; x += park.TreeSpacing)
            for (float z = lot.Z0 + 6; z < lot.Z1 - 4; z += park.TreeSpacing)
            {
                // The jitter is drawn before any test, so a rejected grid point still uses up two
                // draws.
                float tx = x + rng.Range(-park.TreeJitter, park.TreeJitter), tz = z + rng.Range(-park.TreeJitter, park.TreeJitter);
                // The distance is taken from the path's centre line with its whole width, not
                // half. For a path 4 wide, trees keep 6 away from the centre line, which is 4
                // clear of the paving.
                if (MathF.Abs(tx - c.X) < path + 2f || MathF.Abs(tz - c.Y) < path + 2f) continue;
                // The box is a little larger than the pond, to leave a bare bank. On a lot of 100
                // by 100 the pond's half sizes are 17 and 14, and trees are kept out to 20 and 17.
                if (MathF.Abs(tx - pond.X) < lot.Width * 0.2f && MathF.Abs(tz - pond.Z) < lot.Depth * 0.17f) continue;
                if (rng.Chance(park.TreeGapChance)) continue;
                plan.Props.Add(new PropPlan(rng.Chance(park.ConiferChance) ? PropKind.Conifer : PropKind.Tree, new Vector3(tx, k, tz), rng.Range(0, 360), new Vector3(rng.Range(park.TreeScale))));
            }
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks which half of the path and i < 2 picks its side, so the four
            // rounds cover all four combinations. The yaws turn each bench's +z toward its path.
            // The lamp goes on the side of the path opposite its bench, a little further out.
            float along = (i % 2 == 0 ? -1 : 1) * lot.Width * 0.28f;
            plan.Props.Add(new PropPlan(PropKind.Bench, new Vector3(c.X + along, k, c.Y + (i < 2 ? -1 : 1) * (path * 0.5f + 1.2f)), i < 2 ? 0 : 180, Vector3.One));
            plan.Props.Add(new PropPlan(PropKind.Bench, new Vector3(c.X + (i < 2 ? -1 : 1) * (path * 0.5f + 1.2f), k, c.Y + along), i < 2 ? 90 : 270, Vector3.One));
            plan.Props.Add(new PropPlan(PropKind.StreetLamp, new Vector3(c.X + along * 1.3f, k, c.Y + (i < 2 ? 1 : -1) * (path * 0.5f + 0.6f)), i < 2 ? 180 : 0, new Vector3(0.7f)));
        }
    }

    private static void PlanPlaza(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        var lot = b.Lot;
        var c = lot.Center;
        var q = p.Plaza;
        AddLot(plan, b, SurfaceKind.PlazaPaving, new Color(0.86f, 0.8f, 0.7f));
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.PlazaPaving, lot.Inset(q.Border), k + 0.02f, new Color(0.78f, 0.7f, 0.6f)));
        float sq = q.SquareSize * 0.5f;
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.PlazaPaving, new GroundRect(c.X - sq, c.Y - sq, c.X + sq, c.Y + sq), k + 0.03f, new Color(0.9f, 0.86f, 0.78f)));
        plan.Props.Add(new PropPlan(PropKind.Fountain, new Vector3(c.X, k + 0.03f, c.Y), 0, new Vector3(q.FountainSize)));
        plan.Props.Add(new PropPlan(PropKind.Monument, new Vector3(c.X, k + 0.03f, c.Y), 0, new Vector3(1f)));
        // a ring of trees in planters, benches between them
        int n = q.Planters;
        for (int i = 0; i < n; i++)
        {
            // The half step of pi / n keeps planters off the line straight east of the centre.
            // With 8 planters they stand at 22.5, 67.5 degrees and so on, and the benches, another
            // half step on, at 45, 90 and so on.
            float a = i * MathF.Tau / n + MathF.PI / n;
            var at = new Vector3(c.X + MathF.Cos(a) * q.PlanterRing, k, c.Y + MathF.Sin(a) * q.PlanterRing);
            plan.Props.Add(new PropPlan(PropKind.Planter, at, 0, new Vector3(1.3f)));
            // The tree is raised 0.6 so that it grows out of the planter and not out of the
            // paving.
            plan.Props.Add(new PropPlan(PropKind.Tree, at + new Vector3(0, 0.6f, 0), rng.Range(0, 360), new Vector3(q.TreeScale)));
            float ab = a + MathF.PI / n;
            var bench = new Vector3(c.X + MathF.Cos(ab) * q.BenchRing, k, c.Y + MathF.Sin(ab) * q.BenchRing);
            // Angles run from +x toward +z, while yaw runs from +z toward +x, hence the 90 minus
            // the angle. The result equals YawOf for the direction away from the centre: at 90
            // degrees the bench has yaw 0.
            plan.Props.Add(new PropPlan(PropKind.Bench, bench, -ab * 180f / MathF.PI + 90f, Vector3.One));
        }
        plan.Props.Add(new PropPlan(PropKind.Kiosk, new Vector3(lot.X0 + q.KioskInset, k, lot.Z1 - q.KioskInset), 135, Vector3.One));
        plan.Props.Add(new PropPlan(PropKind.Kiosk, new Vector3(lot.X1 - q.KioskInset, k, lot.Z0 + q.KioskInset), -45, Vector3.One, 1));
        for (int i = 0; i < 4; i++)
        {
            float ax = (i & 1) == 0 ? -1 : 1, az = (i & 2) == 0 ? -1 : 1;
            plan.Props.Add(new PropPlan(PropKind.StreetLamp, new Vector3(c.X + ax * q.LampOffset, k, c.Y + az * q.LampOffset), ax > 0 ? 270 : 90, new Vector3(0.8f)));
        }
    }

    /// <summary>
    /// Puts a terminal building along the north edge and fills the ground south of it with an
    /// asphalt bay area, where platforms lie in rows along x with buses beside them.
    /// </summary>
    private static void PlanBusStation(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        var lot = b.Lot;
        AddLot(plan, b, SurfaceKind.Concrete, new Color(0.5f, 0.5f, 0.52f));
        // the terminal along the northern edge
        var term = new GroundRect(lot.X0 + 8, lot.Z1 - 22, lot.X1 - 8, lot.Z1 - 2);
        var bs = p.BusStation;
        var bld = NewBuilding(District.BusStation, FacadeStyle.Office, new Color(0.92f, 0.9f, 0.86f), bs.GroundFloor, bs.FloorHeight);
        bld.Tiers.Add(Tier(term, k, bs.TerminalHeight));
        plan.Buildings.Add(bld);
        // The bays end 28 in from the lot's north edge and the terminal begins 22 in, leaving a
        // walkway of 6 between them. PlanPlaces repeats offsets from the same edges for the
        // station's area and entrance, so change both together.
        var bays = new GroundRect(lot.X0 + 6, lot.Z0 + 14, lot.X1 - 6, term.Z0 - 6);
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Asphalt, bays, k + 0.01f, new Color(0.3f, 0.3f, 0.32f)));
        // platforms under canopies, buses between them
        for (int i = 0; i < bs.Platforms; i++)
        {
            // Platforms are spread evenly from 10 inside one end of the bays to 10 inside the
            // other, so 3 platforms in bays 60 deep stand at 10, 30 and 50. At least two are
            // needed, since the divisor is the number of gaps.
            float z = bays.Z0 + 10 + i * (bays.Depth - 20) / (float)(bs.Platforms - 1);
            plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Paving, new GroundRect(bays.X0 + 10, z - 2.5f, bays.X1 - 10, z + 2.5f), k + 0.16f, new Color(0.8f, 0.78f, 0.72f)));
            plan.Props.Add(new PropPlan(PropKind.Canopy, new Vector3(bays.Center.X, k + 0.16f, z), 0, new Vector3(bays.Width - 24, 4.6f, 6.5f)));
            for (int s = 0; s < bs.BenchesPerPlatform; s++)
                plan.Props.Add(new PropPlan(PropKind.Bench, new Vector3(bays.X0 + bs.BenchSpacing + s * bs.BenchSpacing, k + 0.16f, z), 0, Vector3.One));
            if (rng.Chance(bs.BusChance)) plan.Props.Add(new PropPlan(PropKind.Bus, new Vector3(bays.Center.X - 14 + rng.Range(-bs.BusStray, bs.BusStray), k + 0.01f, z - 5.5f), 90, Vector3.One, rng.Int(0, 3)));
            // The second bus stands on the north side, facing west where the first faces east. The
            // last platform gets none, because the ground north of it is only the end margin.
            if (i < bs.Platforms - 1 && rng.Chance(bs.SecondBusChance)) plan.Props.Add(new PropPlan(PropKind.Bus, new Vector3(bays.Center.X + 16 + rng.Range(-bs.BusStray, bs.BusStray), k + 0.01f, z + 5.5f), 270, Vector3.One, rng.Int(0, 3)));
        }
        for (float x = bays.X0 + 8; x < bays.X1 - 4; x += bs.BayLineSpacing)
            plan.Markings.Add(new MarkingPlan(new Vector3(x, k + 0.03f, bays.Z0 + 4), new Vector2(0.2f, 6f), 0, Color.White));
    }

    /// <summary>
    /// Splits the lot into crop rows on the south part and a dirt yard with house, barn and silos
    /// on the north part, all inside a fence that opens toward the city.
    /// </summary>
    private static void PlanFarm(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        var lot = b.Lot;
        AddLot(plan, b, SurfaceKind.Grass, new Color(0.52f, 0.62f, 0.32f));
        // fields in rows on the far side of the lot, the yard toward the city
        var f = p.Farm;
        var field = new GroundRect(lot.X0 + 3, lot.Z0 + 3, lot.X1 - 3, lot.Z0 + lot.Depth * f.FieldShare);
        var soil = new Color(0.5f, 0.38f, 0.26f);
        var crop = new Color(0.56f, 0.66f, 0.26f);
        int row = 0;
        // Furrows alternate between soil and crop, and the last one is clipped to the field. The
        // loop stops half a furrow early to avoid a thin sliver: with furrows of 3, a field 11
        // wide ends in a strip of 2, while one 10 wide leaves its last metre as grass.
        for (float x = field.X0; x < field.X1 - f.FurrowWidth * 0.5f; x += f.FurrowWidth, row++)
            plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Field, new GroundRect(x, field.Z0, MathF.Min(x + f.FurrowWidth, field.X1), field.Z1), k + 0.02f, row % 2 == 0 ? soil : crop));
        var yard = new GroundRect(lot.X0 + 6, field.Z1 + 4, lot.X1 - 6, lot.Z1 - 6);
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Dirt, yard, k + 0.02f, new Color(0.62f, 0.52f, 0.38f)));
        var house = new BuildingPlan
        {
            District = District.Farm, Style = FacadeStyle.House, Tint = new Color(0.97f, 0.95f, 0.9f), Roof = RoofShape.Gable,
            GroundFloor = 3.2f, FloorHeight = 3f, RoofRise = 3.4f, RidgeAlongX = true, Name = "FarmHouse",
        };
        var hc = new Vector2(yard.X0 + 16, yard.Z1 - 9);
        // The wall height of 6.2 is the ground floor of 3.2 plus one floor of 3, and the centre
        // sits half of that above the pavement. Change these numbers together or the house floats
        // or sinks.
        house.Tiers.Add(new BuildingTier(new Vector3(hc.X, k + 3.1f, hc.Y), new Vector3(15f, 6.2f, 10f)));
        plan.Buildings.Add(house);
        var barn = new BuildingPlan
        {
            District = District.Farm, Style = FacadeStyle.House, Tint = new Color(0.74f, 0.2f, 0.16f), Roof = RoofShape.Gable,
            GroundFloor = 6f, FloorHeight = 3f, RoofRise = 5f, RidgeAlongX = false,
        };
        var bc = new Vector2(yard.X1 - 18, yard.Center.Y);
        barn.Tiers.Add(new BuildingTier(new Vector3(bc.X, k + 3.5f, bc.Y), new Vector3(14f, 7f, 22f)));
        plan.Buildings.Add(barn);
        plan.Props.Add(new PropPlan(PropKind.Silo, new Vector3(bc.X - 12, k, bc.Y + 8), 0, new Vector3(3.2f, 15f, 3.2f)));
        plan.Props.Add(new PropPlan(PropKind.Silo, new Vector3(bc.X - 12, k, bc.Y - 1), 0, new Vector3(2.6f, 12f, 2.6f)));
        // Bales stay between the buildings: the house's east wall is 23.5 into the yard and the
        // silos' centres are 30 in from its east edge. The yard must be wider than 64 for the x
        // range to be in order.
        for (int i = 0; i < f.HayBales; i++)
            plan.Props.Add(new PropPlan(PropKind.HayBale, new Vector3(rng.Range(yard.X0 + 30, yard.X1 - 34), k, rng.Range(yard.Z0 + 2, yard.Z1 - 4)), rng.Range(0, 180), Vector3.One));
        for (int t = 0; t < f.YardTrees; t++)
            plan.Props.Add(new PropPlan(PropKind.Tree, new Vector3(yard.X0 + 4 + t * f.YardTreeSpacing, k, yard.Z1 + 2), rng.Range(0, 360), new Vector3(rng.Range(f.YardTreeScale))));
        // a fence round the lot, open toward the city
        AddFenceRing(plan, lot.Inset(1.5f), k, PropKind.FenceRun, 1.2f, gapSide: SideToward(lot, plan.Bounds.Center), gapWidth: f.GateWidth);
        // The spot is 4 metres in front of the house's south wall, 5 being half the house's depth.
        // With yaw 0 it looks north at the house.
        var door = new Vector3(hc.X, k, hc.Y - 5f - 4f);
        plan.Places.Add(new PlacePlan { Name = "FarmHouse", Position = door, Yaw = 0f, Area = yard });
    }

    /// <summary>
    /// Walls in the lot with one gate toward the city and lays out the yard relative to that gate,
    /// so the same code serves all four gate sides. Warehouses are added before the containers,
    /// which are tested against them.
    /// </summary>
    private static void PlanCompound(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        var lot = b.Lot;
        AddLot(plan, b, SurfaceKind.Dirt, new Color(0.56f, 0.52f, 0.46f));
        var cp = p.Compound;
        var inner = lot.Inset(3f);
        // the gate faces the city centre along the longer axis of the offset
        int gateSide = SideToward(lot, plan.Bounds.Center);
        AddFenceRing(plan, inner, k, PropKind.WallRun, cp.WallHeight, gapSide: gateSide, gapWidth: cp.GateWidth);
        var yard = inner.Inset(4f);
        plan.Surfaces.Add(new SurfacePlan(SurfaceKind.Concrete, yard.Inset(8f), k + 0.02f, new Color(0.62f, 0.62f, 0.6f)));
        // two warehouses side by side along the wall opposite the gate
        var gateAt = GateCentre(inner, gateSide);
        // The gate sits in the middle of a side and the walls share the lot's centre, so this
        // direction lies along an axis. The across vector is the other axis, made positive so that
        // it can also serve as a size.
        var into = Vector2.Normalize(lot.Center - gateAt);
        var across = new Vector2(MathF.Abs(into.Y), MathF.Abs(into.X));
        // These are half the yard's size along the gate direction and across it. A yard of 80 by
        // 60 with a south gate gives 30 inward and 40 across.
        float reachIn = MathF.Abs(Vector2.Dot(new Vector2(yard.Width, yard.Depth) * 0.5f, into));
        float reachAcross = MathF.Abs(Vector2.Dot(new Vector2(yard.Width, yard.Depth) * 0.5f, across));
        for (int i = 0; i < 2; i++)
        {
            var wh = NewBuilding(District.Compound, FacadeStyle.Office, i == 0 ? new Color(0.7f, 0.76f, 0.7f) : new Color(0.78f, 0.74f, 0.66f), 7f, 4f);
            float deep = cp.WarehouseDepth;
            float wide = reachAcross * 0.8f;
            // The warehouses stand 1 metre off the far edge of the yard, on either side of its
            // middle. With reaches of 30 and 40 and a depth of 16, the centres lie 21 inward and
            // 19.2 to each side. Each is 32 wide, which leaves an alley of 6.4 between them.
            var c = yard.Center + into * (reachIn - deep * 0.5f - 1f) + across * ((i == 0 ? -1f : 1f) * reachAcross * 0.48f);
            // One term in each component is zero because the directions lie along the axes, so
            // this just puts depth and width on the right world axis.
            var half = new Vector2(MathF.Abs(into.X) * deep + across.X * wide, MathF.Abs(into.Y) * deep + across.Y * wide) * 0.5f;
            wh.Tiers.Add(Tier(new GroundRect(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y), k, rng.Range(cp.WarehouseHeight)));
            plan.Buildings.Add(wh);
        }
        // shipping containers in stacks, barrels, a watchtower by the gate
        for (int i = 0; i < cp.Containers; i++)
        {
            var at = new Vector3(rng.Range(yard.X0 + 4, yard.X1 - 4), k, rng.Range(yard.Z0 + 4, yard.Z1 - 4));
            // Both offsets must be small for a spot to count as the open middle, so it is a
            // square. Rejected containers are not drawn again, which makes Containers an upper
            // limit on the number of stacks.
            if (MathF.Abs(at.X - yard.Center.X) < cp.OpenMiddle && MathF.Abs(at.Z - yard.Center.Y) < cp.OpenMiddle) continue;
            bool inWarehouse = false;
            foreach (var w in plan.Buildings)
                if (w.District == District.Compound && Expand(w.Tiers[0], 3f).Contains(at.X, at.Z)) inWarehouse = true;
            if (inWarehouse) continue;
            int stack = rng.Int(cp.ContainerStack);
            float yaw = rng.Chance(0.5f) ? 0 : 90;
            // Each level is raised by 2.6, the height of one container, so the boxes rest on each
            // other.
            for (int s = 0; s < stack; s++)
                plan.Props.Add(new PropPlan(PropKind.Container, at + new Vector3(0, s * 2.6f, 0), yaw, new Vector3(2.44f, 2.6f, 6.1f), rng.Int(0, 5)));
        }
        for (int i = 0; i < cp.Barrels; i++)
            plan.Props.Add(new PropPlan(PropKind.Barrel, new Vector3(yard.Center.X + rng.Range(-cp.BarrelSpread, cp.BarrelSpread), k, yard.Center.Y + rng.Range(-cp.BarrelSpread, cp.BarrelSpread)), 0, Vector3.One, rng.Int(0, 3)));
        var gate = GateCentre(inner, gateSide);
        var inward = Vector2.Normalize(lot.Center - gate);
        var side = new Vector2(-inward.Y, inward.X);
        // The tower stands 8 metres inside the gate and 11 to the left of someone entering, clear
        // of the way in, with its +z turned out through the gate.
        var tower = gate + inward * 8f + side * 11f;
        plan.Props.Add(new PropPlan(PropKind.Watchtower, new Vector3(tower.X, k, tower.Y), YawOf(-inward), Vector3.One));
        var place = new PlacePlan { Name = "Compound", Position = new Vector3(yard.Center.X, k + 0.02f, yard.Center.Y), Yaw = YawOf(-inward), Area = yard };
        place.Spots.Add(("Gate", new Vector3(gate.X, k, gate.Y), YawOf(inward)));
        plan.Places.Add(place);
    }

    /// <summary>A fence or wall round a rectangle as straight runs, with a gap in the middle of one side (0 south, 1 east, 2 north, 3 west).</summary>
    private static void AddFenceRing(CityPlan plan, GroundRect r, float y, PropKind kind, float height, int gapSide, float gapWidth)
    {
        // The corners start in the south-west and run by way of the south-east, so the run
        // starting at corner s is side s in the numbering of SideToward. Reordering them would put
        // the gap on the wrong side.
        var corners = new[] { new Vector2(r.X0, r.Z0), new Vector2(r.X1, r.Z0), new Vector2(r.X1, r.Z1), new Vector2(r.X0, r.Z1) };
        for (int s = 0; s < 4; s++)
        {
            var a = corners[s];
            var bb = corners[(s + 1) % 4];
            if (s == gapSide)
            {
                // The gapped side becomes two runs that stop half a gap short of its middle. A
                // side of 60 with a gate of 8 gives two runs of 26.
                var mid = (a + bb) * 0.5f;
                var dir = Vector2.Normalize(bb - a);
                AddRun(plan, kind, a, mid - dir * gapWidth * 0.5f, y, height);
                AddRun(plan, kind, mid + dir * gapWidth * 0.5f, bb, y, height);
            }
            else AddRun(plan, kind, a, bb, y, height);
        }
    }

    private static void AddRun(CityPlan plan, PropKind kind, Vector2 a, Vector2 b, float y, float height)
    {
        var mid = (a + b) * 0.5f;
        float len = Vector2.Distance(a, b);
        // Very short runs are left out. This also keeps two equal points from reaching Normalize,
        // which would give a yaw that is not a number.
        if (len < 0.5f) return;
        // The length goes into the z size because the yaw turns +z along the run.
        plan.Props.Add(new PropPlan(kind, new Vector3(mid.X, y, mid.Y), YawOf(Vector2.Normalize(b - a)), new Vector3(0.3f, height, len)));
    }

    /// <summary>The side of a rectangle (0 south, 1 east, 2 north, 3 west) that faces a point.</summary>
    private static int SideToward(GroundRect r, Vector2 point)
    {
        var d = point - r.Center;
        // The larger offset decides the axis, and a tie goes to z. An offset of (-50, 30) gives 3,
        // west. A point at the exact centre gives 0, south, so a lot in the middle of the city
        // still gets a gate.
        return MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? 1 : 3) : (d.Y > 0 ? 2 : 0);
    }

    private static Vector2 GateCentre(GroundRect r, int side) => side switch
    {
        0 => new Vector2(r.Center.X, r.Z0),
        1 => new Vector2(r.X1, r.Center.Y),
        2 => new Vector2(r.Center.X, r.Z1),
        _ => new Vector2(r.X0, r.Center.Y),
    };

    // ---- street furniture ---------------------------------------------------------------------------------

    private static void PlanPavementFurniture(CityPlan plan, BlockPlan b, CityRandom rng)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        var o = b.Outer;
        bool urban = b.District is District.Downtown or District.MidRise or District.Plaza or District.BusStation;
        // each side: from one corner to the next, with the road to the outside
        var sides = new[]
        {
            (a: new Vector2(o.X0, o.Z0), dir: new Vector2(1, 0), outward: new Vector2(0, -1), len: o.Width),
            (a: new Vector2(o.X1, o.Z0), dir: new Vector2(0, 1), outward: new Vector2(1, 0), len: o.Depth),
            (a: new Vector2(o.X1, o.Z1), dir: new Vector2(-1, 0), outward: new Vector2(0, 1), len: o.Width),
            (a: new Vector2(o.X0, o.Z1), dir: new Vector2(0, -1), outward: new Vector2(-1, 0), len: o.Depth),
        };
        for (int s = 0; s < 4; s++)
        {
            var (a, dir, outward, len) = sides[s];
            float corner = p.Streets.LampsFromCorner;
            // Rounding down means lamps are spaced at least LampSpacing apart and then stretched
            // to fill the side. A side of 90 with corners of 10 and a spacing of 25 gets floor(70
            // / 25) + 1 = 3 lamps, at 10, 45 and 80. A short side gets a single lamp in its
            // middle.
            int lamps = Math.Max(1, (int)MathF.Floor((len - 2 * corner) / p.Streets.LampSpacing) + 1);
            float step = lamps > 1 ? (len - 2 * corner) / (lamps - 1) : 0f;
            float kerbIn = 0.8f;
            for (int i = 0; i < lamps; i++)
            {
                float t = lamps > 1 ? corner + i * step : len * 0.5f;
                var at = a + dir * t - outward * kerbIn;
                plan.Props.Add(new PropPlan(PropKind.StreetLamp, new Vector3(at.X, k, at.Y), YawOf(outward), Vector3.One));
                // a tree between each pair of lamps on city streets
                if (urban && i < lamps - 1 && p.Streets.TreesPerSide > 0 && (i % Math.Max(1, (lamps - 1) / p.Streets.TreesPerSide) == 0))
                {
                    var tp = a + dir * (t + step * 0.5f) - outward * 1.6f;
                    plan.Props.Add(new PropPlan(PropKind.Tree, new Vector3(tp.X, k, tp.Y), rng.Range(0, 360), new Vector3(rng.Range(p.Streets.TreeScale))));
                }
            }
            // Farms and compounds keep only the lamps placed above.
            if (b.District is District.Farm or District.Compound) continue;
            // a bench, a bin and a hydrant somewhere along the side
            float benchAt = rng.Range(len * 0.3f, len * 0.7f);
            // Benches and bins stand near the inner edge of the pavement, while lamps, trees and
            // hydrants stand near the kerb. The walking line of PlanCivilianGroups runs down the
            // middle between them.
            var bp = a + dir * benchAt - outward * (p.SidewalkWidth - 1.2f);
            plan.Props.Add(new PropPlan(PropKind.Bench, new Vector3(bp.X, k, bp.Y), YawOf(outward), Vector3.One));
            var bin = a + dir * (benchAt + 2.6f) - outward * (p.SidewalkWidth - 0.9f);
            plan.Props.Add(new PropPlan(PropKind.Bin, new Vector3(bin.X, k, bin.Y), YawOf(outward), Vector3.One));
            if (rng.Chance(p.Streets.HydrantChance))
            {
                // The hydrant keeps 12 metres from both corners, so the side must be longer than
                // 24 for the range to be in order.
                var h = a + dir * rng.Range(12f, len - 12f) - outward * 0.6f;
                plan.Props.Add(new PropPlan(PropKind.Hydrant, new Vector3(h.X, k, h.Y), 0, Vector3.One));
            }
            if (urban && rng.Chance(p.Streets.BusShelterChance))
            {
                // The shelter stays within the first 15 to 25 percent of the side, and the bench
                // starts at 30 percent at the earliest, so their positions do not coincide.
                var sh = a + dir * rng.Range(len * 0.15f, len * 0.25f) - outward * (p.SidewalkWidth - 1.4f);
                plan.Props.Add(new PropPlan(PropKind.BusShelter, new Vector3(sh.X, k, sh.Y), YawOf(outward), Vector3.One));
            }
        }
    }

    private static void PlanIntersections(CityPlan plan)
    {
        var p = plan.Parameters;
        if (!p.Streets.TrafficLights) return;
        float half = p.RoadWidth * 0.5f, k = p.KerbHeight;
        for (int i = 0; i < plan.StreetsX.Length; i++)
            for (int j = 0; j < plan.StreetsZ.Length; j++)
            {
                // two signal poles on opposite corners, each facing the traffic that comes at it
                float x = plan.StreetsX[i], z = plan.StreetsZ[j];
                // Each flag says whether a block lies on that side of the crossing. A pole needs
                // the pavement of a block to stand on, so a crossing on the rim can get one pole
                // or none: at i = 0, j = 0 only the north-east pole is placed.
                bool west = i > 0, east = i < plan.StreetsX.Length - 1, south = j > 0, north = j < plan.StreetsZ.Length - 1;
                // (the mast arm runs along the pole's +z over the road beside it; the lamps face its +x)
                if (south && west) plan.Props.Add(new PropPlan(PropKind.TrafficLight, new Vector3(x - half - 0.8f, k, z - half - 0.8f), 90, Vector3.One, (i + j) % 2));
                // The last argument differs by one from that of the other pole at this crossing,
                // and it also alternates between neighbouring crossings. For i = 1 and j = 2 the
                // south-west pole gets 1 and this one gets 0.
                if (north && east) plan.Props.Add(new PropPlan(PropKind.TrafficLight, new Vector3(x + half + 0.8f, k, z + half + 0.8f), -90, Vector3.One, (i + j + 1) % 2));
            }
    }

    // ---- road markings ------------------------------------------------------------------------------------

    private static readonly Color MarkWhite = new(0.92f, 0.92f, 0.9f);
    private static readonly Color MarkYellow = new(0.95f, 0.78f, 0.2f);

    /// <summary>
    /// Draws the marks of each stretch of road between two crossings, leaving the crossings
    /// themselves bare. One body serves both directions: axis 0 is roads along x and axis 1 roads
    /// along z, and Mark swaps the coordinates.
    /// </summary>
    private static void PlanMarkings(CityPlan plan)
    {
        var p = plan.Parameters;
        float half = p.RoadWidth * 0.5f;
        const float y = 0.012f;
        // streets along x (constant z) between the crossings, then streets along z
        for (int axis = 0; axis < 2; axis++)
        {
            var along = axis == 0 ? plan.StreetsX : plan.StreetsZ;
            var across = axis == 0 ? plan.StreetsZ : plan.StreetsX;
            float yaw = axis == 0 ? 90f : 0f; // a mark's length runs along its road
            for (int j = 0; j < across.Length; j++)
            {
                float c = across[j];
                for (int i = 0; i < along.Length - 1; i++)
                {
                    float s0 = along[i] + half, s1 = along[i + 1] - half;
                    // With crossings on, lines stop 5.5 metres from the crossing's edge to leave
                    // room for the zebra, which covers 0.9 to 3.9, and the stop line, which covers
                    // 4.4 to 4.8. Moving either of those means checking this margin too.
                    float inner0 = s0 + (p.Streets.Crossings ? 5.5f : 1f), inner1 = s1 - (p.Streets.Crossings ? 5.5f : 1f);
                    float innerMid = (inner0 + inner1) * 0.5f, innerLen = inner1 - inner0;
                    // the double yellow centre line
                    foreach (float off in new[] { -0.16f, 0.16f })
                        plan.Markings.Add(Mark(axis, innerMid, c + off, y, 0.12f, innerLen, yaw, MarkYellow));
                    // dashed lane lines
                    for (int lane = 1; lane < p.LanesPerDirection; lane++)
                        foreach (float sign in new[] { -1f, 1f })
                            for (float d = inner0 + 1f; d + 3f < inner1; d += 9f)
                                plan.Markings.Add(Mark(axis, d + 1.5f, c + sign * lane * p.LaneWidth, y, 0.12f, 3f, yaw, MarkWhite));
                    // Without crossings a stretch has only its centre line and lane dashes, so the
                    // zebra and the stop line are skipped together.
                    if (!p.Streets.Crossings) continue;
                    foreach (float end in new[] { s0, s1 })
                    {
                        // This points from the crossing into the stretch, so the same offsets work
                        // at both ends. The exact comparison works because end is an unchanged
                        // copy of s0 or s1.
                        float dirIn = end == s0 ? 1f : -1f;
                        float zebra = end + dirIn * 2.4f;
                        for (float w = -half + 0.9f; w < half - 0.5f; w += 1.1f)
                            plan.Markings.Add(Mark(axis, zebra, c + w, y, 0.55f, 3f, yaw, MarkWhite));
                        // the stop line across the lanes that arrive at this end
                        float stop = end + dirIn * 4.6f;
                        // traffic keeps right, so the lanes arriving at an end lie on one side of the centre line
                        float side = axis == 0 ? (dirIn > 0 ? 1f : -1f) : (dirIn > 0 ? -1f : 1f);
                        // The line covers one half of the road, so its centre is a quarter of the
                        // road's width from the middle. At the west end of a road along x,
                        // arriving cars drive west and keep to the north half, so side is +1.
                        plan.Markings.Add(Mark(axis, stop, c + side * half * 0.5f, y, half - 0.3f, 0.4f, yaw, MarkWhite));
                    }
                }
            }
        }
    }

    /// <summary>A mark centred at (along, across) of a road on <paramref name="axis"/>; width across, length along.</summary>
    private static MarkingPlan Mark(int axis, float along, float across, float y, float width, float length, float yaw, Color color) =>
        axis == 0
            ? new MarkingPlan(new Vector3(along, y, across), new Vector2(width, length), yaw, color)
            : new MarkingPlan(new Vector3(across, y, along), new Vector2(width, length), yaw, color);

    // ---- sky anchors --------------------------------------------------------------------------------------

    private static void PlanSkyAnchors(CityPlan plan)
    {
        var p = plan.Parameters;
        var s = p.SkyAnchors;
        var rng = CityRandom.For(p.Seed, 4);
        // one height for the whole street level: slabs of different heights side by side leave gaps a shot slips through
        float street = rng.Range(s.StreetLevel);
        var area = plan.Bounds.Inset(-(s.RoofMargin + 20f));
        // Rounding up the count and then dividing the area by it makes tiles no larger than
        // TileSize that fill the area without gaps. A width of 900 with tiles of 200 gives 5 tiles
        // of 180.
        int tx = Math.Max(1, (int)MathF.Ceiling(area.Width / s.TileSize));
        int tz = Math.Max(1, (int)MathF.Ceiling(area.Depth / s.TileSize));
        float w = area.Width / tx, d = area.Depth / tz;
        for (int i = 0; i < tx; i++)
            for (int j = 0; j < tz; j++)
                plan.SkyAnchors.Add(new SkyAnchorPlan(new Vector3(area.X0 + (i + 0.5f) * w, street + s.Thickness * 0.5f, area.Z0 + (j + 0.5f) * d), new Vector3(w, s.Thickness, d)));
        // every roof that reaches near the street anchors gets its own, above it
        var tiers = plan.Buildings.SelectMany(b => b.Tiers).ToList();
        foreach (var tier in tiers)
        {
            // Roofs more than 10 metres below the street-level slabs rely on those slabs. The
            // others are taken tier by tier, so the tops of podiums and shafts count as roofs as
            // well as the highest one.
            if (tier.Top < street - 10f) continue;
            var slab = RoofAnchor(tier, tiers, rng.Range(s.AboveRoof), s);
            // When no height or margin works, the roof gets no slab of its own and nothing reports
            // it.
            if (slab.HasValue) plan.SkyAnchors.Add(slab.Value);
        }
    }

    /// <summary>Reach of a 60-degree shot's 100 m rope, up and out, and the least room above a roof to swing.</summary>
    private const float ShotRise = 86f, ShotReachPerMetre = 0.5774f, SwingRoom = 14f;

    /// <summary>
    /// The anchor over one roof: near <paramref name="wanted"/> metres above it, reaching <see cref="SkyAnchorLayout.RoofMargin"/>
    /// past its edges, at a height where no other roof under it sits just below (a shot from there would hit it
    /// at head height) or inside it. Lower heights or a narrower margin are tried when the wanted one clashes.
    /// </summary>
    private static SkyAnchorPlan? RoofAnchor(BuildingTier own, List<BuildingTier> all, float wanted, SkyAnchorLayout s)
    {
        // The margin shrinks in steps of 6 and never goes below 12. A narrower slab overlaps fewer
        // neighbours, so heights that clashed at a wider margin may become free.
        for (float margin = s.RoofMargin; margin >= 12f; margin -= 6f)
        {
            var area = new GroundRect(own.Center.X - own.Size.X * 0.5f - margin, own.Center.Z - own.Size.Z * 0.5f - margin,
                own.Center.X + own.Size.X * 0.5f + margin, own.Center.Z + own.Size.Z * 0.5f + margin);
            // Collects the tops of the other tiers whose footprints lie at least partly under the
            // slab. It is rebuilt for each margin, and tiers that only touch the edge do not
            // count.
            var under = new List<float>();
            foreach (var t in all)
            {
                if (ReferenceEquals(t, own)) continue;
                bool overlaps = t.Center.X + t.Size.X * 0.5f > area.X0 && t.Center.X - t.Size.X * 0.5f < area.X1
                    && t.Center.Z + t.Size.Z * 0.5f > area.Z0 && t.Center.Z - t.Size.Z * 0.5f < area.Z1;
                if (overlaps) under.Add(t.Top);
            }
            // heights to try: the wanted one first, then outward from it within the room a shot has
            for (int k = 0; k < 80; k++)
            {
                // The offsets run 0, -1, 1, -2, 2 and so on down to -40, so the free height
                // closest to the wanted one is found first. Here h is the underside of the slab.
                float h = own.Top + wanted + ((k & 1) == 0 ? 1 : -1) * ((k + 1) / 2);
                float rise = h - own.Top;
                if (rise < SwingRoom || rise > ShotRise - 6f) continue;
                // A shot going up by the rise also travels outward, so the slab must reach that
                // far past the roof's edge. A rise of 20 needs a margin of 13.6, and the smallest
                // margin of 12 allows a rise of about 17 at most.
                if (margin < rise * ShotReachPerMetre + 2f) continue; // a shot from the roof's edge would leave it
                bool clash = false;
                // A slab may pass below another roof if its upper face stays at least 1 metre
                // under it, or lie at least SwingRoom above it. With a thickness of 4 and a roof
                // at 100, undersides between 95 and 114 are refused.
                foreach (var top in under)
                    if (h > top - s.Thickness - 1f && h < top + SwingRoom) { clash = true; break; }
                if (clash) continue;
                return new SkyAnchorPlan(new Vector3(own.Center.X, h + s.Thickness * 0.5f, own.Center.Z),
                    new Vector3(own.Size.X + 2 * margin, s.Thickness, own.Size.Z + 2 * margin));
            }
        }
        return null;
    }

    // ---- walking groups -----------------------------------------------------------------------------------

    private static void PlanCivilianGroups(CityPlan plan)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        foreach (var b in plan.Blocks)
        {
            // Skip lists districts by their legend letter, in either case. A skipped block gets
            // neither the pavement ring nor the walk across it.
            if (p.Civilians.Skip.Contains(DistrictLetter(b.District), StringComparison.OrdinalIgnoreCase)) continue;
            // Half the pavement's width in from the kerb puts the walk on the middle of the
            // pavement.
            var ring = b.Outer.Inset(p.SidewalkWidth * 0.5f);
            var corners = new[] { new Vector2(ring.X0, ring.Z0), new Vector2(ring.X1, ring.Z0), new Vector2(ring.X1, ring.Z1), new Vector2(ring.X0, ring.Z1) };
            var g = new PointGroup { Name = $"Walk_{b.X}_{b.Z}" };
            for (int s = 0; s < 4; s++)
            {
                var a = corners[s];
                var e = corners[(s + 1) % 4];
                for (int i = 0; i < p.Civilians.WaypointsPerSide; i++)
                {
                    // The fraction stays below 1, so a side leaves out its end corner, which the
                    // next side adds as its start. With 3 points per side the ring has 12 distinct
                    // points. The cast matters, since integer division would put them all on the
                    // corner.
                    var at = Vector2.Lerp(a, e, i / (float)p.Civilians.WaypointsPerSide);
                    g.Points.Add(new Vector3(at.X, k, at.Y));
                }
            }
            plan.CivilianGroups.Add(g);
            // the open blocks also get a walk across them
            if (b.District is District.Park or District.Plaza)
            {
                var c = b.Lot.Center;
                var inner = new PointGroup { Name = $"Stroll_{b.X}_{b.Z}" };
                float r = b.District == District.Park ? p.Civilians.ParkStroll : p.Civilians.PlazaStroll;
                for (int i = 0; i < p.Civilians.StrollPoints; i++)
                {
                    float ang = i * MathF.Tau / p.Civilians.StrollPoints;
                    inner.Points.Add(new Vector3(c.X + MathF.Cos(ang) * r, k + 0.03f, c.Y + MathF.Sin(ang) * r));
                }
                plan.CivilianGroups.Add(inner);
            }
        }
    }

    /// <summary>
    /// Looks the district up backwards through the legend and returns the first letter that maps to
    /// it.
    /// </summary>
    private static string DistrictLetter(District d)
    {
        foreach (var (ch, dd) in CityParameters.Legend) if (dd == d) return ch.ToString();
        return "";
    }

    // ---- traffic loops ------------------------------------------------------------------------------------

    private static void PlanTraffic(CityPlan plan)
    {
        var p = plan.Parameters;
        var t = p.Traffic;
        for (int r = 0; r < t.Routes.Count; r++)
        {
            var route = t.Routes[r];
            // From and To may be any two opposite corners, as they are sorted here. They are
            // street indices and not block indices, so valid values run from 0 up to and including
            // the number of blocks.
            int ix0 = Math.Min(route.From[0], route.To[0]), ix1 = Math.Max(route.From[0], route.To[0]);
            int iz0 = Math.Min(route.From[1], route.To[1]), iz1 = Math.Max(route.From[1], route.To[1]);
            // This is the distance from the road's centre line to the middle of the lane, and lane
            // 0 is the one next to the kerb. With 2 lanes of 3.5 per direction, lane 0 lies at
            // 5.25 and lane 1 at 1.75.
            float lane = (p.LanesPerDirection - route.Lane - 0.5f) * p.LaneWidth;
            // driving on the right: a clockwise loop keeps its inside on the right, so its lane is inside the streets
            float o = route.Clockwise ? lane : -lane;
            // A positive offset shrinks the loop on all four sides and a negative one widens it.
            // Between streets at 0 and 100 with a lane distance of 5.25, a clockwise loop runs
            // from 5.25 to 94.75 and the other way round from -5.25 to 105.25.
            float x0 = plan.StreetsX[ix0] + o, x1 = plan.StreetsX[ix1] - o, z0 = plan.StreetsZ[iz0] + o, z1 = plan.StreetsZ[iz1] - o;
            Vector2[] corners = route.Clockwise
                ? new[] { new Vector2(x0, z0), new Vector2(x0, z1), new Vector2(x1, z1), new Vector2(x1, z0) }
                : new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) };
            var g = new PointGroup { Name = $"Route{r + 1:00}" };
            // a clockwise loop turns right round the kerb's corner: a tighter curve keeps it off the pavement
            float clearance = MathF.Sqrt(2f) * (p.RoadWidth * 0.5f - lane) - 1.2f;
            // A curve of radius R cuts its corner by R * (sqrt 2 - 1), so dividing the free
            // distance to the kerb's corner by that factor gives the largest radius that fits.
            // With a road of 14 and a lane at 5.25, the clearance is 1.27 and the radius about
            // 3.1. A loop the other way turns across the road and can use the full 7.
            float turn = route.Clockwise ? Math.Clamp(clearance / (MathF.Sqrt(2f) - 1f), 2.5f, 7f) : 7f;
            int straightCount = 0;
            for (int c = 0; c < 4; c++)
            {
                var a = corners[c];
                var b = corners[(c + 1) % 4];
                var next = corners[(c + 2) % 4];
                var dir = Vector2.Normalize(b - a);
                var dirOut = Vector2.Normalize(next - b);
                float len = Vector2.Distance(a, b);
                // The turns take their length off both ends of the side, so a side must be longer
                // than two turns.
                float usable = len - 2 * turn;
                // This counts gaps between points. The loop below skips both ends, because the
                // corner code supplies them, so n gaps give n - 1 points. A side of 114 with turns
                // of 7 and a spacing of 25 has 4 gaps and points at 32, 57 and 82.
                int n = Math.Max(1, (int)MathF.Round(usable / t.WaypointSpacing));
                for (int i = 0; i <= n; i++)
                {
                    if (i == 0) continue; // the previous corner's exit point stands here
                    float d = turn + usable * i / n;
                    if (i == n) break;
                    var at = a + dir * d;
                    g.Points.Add(new Vector3(at.X, 0f, at.Y));
                    // The counter runs on across all four sides, so spawns stay evenly spread
                    // round the loop. With SpawnEvery at 3, straight points 0, 3, 6 and so on are
                    // spawns. SpawnEvery must not be 0.
                    g.Spawns.Add(straightCount++ % t.SpawnEvery == 0);
                }
                // round the corner at b: in, the middle of the arc, out
                var pin = b - dir * turn;
                var pout = b + dirOut * turn;
                var centre = pin + dirOut * turn;
                // The middle of the arc lies on the side of its centre nearest the corner. Going
                // north and turning east at the origin with a radius of 7, the points are (0, -7),
                // (2.05, -2.05) and (7, 0).
                var arcMid = centre + Vector2.Normalize(dir - dirOut) * turn;
                foreach (var q in new[] { pin, arcMid, pout })
                {
                    g.Points.Add(new Vector3(q.X, 0f, q.Y));
                    // Corner points never spawn a vehicle, so that none starts in the middle of a
                    // turn.
                    g.Spawns.Add(false);
                }
            }
            plan.TrafficRoutes.Add(g);
        }
    }

    // ---- places -------------------------------------------------------------------------------------------

    private static void PlanPlaces(CityPlan plan)
    {
        var p = plan.Parameters;
        float k = p.KerbHeight;
        var rng = CityRandom.For(p.Seed, 5);
        // Returns the first matching block in plan order, which runs row by row from the south, or
        // null when the city has none.
        BlockPlan? Find(District d) => plan.Blocks.Find(b => b.District == d);

        // The Plaza and PlayerSpawn places are made even in a city without a plaza, on a downtown
        // block or else on the one halfway through the list. The list must hold at least one
        // block.
        var plaza = Find(District.Plaza) ?? Find(District.Downtown) ?? plan.Blocks[plan.Blocks.Count / 2];
        var pc = plaza.Lot.Center;
        // The point lies 22 metres south of the centre, and yaw 0 looks north toward it.
        plan.Places.Add(new PlacePlan { Name = "Plaza", Position = new Vector3(pc.X, k + 0.03f, pc.Y - 22f), Yaw = 0f, Area = plaza.Lot.Inset(4f) });
        // The player starts in the middle of the south pavement of the same block, and the area is
        // that pavement strip alone, so the spawn points stay off both road and lot.
        plan.Places.Add(new PlacePlan
        {
            Name = "PlayerSpawn", Position = new Vector3(pc.X + 6f, k, plaza.Outer.Z0 + p.SidewalkWidth * 0.5f), Yaw = 0f,
            Area = new GroundRect(plaza.Outer.X0, plaza.Outer.Z0, plaza.Outer.X1, plaza.Outer.Z0 + p.SidewalkWidth),
        });
        var park = Find(District.Park);
        if (park != null)
        {
            var c = park.Lot.Center;
            plan.Places.Add(new PlacePlan { Name = "Park", Position = new Vector3(c.X, k + 0.03f, c.Y - 14f), Yaw = 0f, Area = park.Lot.Inset(4f) });
        }
        var bus = Find(District.BusStation);
        if (bus != null)
        {
            var lot = bus.Lot;
            // 26 in from the north edge is the walkway between the bays, which end 28 in, and the
            // terminal, which starts 22 in. Yaw 180 looks south over the platforms.
            var front = new Vector3(lot.Center.X, k + 0.16f, lot.Z1 - 26f);
            var place = new PlacePlan { Name = "BusStation", Position = front, Yaw = 180f, Area = new GroundRect(lot.X0 + 6, lot.Z0 + 14, lot.X1 - 6, lot.Z1 - 24) };
            place.Spots.Add(("Entrance", new Vector3(lot.Center.X, k, lot.Z1 - 23f), 180f));
            plan.Places.Add(place);
        }
        // rooftop spots on the tallest towers, one per building
        var towers = plan.Buildings.Where(b => b.Climbable && b.District == District.Downtown).OrderByDescending(b => b.Height).Take(p.Places.Rooftops).ToList();
        // The towers come sorted from tallest to lowest, so Rooftop1 is on the tallest. Equal
        // heights keep their building order. A city with fewer Downtown buildings than asked for
        // gets fewer rooftop places.
        for (int i = 0; i < towers.Count; i++)
        {
            var top = towers[i].TopTier;
            // The view is turned toward the city's centre. A tower within a metre of it keeps yaw
            // 0, because a direction that short says little and a zero one cannot be normalised.
            var toCentre = plan.Bounds.Center - new Vector2(top.Center.X, top.Center.Z);
            var area = new GroundRect(top.Center.X - top.Size.X * 0.5f + 2f, top.Center.Z - top.Size.Z * 0.5f + 2f, top.Center.X + top.Size.X * 0.5f - 2f, top.Center.Z + top.Size.Z * 0.5f - 2f);
            plan.Places.Add(new PlacePlan { Name = $"Rooftop{i + 1}", Position = new Vector3(top.Center.X, top.Top, top.Center.Z), Yaw = toCentre.LengthSquared() > 1 ? YawOf(Vector2.Normalize(toCentre)) : 0f, Area = area });
        }
        // spawn points on a ring round each place, kept on its area
        foreach (var place in plan.Places)
        {
            // The ring takes at most 40 percent of the area's shorter side, so it shrinks on small
            // roofs and narrow strips. A roof area of 20 by 30 allows a radius of 8.
            float radius = MathF.Min(MathF.Min(place.Area.Width, place.Area.Depth) * 0.4f, p.Places.SpawnRadius);
            float start = rng.Range(0f, MathF.Tau);
            for (int i = 0; i < p.Places.SpawnPoints; i++)
            {
                float a = start + i * MathF.Tau / p.Places.SpawnPoints;
                // A place's position need not be the middle of its area, so the ring can still
                // cross an edge. Such points are moved onto the edge, and two of them may then lie
                // closer together than the rest.
                float x = Math.Clamp(place.Position.X + MathF.Cos(a) * radius, place.Area.X0, place.Area.X1);
                float z = Math.Clamp(place.Position.Z + MathF.Sin(a) * radius, place.Area.Z0, place.Area.Z1);
                // The points take the place's own height, which keeps rooftop ones on the roof.
                place.SpawnPoints.Add(new Vector3(x, place.Position.Y, z));
            }
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    /// <summary>The yaw (degrees about +y) that turns +z toward a direction on the ground.</summary>
    public static float YawOf(Vector2 dir) => MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;

    /// <summary>
    /// Converts from an underside and a height to the centre and full size that a tier stores.
    /// Callers stack tiers by passing the top of one as the bottom of the next.
    /// </summary>
    private static BuildingTier Tier(GroundRect foot, float bottom, float height) =>
        new(new Vector3(foot.Center.X, bottom + height * 0.5f, foot.Center.Y), new Vector3(foot.Width, height, foot.Depth));

    private static GroundRect Expand(BuildingTier t, float d) =>
        new(t.Center.X - t.Size.X * 0.5f - d, t.Center.Z - t.Size.Z * 0.5f - d, t.Center.X + t.Size.X * 0.5f + d, t.Center.Z + t.Size.Z * 0.5f + d);

    private static GroundRect Scale(GroundRect r, float f)
    {
        var c = r.Center;
        return new GroundRect(c.X - r.Width * f * 0.5f, c.Y - r.Depth * f * 0.5f, c.X + r.Width * f * 0.5f, c.Y + r.Depth * f * 0.5f);
    }

    /// <summary>
    /// Caps each side separately about the same centre and leaves shorter sides alone: 20 by 50
    /// with a limit of 36 becomes 20 by 36.
    /// </summary>
    private static GroundRect Shrink(GroundRect r, float max)
    {
        var c = r.Center;
        float w = MathF.Min(r.Width, max), d = MathF.Min(r.Depth, max);
        return new GroundRect(c.X - w * 0.5f, c.Y - d * 0.5f, c.X + w * 0.5f, c.Y + d * 0.5f);
    }

    /// <summary>A lot cut into 1, 2 (either way) or 4 parcels with alleys between, each cut at a share of the lot within <paramref name="splitAt"/>.</summary>
    private static List<GroundRect> SplitLot(GroundRect lot, CityRandom rng, int parts, float alley, NumberRange splitAt)
    {
        if (parts <= 1) return new List<GroundRect> { lot };
        if (parts == 2)
        {
            float f = rng.Range(splitAt);
            // Half the alley comes off either side of the cut. On a lot 100 wide, cut at 0.4 with
            // an alley of 6, the parcels run from 0 to 37 and from 43 to 100.
            return rng.Chance(0.5f)
                ? new List<GroundRect> { new(lot.X0, lot.Z0, lot.X0 + lot.Width * f - alley * 0.5f, lot.Z1), new(lot.X0 + lot.Width * f + alley * 0.5f, lot.Z0, lot.X1, lot.Z1) }
                : new List<GroundRect> { new(lot.X0, lot.Z0, lot.X1, lot.Z0 + lot.Depth * f - alley * 0.5f), new(lot.X0, lot.Z0 + lot.Depth * f + alley * 0.5f, lot.X1, lot.Z1) };
        }
        float fx = rng.Range(splitAt), fz = rng.Range(splitAt);
        // Both cuts run right across the lot, so the four parcels share one straight crossing of
        // alleys. Any count above 2 ends up here.
        float mx = lot.X0 + lot.Width * fx, mz = lot.Z0 + lot.Depth * fz, h = alley * 0.5f;
        return new List<GroundRect>
        {
            new(lot.X0, lot.Z0, mx - h, mz - h), new(mx + h, lot.Z0, lot.X1, mz - h),
            new(lot.X0, mz + h, mx - h, lot.Z1), new(mx + h, mz + h, lot.X1, lot.Z1),
        };
    }

    /// <summary>A rectangle cut into a grid of cells with gaps between them, row by row from the south.</summary>
    private static List<GroundRect> Grid(GroundRect r, int nx, int nz, float gap)
    {
        var list = new List<GroundRect>(nx * nz);
        // Only the gaps between cells are taken off, so the outer cells touch the rectangle's
        // edge. A width of 100 in 3 cells with gaps of 5 gives cells of 30 starting at 0, 35 and
        // 70. Both counts must be at least 1.
        float w = (r.Width - gap * (nx - 1)) / nx, d = (r.Depth - gap * (nz - 1)) / nz;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = r.X0 + i * (w + gap), z = r.Z0 + j * (d + gap);
                list.Add(new GroundRect(x, z, x + w, z + d));
            }
        return list;
    }
}
