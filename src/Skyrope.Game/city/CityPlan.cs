using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>An axis-aligned rectangle on the ground (x and z).</summary>
public readonly record struct GroundRect(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
    public Vector2 Center => new((X0 + X1) * 0.5f, (Z0 + Z1) * 0.5f);
    public GroundRect Inset(float d) => new(X0 + d, Z0 + d, X1 - d, Z1 - d);
    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
}

public static class GroundRectMeshes
{
    /// <summary>The rectangle as a flat face at height <paramref name="y"/> (see <see cref="MeshBuilder.Ground"/>).</summary>
    public static void Ground(this MeshBuilder g, GroundRect r, float y, Color color) => g.Ground(r.X0, r.Z0, r.X1, r.Z1, y, color);
}

/// <summary>The look of a facade: which band of the facade texture its windows come from.</summary>
public enum FacadeStyle { Glass = 0, Office = 1, Brick = 2, House = 3 }

public enum RoofShape { Flat, Gable }

/// <summary>One box of a building: towers stack several (podium, shaft, crown).</summary>
public sealed record BuildingTier(Vector3 Center, Vector3 Size)
{
    public float Bottom => Center.Y - Size.Y * 0.5f;
    public float Top => Center.Y + Size.Y * 0.5f;
}

/// <summary>One building: its boxes from the ground up, its look and how it can be used.</summary>
public sealed class BuildingPlan
{
    public int Id;
    public District District;
    public FacadeStyle Style;
    public Color Tint;
    public RoofShape Roof;
    /// <summary>Flat-roofed buildings are climbable: their walls go on the climb layer with a top edge marker.</summary>
    public bool Climbable;
    /// <summary>Ground floor height (a taller lobby or shop row).</summary>
    public float GroundFloor;
    public float FloorHeight;
    /// <summary>Height of the gable on top of the walls (pitched roofs only).</summary>
    public float RoofRise;
    /// <summary>Which way the ridge of a pitched roof runs: along x (true) or along z.</summary>
    public bool RidgeAlongX;
    public readonly List<BuildingTier> Tiers = new();
    public string Name = "";

    public BuildingTier TopTier => Tiers[^1];
    public float Height => Tiers[^1].Top;
}

/// <summary>A block between four streets.</summary>
public sealed class BlockPlan
{
    public int X, Z;
    public District District;
    /// <summary>The block with its pavements.</summary>
    public GroundRect Outer;
    /// <summary>Inside the pavements.</summary>
    public GroundRect Lot;
}

public enum PropKind
{
    StreetLamp,
    TrafficLight,
    Tree,
    Conifer,
    Bench,
    Bin,
    Hydrant,
    Planter,
    Fountain,
    Monument,
    Kiosk,
    BusShelter,
    Bus,
    Canopy,
    Silo,
    HayBale,
    Container,
    Watchtower,
    Barrel,
    FenceRun,
    WallRun,
    Pond,
    ParkedCar,
}

/// <summary>A piece of street furniture or a yard feature. <see cref="Size"/> means what the kind needs (length of a fence, size of a pond).</summary>
public readonly record struct PropPlan(PropKind Kind, Vector3 Position, float Yaw, Vector3 Size, int Variant = 0);

public enum SurfaceKind { Asphalt, Paving, Grass, Dirt, Field, PlazaPaving, Concrete }

/// <summary>A flat piece of ground at a height.</summary>
public readonly record struct SurfacePlan(SurfaceKind Kind, GroundRect Rect, float Height, Color Tint);

/// <summary>A paint mark on the road.</summary>
public readonly record struct MarkingPlan(Vector3 Center, Vector2 Size, float Yaw, Color Color);

/// <summary>An invisible slab on the sky layer for rope shots.</summary>
public readonly record struct SkyAnchorPlan(Vector3 Center, Vector3 Size);

/// <summary>A named group of ordered points (civilian walk or traffic loop).</summary>
public sealed class PointGroup
{
    public string Name = "";
    public readonly List<Vector3> Points = new();
    /// <summary>For traffic: where cars start (same length as <see cref="Points"/>).</summary>
    public readonly List<bool> Spawns = new();
}

/// <summary>A place missions refer to: where it stands, which way it faces, where enemies can appear around it.</summary>
public sealed class PlacePlan
{
    public string Name = "";
    public Vector3 Position;
    public float Yaw;
    /// <summary>The ground (or roof) area the place covers, for keeping points on it.</summary>
    public GroundRect Area;
    public readonly List<Vector3> SpawnPoints = new();
    /// <summary>Named spots of the place (a gate, a door), in world space.</summary>
    public readonly List<(string Name, Vector3 Position, float Yaw)> Spots = new();
}

/// <summary>Everything the generator decided, before a single object or mesh exists.</summary>
public sealed class CityPlan
{
    public CityParameters Parameters = null!;
    /// <summary>The street grid's outer edge.</summary>
    public GroundRect Bounds;
    public float[] StreetsX = Array.Empty<float>();
    public float[] StreetsZ = Array.Empty<float>();
    public readonly List<BlockPlan> Blocks = new();
    public readonly List<BuildingPlan> Buildings = new();
    public readonly List<PropPlan> Props = new();
    public readonly List<SurfacePlan> Surfaces = new();
    public readonly List<MarkingPlan> Markings = new();
    public readonly List<SkyAnchorPlan> SkyAnchors = new();
    public readonly List<PointGroup> CivilianGroups = new();
    public readonly List<PointGroup> TrafficRoutes = new();
    public readonly List<PlacePlan> Places = new();

    public PlacePlan? Place(string name) => Places.Find(p => p.Name == name);
}
