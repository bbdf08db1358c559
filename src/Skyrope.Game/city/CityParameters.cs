using System.Globalization;
using Skyrope.Platform.Core;

namespace Skyrope.Game.city;

/// <summary>A closed range of numbers, written in the file as [min, max].</summary>
public struct NumberRange
{
    public float Min;
    public float Max;
    public NumberRange(float min, float max) { Min = min; Max = max; }
    public float Lerp(float t) => Min + (Max - Min) * t;
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{Min}, {Max}]");
}

/// <summary>A closed range of whole numbers, written in the file as [min, max]; both ends can come up.</summary>
public struct CountRange
{
    public int Min;
    public int Max;
    public CountRange(int min, int max) { Min = min; Max = max; }
    public override readonly string ToString() => $"[{Min}, {Max}]";
}

/// <summary>The kinds of block a district letter stands for.</summary>
public enum District
{
    Downtown,
    MidRise,
    Houses,
    Park,
    Plaza,
    BusStation,
    Farm,
    Compound,
}

/// <summary>
/// What the city generator is told: the seed, the block grid, street and block measures, the district map and
/// the ranges buildings are drawn from. A data asset (content/city/city.yaml) read by the content loader; every
/// value has a default, so a file only needs to say what differs.
/// </summary>
public sealed class CityParameters : DataAsset
{
    public int Seed { get; set; } = 1;
    /// <summary>Blocks along x and along z.</summary>
    public int[] Blocks { get; set; } = { 8, 8 };
    /// <summary>Side of a block's interior (inside its pavements), metres.</summary>
    public float LotSize { get; set; } = 100f;
    public float SidewalkWidth { get; set; } = 5f;
    public float LaneWidth { get; set; } = 3.5f;
    public int LanesPerDirection { get; set; } = 2;
    /// <summary>Height of the pavements (and of everything built on a block) above the road.</summary>
    public float KerbHeight { get; set; } = 0.15f;
    /// <summary>One letter per block, the northernmost row (largest z) first; see <see cref="Legend"/>.</summary>
    public List<string> Districts { get; set; } = new();
    public DistrictHeights Heights { get; set; } = new();
    public FacadeMeasures Facades { get; set; } = new();
    public StreetDetail Streets { get; set; } = new();
    public SkyAnchorLayout SkyAnchors { get; set; } = new();
    public CivilianPaths Civilians { get; set; } = new();
    public TrafficLayout Traffic { get; set; } = new();
    public PlaceOptions Places { get; set; } = new();
    public SkylineLayout Skyline { get; set; } = new();
    public DowntownLayout Downtown { get; set; } = new();
    public MidRiseLayout MidRise { get; set; } = new();
    public HouseLayout Houses { get; set; } = new();
    public ParkLayout Park { get; set; } = new();
    public PlazaLayout Plaza { get; set; } = new();
    public BusStationLayout BusStation { get; set; } = new();
    public FarmLayout Farm { get; set; } = new();
    public CompoundLayout Compound { get; set; } = new();
    public GroveLayout Groves { get; set; } = new();
    /// <summary>Ground beyond the outer streets, metres on every side.</summary>
    public float Outskirts { get; set; } = 700f;

    /// <summary>A copy with another seed (the records inside are shared: the planner only reads them).</summary>
    public CityParameters WithSeed(int seed)
    {
        var copy = (CityParameters)MemberwiseClone();
        copy.Seed = seed;
        return copy;
    }

    /// <summary>The district letters.</summary>
    public static readonly IReadOnlyDictionary<char, District> Legend = new Dictionary<char, District>
    {
        ['D'] = District.Downtown,
        ['M'] = District.MidRise,
        ['L'] = District.Houses,
        ['P'] = District.Park,
        ['Q'] = District.Plaza,
        ['B'] = District.BusStation,
        ['F'] = District.Farm,
        ['C'] = District.Compound,
    };

    public int BlocksX => Blocks.Length > 0 ? Blocks[0] : 0;
    public int BlocksZ => Blocks.Length > 1 ? Blocks[1] : BlocksX;
    public float RoadWidth => LaneWidth * LanesPerDirection * 2f;
    /// <summary>A block with its pavements.</summary>
    public float BlockSize => LotSize + 2f * SidewalkWidth;
    /// <summary>From one street's centre line to the next.</summary>
    public float Pitch => BlockSize + RoadWidth;

    /// <summary>The district of block (bx, bz); bz counts from the south.</summary>
    public District DistrictAt(int bx, int bz)
    {
        int row = BlocksZ - 1 - bz;
        if (row < 0 || row >= Districts.Count || bx < 0 || bx >= Districts[row].Length) return District.MidRise;
        return Legend.TryGetValue(char.ToUpperInvariant(Districts[row][bx]), out var d) ? d : District.MidRise;
    }

    /// <summary>Every problem with the values, each a short sentence; empty when the city can be built.</summary>
    public List<string> Problems()
    {
        var p = new List<string>();
        foreach (var (name, value) in Numbers(this, ""))
            if (!float.IsFinite(value)) p.Add($"{name} must be a finite number");
        if (Blocks.Length is < 1 or > 2) p.Add("Blocks is [x, z]");
        if (BlocksX < 2 || BlocksZ < 2 || BlocksX > 32 || BlocksZ > 32) p.Add("Blocks must be 2..32 along each axis");
        if (LotSize < 30f || LotSize > 400f) p.Add("LotSize must be 30..400 metres");
        if (SidewalkWidth < 1.5f || SidewalkWidth > 15f) p.Add("SidewalkWidth must be 1.5..15 metres");
        if (LaneWidth < 2.5f || LaneWidth > 6f) p.Add("LaneWidth must be 2.5..6 metres");
        if (LanesPerDirection is < 1 or > 4) p.Add("LanesPerDirection must be 1..4");
        if (KerbHeight < 0f || KerbHeight > 0.3f) p.Add("KerbHeight must be 0..0.3 metres (people step up it)");
        if (Districts.Count != BlocksZ) p.Add($"Districts needs {BlocksZ} rows, one per block row (it has {Districts.Count})");
        for (int r = 0; r < Districts.Count; r++)
        {
            var row = Districts[r] ?? "";
            if (row.Length != BlocksX) p.Add($"Districts row {r + 1} needs {BlocksX} letters (it has {row.Length})");
            foreach (var ch in row)
                if (!Legend.ContainsKey(char.ToUpperInvariant(ch)))
                    p.Add($"Districts row {r + 1}: '{ch}' is not a district letter ({string.Join("", Legend.Keys)})");
        }
        CheckRange(p, "Heights.Downtown", Heights.Downtown, 20f, 400f);
        CheckRange(p, "Heights.MidRise", Heights.MidRise, 6f, 120f);
        CheckRange(p, "Heights.Houses", Heights.Houses, 2.5f, 15f);
        CheckRange(p, "SkyAnchors.StreetLevel", SkyAnchors.StreetLevel, 15f, 80f);
        CheckRange(p, "SkyAnchors.AboveRoof", SkyAnchors.AboveRoof, 10f, 80f);
        if (Heights.Downtown.Min <= SkyAnchors.StreetLevel.Max + 5f)
            p.Add("Heights.Downtown must start above SkyAnchors.StreetLevel (towers get their own anchors above their roofs)");
        if (Heights.MidRise.Max >= SkyAnchors.StreetLevel.Min - 8f)
            p.Add("Heights.MidRise must end at least 8 m below SkyAnchors.StreetLevel, or a shot from a roof has no room to swing");
        if (Facades.FloorHeight < 2.5f || Facades.FloorHeight > 6f) p.Add("Facades.FloorHeight must be 2.5..6 metres");
        if (Facades.BayWidth < 1.5f || Facades.BayWidth > 8f) p.Add("Facades.BayWidth must be 1.5..8 metres");
        if (Facades.LitWindows < 0f || Facades.LitWindows > 1f) p.Add("Facades.LitWindows is a share, 0..1");
        if (Streets.LampSpacing < 10f) p.Add("Streets.LampSpacing must be at least 10 metres");
        if (Traffic.WaypointSpacing < 8f) p.Add("Traffic.WaypointSpacing must be at least 8 metres");
        if (Traffic.SpawnEvery < 1) p.Add("Traffic.SpawnEvery must be at least 1");
        for (int i = 0; i < Traffic.Routes.Count; i++)
        {
            var r = Traffic.Routes[i];
            if (r.From.Length != 2 || r.To.Length != 2) { p.Add($"Traffic.Routes[{i}]: from and to are [x, z] street numbers"); continue; }
            int x0 = Math.Min(r.From[0], r.To[0]), x1 = Math.Max(r.From[0], r.To[0]);
            int z0 = Math.Min(r.From[1], r.To[1]), z1 = Math.Max(r.From[1], r.To[1]);
            if (x0 < 0 || z0 < 0 || x1 > BlocksX || z1 > BlocksZ || x0 == x1 || z0 == z1)
                p.Add($"Traffic.Routes[{i}]: streets run 0..{BlocksX} along x and 0..{BlocksZ} along z, and a loop needs two of each");
            if (r.Lane < 0 || r.Lane >= LanesPerDirection) p.Add($"Traffic.Routes[{i}]: lane is 0..{LanesPerDirection - 1} (0 is the kerb lane)");
        }
        if (Civilians.WaypointsPerSide < 1 || Civilians.WaypointsPerSide > 8) p.Add("Civilians.WaypointsPerSide must be 1..8");
        if (Places.Rooftops < 1 || Places.Rooftops > 12) p.Add("Places.Rooftops must be 1..12");
        if (Outskirts < 100f || Outskirts > 3000f) p.Add("Outskirts must be 100..3000 metres");
        foreach (var (name, chance) in new[]
        {
            ("Downtown.OneTowerChance", Downtown.OneTowerChance), ("Downtown.TwoTowersChance", Downtown.TwoTowersChance),
            ("Downtown.GlassChance", Downtown.GlassChance), ("Downtown.PodiumChance", Downtown.PodiumChance), ("Downtown.CrownChance", Downtown.CrownChance),
            ("MidRise.CarParkChance", MidRise.CarParkChance), ("MidRise.BrickChance", MidRise.BrickChance),
            ("Houses.CornerTurnChance", Houses.CornerTurnChance), ("Houses.ConiferChance", Houses.ConiferChance), ("Houses.CarChance", Houses.CarChance),
            ("Park.TreeGapChance", Park.TreeGapChance), ("Park.ConiferChance", Park.ConiferChance), ("Groves.ConiferChance", Groves.ConiferChance),
            ("Streets.HydrantChance", Streets.HydrantChance), ("Streets.BusShelterChance", Streets.BusShelterChance),
            ("BusStation.BusChance", BusStation.BusChance), ("BusStation.SecondBusChance", BusStation.SecondBusChance),
        })
            if (chance < 0f || chance > 1f) p.Add($"{name} is a chance, 0..1");
        if (Downtown.LongestFace < 10f || Downtown.LongestPodiumFace < 10f) p.Add("Downtown.LongestFace and LongestPodiumFace must be at least 10 metres");
        if (Downtown.GroundFloor < 2.5f || MidRise.GroundFloor < 2.5f || Houses.GroundFloor < 2.5f) p.Add("Downtown, MidRise and Houses need a GroundFloor of at least 2.5 metres");
        if (Houses.FloorHeight < 2.5f) p.Add("Houses.FloorHeight must be at least 2.5 metres");
        CheckRange(p, "Houses.Width", Houses.Width, 4f, 30f);
        CheckRange(p, "Houses.Depth", Houses.Depth, 4f, 30f);
        if (Houses.GardenTrees is < 0 or > 50) p.Add("Houses.GardenTrees must be 0..50");
        if (Park.TreeSpacing < 3f) p.Add("Park.TreeSpacing must be at least 3 metres");
        if (Park.PathWidth < 1f || Park.PathWidth > 20f) p.Add("Park.PathWidth must be 1..20 metres");
        if (Groves.Count is < 0 or > 1000) p.Add("Groves.Count must be 0..1000");
        CheckRange(p, "Groves.Distance", Groves.Distance, 0f, 3000f);
        CheckCounts(p, "Groves.Trees", Groves.Trees, 0, 50);
        if (Groves.StreetClearance < 0f || Groves.TreeClearance < 0f || Groves.EdgeMargin < 0f)
            p.Add("Groves.StreetClearance, TreeClearance and EdgeMargin must not be negative");
        CheckRange(p, "Streets.TreeScale", Streets.TreeScale, 0.1f, 5f);
        if (Streets.LampsFromCorner < 0f || Streets.LampsFromCorner > LotSize * 0.5f) p.Add("Streets.LampsFromCorner must be 0..half of LotSize");
        CheckRange(p, "Downtown.SplitAt", Downtown.SplitAt, 0.1f, 0.9f);
        CheckRange(p, "Downtown.ShaftOnPodium", Downtown.ShaftOnPodium, 0.1f, 1f);
        CheckRange(p, "Downtown.ShaftUnderCrown", Downtown.ShaftUnderCrown, 0.1f, 1f);
        CheckRange(p, "Downtown.CrownScale", Downtown.CrownScale, 0.1f, 1f);
        CheckCounts(p, "Downtown.PodiumFloors", Downtown.PodiumFloors, 1, 20);
        if (Downtown.HeightSkew < 0.1f || Downtown.HeightSkew > 10f) p.Add("Downtown.HeightSkew must be 0.1..10");
        if (Downtown.EdgeHeight < 0f || Downtown.CentreLift < 0f) p.Add("Downtown.EdgeHeight and CentreLift must not be negative");
        if (Downtown.PodiumSetback < 0f || Downtown.PodiumSetback > 1f) p.Add("Downtown.PodiumSetback is a share of the setback, 0..1");
        if (Downtown.LeastShaft < 3f) p.Add("Downtown.LeastShaft must be at least 3 metres");
        if (Downtown.LeastFloors < 1 || Downtown.LeastCrownFloors < 1 || MidRise.LeastFloors < 1)
            p.Add("Downtown.LeastFloors, Downtown.LeastCrownFloors and MidRise.LeastFloors must be at least 1");
        CheckCounts(p, "MidRise.Parcels", MidRise.Parcels, 1, 8);
        CheckCounts(p, "MidRise.CarParkCars", MidRise.CarParkCars, 0, 30);
        if (MidRise.CarParkBay < 2f) p.Add("MidRise.CarParkBay must be at least 2 metres");
        if (Houses.GardenMargin < 0f || Houses.YardTreeStray < 0f) p.Add("Houses.GardenMargin and YardTreeStray must not be negative");
        CheckRange(p, "Houses.GardenTreeScale", Houses.GardenTreeScale, 0.1f, 5f);
        CheckRange(p, "Houses.YardTreeScale", Houses.YardTreeScale, 0.1f, 5f);
        if (Park.SquareSize < 0f || Park.SquareSize > LotSize) p.Add("Park.SquareSize must be 0..LotSize");
        if (Plaza.Border < 0f || Plaza.Border > LotSize * 0.5f) p.Add("Plaza.Border must be 0..half of LotSize");
        if (Plaza.SquareSize < 0f || Plaza.SquareSize > LotSize) p.Add("Plaza.SquareSize must be 0..LotSize");
        if (Plaza.Planters is < 0 or > 64) p.Add("Plaza.Planters must be 0..64");
        if (Plaza.PlanterRing < 0f || Plaza.BenchRing < 0f || Plaza.PlanterRing > LotSize * 0.5f || Plaza.BenchRing > LotSize * 0.5f)
            p.Add("Plaza.PlanterRing and BenchRing must be 0..half of LotSize");
        if (Plaza.LampOffset < 0f || Plaza.LampOffset > LotSize * 0.5f) p.Add("Plaza.LampOffset must be 0..half of LotSize");
        if (BusStation.Platforms is < 2 or > 6) p.Add("BusStation.Platforms must be 2..6");
        if (BusStation.BenchesPerPlatform is < 0 or > 20) p.Add("BusStation.BenchesPerPlatform must be 0..20");
        if (BusStation.BayLineSpacing < 1f) p.Add("BusStation.BayLineSpacing must be at least 1 metre");
        if (BusStation.TerminalHeight < 3f || BusStation.GroundFloor < 2.5f || BusStation.FloorHeight < 2.5f)
            p.Add("BusStation.TerminalHeight must be at least 3 metres, and its GroundFloor and FloorHeight at least 2.5");
        if (Farm.FieldShare < 0.1f || Farm.FieldShare > 0.8f) p.Add("Farm.FieldShare must be 0.1..0.8 (the yard takes the rest)");
        if (Farm.FurrowWidth < 0.5f) p.Add("Farm.FurrowWidth must be at least 0.5 metres");
        if (Farm.HayBales is < 0 or > 100 || Farm.YardTrees is < 0 or > 50) p.Add("Farm.HayBales must be 0..100 and Farm.YardTrees 0..50");
        CheckRange(p, "Farm.YardTreeScale", Farm.YardTreeScale, 0.1f, 5f);
        if (Farm.GateWidth < 0f || Compound.GateWidth < 0f) p.Add("Farm.GateWidth and Compound.GateWidth must not be negative");
        CheckRange(p, "Compound.WarehouseHeight", Compound.WarehouseHeight, 3f, 40f);
        if (Compound.WarehouseDepth < 4f || Compound.WarehouseDepth > LotSize * 0.5f) p.Add("Compound.WarehouseDepth must be 4..half of LotSize");
        CheckCounts(p, "Compound.ContainerStack", Compound.ContainerStack, 1, 6);
        if (Compound.Containers is < 0 or > 100 || Compound.Barrels is < 0 or > 100) p.Add("Compound.Containers and Compound.Barrels must be 0..100");
        if (Civilians.StrollPoints is < 3 or > 24) p.Add("Civilians.StrollPoints must be 3..24");
        if (Civilians.ParkStroll < 1f || Civilians.PlazaStroll < 1f) p.Add("Civilians.ParkStroll and PlazaStroll must be at least 1 metre");
        if (Places.SpawnRadius < 0f) p.Add("Places.SpawnRadius must not be negative");
        return p;
    }

    /// <summary>Every number of a record and of the records inside it, by dotted field name.</summary>
    private static IEnumerable<(string, float)> Numbers(object record, string prefix)
    {
        foreach (var prop in record.GetType().GetProperties())
        {
            if (!prop.CanWrite || prop.GetIndexParameters().Length > 0) continue;
            var value = prop.GetValue(record);
            var name = prefix + prop.Name;
            if (value is float f) yield return (name, f);
            else if (value is NumberRange r) { yield return (name, r.Min); yield return (name, r.Max); }
            else if (value != null && prop.PropertyType.IsDefined(typeof(SerializableAttribute), false))
                foreach (var inner in Numbers(value, name + ".")) yield return inner;
        }
    }

    private static void CheckRange(List<string> p, string name, NumberRange r, float lo, float hi)
    {
        if (!(r.Min <= r.Max) || r.Min < lo || r.Max > hi) p.Add($"{name} is [min, max] within {lo}..{hi}");
    }

    private static void CheckCounts(List<string> p, string name, CountRange r, int lo, int hi)
    {
        if (r.Min > r.Max || r.Min < lo || r.Max > hi) p.Add($"{name} is [min, max] within {lo}..{hi}");
    }

    /// <summary>The problems of <see cref="Problems"/> for the content loader, each at the field it names first.</summary>
    protected override IEnumerable<(string Field, string Reason)> ContentProblems() =>
        Problems().Select(x => (x[..x.IndexOfAny(FieldEnd)], x));

    private static readonly char[] FieldEnd = { ' ', '.', '[' };
}

[Serializable]
public sealed class DistrictHeights
{
    public NumberRange Downtown { get; set; } = new(60f, 200f);
    public NumberRange MidRise { get; set; } = new(14f, 32f);
    /// <summary>Wall height of houses (the roof goes on top).</summary>
    public NumberRange Houses { get; set; } = new(3.2f, 6.4f);
}

[Serializable]
public sealed class FacadeMeasures
{
    public float FloorHeight { get; set; } = 3.6f;
    /// <summary>Nominal width of one window bay; each face fits a whole number of bays.</summary>
    public float BayWidth { get; set; } = 3f;
    /// <summary>Share of windows lit warm in the facade texture.</summary>
    public float LitWindows { get; set; } = 0.16f;
}

[Serializable]
public sealed class StreetDetail
{
    public float LampSpacing { get; set; } = 34f;
    public bool TrafficLights { get; set; } = true;
    public bool Crossings { get; set; } = true;
    /// <summary>Trees along pavements of downtown and mid-rise blocks, per block side.</summary>
    public int TreesPerSide { get; set; } = 2;
    public NumberRange TreeScale { get; set; } = new(0.7f, 0.95f);
    /// <summary>The first and last lamp of a block side stand this far from its corners.</summary>
    public float LampsFromCorner { get; set; } = 9f;
    /// <summary>Chance of a hydrant on a block side.</summary>
    public float HydrantChance { get; set; } = 0.6f;
    /// <summary>Chance of a bus shelter on a side of a city block.</summary>
    public float BusShelterChance { get; set; } = 0.35f;
}

[Serializable]
public sealed class SkyAnchorLayout
{
    /// <summary>Height band of the anchors over the streets (and over everything lower than them).</summary>
    public NumberRange StreetLevel { get; set; } = new(48f, 54f);
    /// <summary>How far above a tower's roof its own anchor hangs.</summary>
    public NumberRange AboveRoof { get; set; } = new(32f, 48f);
    /// <summary>Side of one street-level anchor slab.</summary>
    public float TileSize { get; set; } = 124f;
    /// <summary>How far a roof anchor reaches past its tower's edges.</summary>
    public float RoofMargin { get; set; } = 42f;
    public float Thickness { get; set; } = 2f;
}

[Serializable]
public sealed class CivilianPaths
{
    /// <summary>Waypoints along each side of a block's pavement (the first at the corner).</summary>
    public int WaypointsPerSide { get; set; } = 1;
    /// <summary>District letters whose blocks get no walking group.</summary>
    public string Skip { get; set; } = "FC";
    /// <summary>Points of the ring walked across a park or plaza, and the ring's radius on each.</summary>
    public int StrollPoints { get; set; } = 6;
    public float ParkStroll { get; set; } = 13f;
    public float PlazaStroll { get; set; } = 20f;
}

[Serializable]
public sealed class TrafficLayout
{
    public float WaypointSpacing { get; set; } = 30f;
    /// <summary>Every n-th waypoint of a route is where a car starts.</summary>
    public int SpawnEvery { get; set; } = 5;
    public List<TrafficRoute> Routes { get; set; } = new();
}

[Serializable]
/// <summary>A closed loop around the rectangle of streets from..to (street numbers along x and z).</summary>
public sealed class TrafficRoute
{
    public int[] From { get; set; } = { 0, 0 };
    public int[] To { get; set; } = { 1, 1 };
    public bool Clockwise { get; set; } = true;
    /// <summary>0 is the lane by the kerb.</summary>
    public int Lane { get; set; }
}

[Serializable]
public sealed class PlaceOptions
{
    /// <summary>Rooftop spots on the tallest towers.</summary>
    public int Rooftops { get; set; } = 4;
    /// <summary>Spawn points generated around each place.</summary>
    public int SpawnPoints { get; set; } = 6;
    /// <summary>The widest ring the spawn points stand on (a small place's ring is smaller).</summary>
    public float SpawnRadius { get; set; } = 22f;
}

[Serializable]
public sealed class SkylineLayout
{
    public float Radius { get; set; } = 430f;
    public int Segments { get; set; } = 24;
    public NumberRange Heights { get; set; } = new(35f, 150f);
}

/// <summary>How downtown blocks are cut into towers and how the towers are shaped.</summary>
[Serializable]
public sealed class DowntownLayout
{
    /// <summary>Chance that a block holds one tower; else <see cref="TwoTowersChance"/> of two, else four.</summary>
    public float OneTowerChance { get; set; } = 0.22f;
    public float TwoTowersChance { get; set; } = 0.45f;
    /// <summary>Gap between the parcels of a block.</summary>
    public float ParcelGap { get; set; } = 10f;
    /// <summary>Where a block is cut into parcels, as a share of its side.</summary>
    public NumberRange SplitAt { get; set; } = new(0.42f, 0.58f);
    /// <summary>Power of the random height draw: above 1 makes low towers commoner than tall ones.</summary>
    public float HeightSkew { get; set; } = 1.25f;
    /// <summary>Share of the height range a tower at the city's edge can reach, and what the middle adds to it.</summary>
    public float EdgeHeight { get; set; } = 0.45f;
    public float CentreLift { get; set; } = 0.8f;
    /// <summary>How far a tower stands back from its parcel's edge.</summary>
    public NumberRange Setback { get; set; } = new(3.5f, 8f);
    /// <summary>No tower face is longer (keeps towers slender).</summary>
    public float LongestFace { get; set; } = 58f;
    public float GlassChance { get; set; } = 0.6f;
    public float GroundFloor { get; set; } = 5.4f;
    /// <summary>Added to the facades' floor height: office floors are a little taller.</summary>
    public float ExtraFloorHeight { get; set; } = 0.2f;
    /// <summary>Chance of a podium under the shaft, for footprints wider than <see cref="PodiumFromSide"/> both ways.</summary>
    public float PodiumChance { get; set; } = 0.45f;
    public float PodiumFromSide { get; set; } = 26f;
    public float LongestPodiumFace { get; set; } = 70f;
    /// <summary>The podium's setback as a share of the shaft's.</summary>
    public float PodiumSetback { get; set; } = 0.4f;
    public CountRange PodiumFloors { get; set; } = new(2, 3);
    /// <summary>The shaft's footprint over a podium, as a share of the tower's footprint.</summary>
    public NumberRange ShaftOnPodium { get; set; } = new(0.72f, 0.9f);
    /// <summary>The least height of a shaft, whatever the drawn height.</summary>
    public float LeastShaft { get; set; } = 24f;
    public int LeastFloors { get; set; } = 4;
    /// <summary>Chance of a narrower crown on top, for towers taller than <see cref="CrownFromHeight"/>.</summary>
    public float CrownChance { get; set; } = 0.55f;
    public float CrownFromHeight { get; set; } = 100f;
    /// <summary>The shaft's share of the height when a crown sits on it.</summary>
    public NumberRange ShaftUnderCrown { get; set; } = new(0.72f, 0.84f);
    /// <summary>The crown's footprint as a share of the shaft's.</summary>
    public NumberRange CrownScale { get; set; } = new(0.6f, 0.78f);
    public int LeastCrownFloors { get; set; } = 3;
    /// <summary>Planters go on forecourts deeper than this.</summary>
    public float PlantersFromSetback { get; set; } = 5f;
}

/// <summary>How mid-rise blocks are filled.</summary>
[Serializable]
public sealed class MidRiseLayout
{
    /// <summary>Gap between the buildings of a block.</summary>
    public NumberRange Gap { get; set; } = new(5f, 8f);
    /// <summary>Parcels along x and (drawn again) along z.</summary>
    public CountRange Parcels { get; set; } = new(2, 3);
    /// <summary>Chance that a parcel is a car park instead of a building.</summary>
    public float CarParkChance { get; set; } = 0.1f;
    public CountRange CarParkCars { get; set; } = new(2, 5);
    /// <summary>From one parked car to the next along the row.</summary>
    public float CarParkBay { get; set; } = 4.5f;
    public int LeastFloors { get; set; } = 3;
    public float BrickChance { get; set; } = 0.6f;
    public float GroundFloor { get; set; } = 4.4f;
    /// <summary>How far a building stands back from its parcel's edge.</summary>
    public NumberRange Setback { get; set; } = new(0.5f, 2.5f);
}

/// <summary>The houses of low blocks: eight round a shared garden.</summary>
[Serializable]
public sealed class HouseLayout
{
    public int GardenTrees { get; set; } = 5;
    /// <summary>Garden trees keep this far inside the garden's edge.</summary>
    public float GardenMargin { get; set; } = 4f;
    public NumberRange GardenTreeScale { get; set; } = new(0.8f, 1.3f);
    /// <summary>Chance that a corner house faces the side street.</summary>
    public float CornerTurnChance { get; set; } = 0.5f;
    /// <summary>Along the street.</summary>
    public NumberRange Width { get; set; } = new(10f, 14f);
    public NumberRange Depth { get; set; } = new(8.5f, 11.5f);
    /// <summary>From the house's front to the pavement.</summary>
    public NumberRange FrontYard { get; set; } = new(5f, 8f);
    /// <summary>Walls at least this high get two storeys.</summary>
    public float TwoStoreysFrom { get; set; } = 4.6f;
    public float GroundFloor { get; set; } = 3.2f;
    public float FloorHeight { get; set; } = 3f;
    public NumberRange RoofRise { get; set; } = new(2.2f, 3.6f);
    /// <summary>Chance that the back-yard tree is a conifer.</summary>
    public float ConiferChance { get; set; } = 0.3f;
    /// <summary>How far the back-yard tree strays from the yard's middle, each way.</summary>
    public float YardTreeStray { get; set; } = 3f;
    public NumberRange YardTreeScale { get; set; } = new(0.8f, 1.2f);
    /// <summary>Chance of a car in the drive.</summary>
    public float CarChance { get; set; } = 0.45f;
}

/// <summary>The park: two crossing paths, a pond, trees on a loose grid.</summary>
[Serializable]
public sealed class ParkLayout
{
    public float PathWidth { get; set; } = 5f;
    /// <summary>Side of the paved square where the paths cross, round the fountain.</summary>
    public float SquareSize { get; set; } = 22f;
    public float FountainSize { get; set; } = 7f;
    public float TreeSpacing { get; set; } = 9f;
    /// <summary>How far a tree may stray from its grid point, each way.</summary>
    public float TreeJitter { get; set; } = 3f;
    /// <summary>Chance that a grid point stays empty.</summary>
    public float TreeGapChance { get; set; } = 0.3f;
    public float ConiferChance { get; set; } = 0.25f;
    public NumberRange TreeScale { get; set; } = new(0.9f, 1.5f);
}

/// <summary>Groves of trees on the land beyond the streets.</summary>
[Serializable]
public sealed class GroveLayout
{
    /// <summary>How many groves are tried (those that would stand by the streets are left out).</summary>
    public int Count { get; set; } = 70;
    /// <summary>Trees tried in each grove.</summary>
    public CountRange Trees { get; set; } = new(2, 5);
    /// <summary>From the streets' edge outward (and at least the nearest distance short of the outskirts' edge).</summary>
    public NumberRange Distance { get; set; } = new(40f, 320f);
    /// <summary>How far the trees of a grove stray from its middle, each way.</summary>
    public float Spread { get; set; } = 9f;
    /// <summary>A grove's middle stays this far from the streets' edge, and each of its trees this far.</summary>
    public float StreetClearance { get; set; } = 15f;
    public float TreeClearance { get; set; } = 12f;
    /// <summary>Groves stay this far inside the outskirts' edge.</summary>
    public float EdgeMargin { get; set; } = 20f;
    public float ConiferChance { get; set; } = 0.5f;
    public NumberRange TreeScale { get; set; } = new(0.9f, 1.5f);
}

/// <summary>The plaza: paving in rings, a fountain and monument, a ring of trees in planters with benches, kiosks, lamps.</summary>
[Serializable]
public sealed class PlazaLayout
{
    /// <summary>Width of the outer paving round the inner field.</summary>
    public float Border { get; set; } = 14f;
    /// <summary>Side of the square in the middle.</summary>
    public float SquareSize { get; set; } = 32f;
    public float FountainSize { get; set; } = 10f;
    /// <summary>Trees in planters on a ring of radius <see cref="PlanterRing"/>, a bench between each pair on <see cref="BenchRing"/>.</summary>
    public int Planters { get; set; } = 16;
    public float PlanterRing { get; set; } = 30f;
    public float BenchRing { get; set; } = 24f;
    public float TreeScale { get; set; } = 1.1f;
    /// <summary>Kiosks stand this far in from two corners of the lot.</summary>
    public float KioskInset { get; set; } = 10f;
    /// <summary>The four lamps stand this far from the middle along x and z.</summary>
    public float LampOffset { get; set; } = 40f;
}

/// <summary>The bus station: a terminal along the northern edge, platforms under canopies with buses between them.</summary>
[Serializable]
public sealed class BusStationLayout
{
    public float TerminalHeight { get; set; } = 9f;
    public float GroundFloor { get; set; } = 5f;
    public float FloorHeight { get; set; } = 4f;
    /// <summary>Platforms spread evenly over the bays, the first and last 10 m from their ends.</summary>
    public int Platforms { get; set; } = 3;
    public int BenchesPerPlatform { get; set; } = 3;
    public float BenchSpacing { get; set; } = 20f;
    /// <summary>Chance of a bus on the south side of each platform, and on the north side of all but the last.</summary>
    public float BusChance { get; set; } = 0.8f;
    public float SecondBusChance { get; set; } = 0.7f;
    /// <summary>How far a bus strays along its bay, each way.</summary>
    public float BusStray { get; set; } = 4f;
    /// <summary>From one painted bay line to the next.</summary>
    public float BayLineSpacing { get; set; } = 6f;
}

/// <summary>The farm: fields in furrows on the far side, a yard with a house, a barn, silos, hay bales and trees.</summary>
[Serializable]
public sealed class FarmLayout
{
    /// <summary>Share of the lot's depth under the fields.</summary>
    public float FieldShare { get; set; } = 0.58f;
    /// <summary>Width of one furrow; they alternate soil and crop.</summary>
    public float FurrowWidth { get; set; } = 3f;
    public int HayBales { get; set; } = 9;
    /// <summary>A row of trees along the yard's far edge.</summary>
    public int YardTrees { get; set; } = 6;
    public float YardTreeSpacing { get; set; } = 6f;
    public NumberRange YardTreeScale { get; set; } = new(1f, 1.4f);
    /// <summary>The opening in the fence toward the city.</summary>
    public float GateWidth { get; set; } = 10f;
}

/// <summary>The fenced compound: a wall with a gate, two warehouses, stacked containers, barrels, a watchtower.</summary>
[Serializable]
public sealed class CompoundLayout
{
    public float WallHeight { get; set; } = 3.4f;
    public float GateWidth { get; set; } = 12f;
    public float WarehouseDepth { get; set; } = 22f;
    public NumberRange WarehouseHeight { get; set; } = new(8f, 11f);
    /// <summary>Container stacks tried (those in the open middle or by a warehouse are left out), and containers per stack.</summary>
    public int Containers { get; set; } = 10;
    public CountRange ContainerStack { get; set; } = new(1, 2);
    /// <summary>Containers keep out of a square of this half-side in the middle of the yard.</summary>
    public float OpenMiddle { get; set; } = 10f;
    public int Barrels { get; set; } = 12;
    /// <summary>How far barrels stray from the yard's middle, each way.</summary>
    public float BarrelSpread { get; set; } = 14f;
}
