/*
 * Turns boxes and walkable areas into a height grid, then answers position and route questions on
 * it. The constructor bakes in a fixed order: Rasterise fills the floor heights, Decompose groups
 * cells, Connect finds portals between the groups, and LabelRegions walks the finished portal
 * table. CalculatePath snaps both ends with SamplePosition, compares regions, runs Search, and
 * hands the portals along the found chain to Funnel. Baked arrays stay fixed after construction,
 * but path queries overwrite the search arrays, heap and portal buffers, so CalculatePath calls on
 * one instance must not overlap. Ground points are Vector2 values whose Y holds world Z.
 */
using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Navigation;

/// <summary>
/// Walkable ground baked from static geometry: a grid of cells at street level merged into rectangles joined by
/// portals. Path queries run A* over the rectangles (binary heap on arrays kept between queries) and pull a
/// string through the portals, giving the corner points of the shortest route in that corridor. Queries do not
/// allocate once warm. One instance per engine is its service (<see cref="Install"/>, <see cref="For"/>).
/// </summary>
public sealed class NavigationData
{
    private readonly int _w, _h;
    private readonly float _cell;
    private readonly Vector2 _origin;
    private readonly float _stepHeight;
    /// <summary>
    /// Indexed z * _w + x, like _rectOf. NaN is the only mark of a blocked cell, and since NaN
    /// compares unequal to everything, tests must use float.IsNaN.
    /// </summary>
    private readonly float[] _floor;      // per cell; NaN where blocked
    private readonly int[] _rectOf;       // per cell; -1 where blocked

    // rectangles: cell bounds [x0, x1) x [z0, z1), floor height, connected region
    private readonly int[] _rx0, _rz0, _rx1, _rz1, _region;
    private readonly float[] _rHeight;
    // portals, grouped by rectangle (CSR)
    private readonly int[] _edgeStart;
    /// <summary>
    /// The portals leaving rectangle r are the indices from _edgeStart[r] up to, but not including,
    /// _edgeStart[r + 1]. The same index picks the target here and the portal's end points in
    /// _edgeA and _edgeB.
    /// </summary>
    private readonly int[] _edgeTo;
    private readonly Vector2[] _edgeA, _edgeB;

    // A* working arrays
    private readonly float[] _g;
    /// <summary>
    /// An entry of _g, _parent, _parentEdge, _entry or _closed means something only while the
    /// rectangle's _stamp equals the current _generation. That spares a query from clearing these
    /// arrays.
    /// </summary>
    private readonly int[] _parent, _parentEdge, _stamp;
    private readonly Vector2[] _entry;
    private readonly bool[] _closed;
    private int _generation;
    private readonly float[] _heapKey;
    private readonly int[] _heapNode;
    private int _heapCount;
    /// <summary>
    /// Rectangles of the found route from the goal backwards, without the start rectangle.
    /// </summary>
    private readonly int[] _chain;
    private Vector2[] _portalL = new Vector2[64], _portalR = new Vector2[64];

    public float CellSize => _cell;
    public int Width => _w;
    public int Depth => _h;
    public Vector2 Origin => _origin;
    public int RectangleCount => _rx0.Length;
    /// <summary>
    /// Counts directed portals: a border shared by two rectangles is stored once for each direction
    /// and so adds two.
    /// </summary>
    public int PortalCount => _edgeTo.Length;
    public int RegionCount { get; }
    public int WalkableCellCount { get; }

    /// <summary>Wider than this, a goal or start is not snapped onto the data and the query fails.</summary>
    public float SnapDistance { get; set; } = 3f;

    /// <summary>
    /// Each stage reads what the one before it wrote, so the order of the calls here matters. The
    /// rectangle arrays must be filled before Connect, and the portal table must be complete before
    /// LabelRegions.
    /// </summary>
    private NavigationData(NavBakeInput input)
    {
        // The lower bound keeps the divisions by _cell finite and stops a zero or negative cell
        // size from breaking the grid size.
        _cell = MathF.Max(0.05f, input.CellSize);
        _origin = input.Min;
        // Rounding up lets the grid cover the whole input area, so its far edge may lie up to a
        // cell beyond Max. The input's Y components are world Z.
        _w = Math.Max(1, (int)MathF.Ceiling((input.Max.X - input.Min.X) / _cell));
        _h = Math.Max(1, (int)MathF.Ceiling((input.Max.Y - input.Min.Y) / _cell));
        _stepHeight = input.StepHeight;
        int n = _w * _h;
        _floor = new float[n];
        _rectOf = new int[n];
        Rasterise(input);

        int walkable = 0;
        foreach (var f in _floor) if (!float.IsNaN(f)) walkable++;
        WalkableCellCount = walkable;

        var rects = Decompose();
        int rc = rects.Count;
        _rx0 = new int[rc]; _rz0 = new int[rc]; _rx1 = new int[rc]; _rz1 = new int[rc]; _rHeight = new float[rc]; _region = new int[rc];
        for (int i = 0; i < rc; i++)
        {
            var r = rects[i];
            _rx0[i] = r.x0; _rz0[i] = r.z0; _rx1[i] = r.x1; _rz1[i] = r.z1; _rHeight[i] = r.h;
        }
        var edges = Connect();
        _edgeStart = new int[rc + 1];
        // Edges of one rectangle must lie side by side for the _edgeStart ranges to work. Their
        // order within a rectangle carries no meaning.
        edges.Sort((a, b) => a.from.CompareTo(b.from));
        _edgeTo = new int[edges.Count];
        _edgeA = new Vector2[edges.Count];
        _edgeB = new Vector2[edges.Count];
        for (int i = 0; i < edges.Count; i++)
        {
            _edgeTo[i] = edges[i].to;
            _edgeA[i] = edges[i].a;
            _edgeB[i] = edges[i].b;
            // Counts are stored one slot ahead so that the running sum below turns them into start
            // offsets. With two rectangles and edges from 0, 0 and 1, the counts are 0, 2, 1 and
            // the sums 0, 2, 3: rectangle 0 owns edges 0 and 1, rectangle 1 owns edge 2.
            _edgeStart[edges[i].from + 1]++;
        }
        for (int i = 0; i < rc; i++) _edgeStart[i + 1] += _edgeStart[i];
        RegionCount = LabelRegions();

        _g = new float[rc];
        _parent = new int[rc];
        _parentEdge = new int[rc];
        _stamp = new int[rc];
        _entry = new Vector2[rc];
        _closed = new bool[rc];
        // Search relaxes an edge at most once per query, because a rectangle is expanded only when
        // it closes. One entry per edge plus the start therefore fits.
        _heapKey = new float[edges.Count + rc + 1];
        _heapNode = new int[edges.Count + rc + 1];
        _chain = new int[rc + 1];
    }

    /// <summary>Bakes navigation data from boxes of static geometry.</summary>
    public static NavigationData Bake(NavBakeInput input) => new(input);

    /// <summary>Makes this the engine's navigation data (what agents use).</summary>
    public NavigationData Install(Engine engine)
    {
        engine.SetService(this);
        return this;
    }

    public static NavigationData? For(Engine engine) => engine.GetService<NavigationData>();

    // ---- baking ----------------------------------------------------------------------------------------

    private void Rasterise(NavBakeInput input)
    {
        float ground = input.GroundHeight;
        Array.Fill(_floor, ground);
        // An empty list leaves the whole grid walkable at ground height. Otherwise a cell stays
        // open only if its centre lies in at least one area, edges included.
        if (input.WalkableAreas.Count > 0)
        {
            for (int z = 0; z < _h; z++)
                for (int x = 0; x < _w; x++)
                {
                    var c = CellCenter(x, z);
                    bool inside = false;
                    foreach (var (mn, mx) in input.WalkableAreas)
                        if (c.X >= mn.X && c.X <= mx.X && c.Y >= mn.Y && c.Y <= mx.Y) { inside = true; break; }
                    if (!inside) _floor[z * _w + x] = float.NaN;
                }
        }
        // low boxes raise the floor under their own footprint
        foreach (var b in input.Boxes)
        {
            var (bottom, top) = VerticalSpan(b);
            // Only boxes whose top is above the ground but within one step of it become floor.
            // With ground 0 and a step of 0.3, a kerb of 0.15 raises its cells, while a block of
            // 0.5 is left to the blocking pass.
            if (top <= ground + 1e-3f || top > ground + input.StepHeight || bottom > ground + input.StepHeight) continue;
            ForCellsUnder(b, 0f, (x, z) =>
            {
                int i = z * _w + x;
                // Where low boxes overlap, the highest top wins whatever their order in the list.
                // Cells outside the walkable areas stay blocked.
                if (!float.IsNaN(_floor[i]) && top > _floor[i]) _floor[i] = top;
            });
        }
        // tall boxes block, grown by the agent radius
        foreach (var b in input.Boxes)
        {
            var (bottom, top) = VerticalSpan(b);
            ForCellsUnder(b, input.AgentRadius, (x, z) =>
            {
                int i = z * _w + x;
                float f = _floor[i];
                if (float.IsNaN(f)) return;
                // Compares with the floor already raised by the low boxes, so this pass has to
                // come second. With a step of 0.3 and an agent height of 1.8, a box from 0 to 0.5
                // blocks a floor at 0 but not one at 0.2, and a box whose bottom is at 2.5 leaves
                // either floor open to walk beneath.
                if (top > f + input.StepHeight + 1e-3f && bottom < f + input.AgentHeight) _floor[i] = float.NaN;
            });
        }
        // the outer border never walks (keeps agents inside the data)
        for (int x = 0; x < _w; x++) { _floor[x] = float.NaN; _floor[(_h - 1) * _w + x] = float.NaN; }
        for (int z = 0; z < _h; z++) { _floor[z * _w] = float.NaN; _floor[z * _w + _w - 1] = float.NaN; }
    }

    /// <summary>
    /// Adds up how far each rotated half axis reaches vertically, which gives half the height of
    /// the box's world bounds. A box with half extents of 1 tilted 45 degrees about X reaches 0.707
    /// + 0.707, about 1.414, above and below its centre.
    /// </summary>
    private static (float bottom, float top) VerticalSpan(NavBox b)
    {
        float ext = 0f;
        var axes = new[] { Vector3.UnitX * b.HalfExtents.X, Vector3.UnitY * b.HalfExtents.Y, Vector3.UnitZ * b.HalfExtents.Z };
        foreach (var a in axes) ext += MathF.Abs(Vector3.Transform(a, b.Rotation).Y);
        return (b.Center.Y - ext, b.Center.Y + ext);
    }

    /// <summary>
    /// Calls visit for the grid cells a box covers when widened by grow. The candidates come from
    /// the box's world XZ bounds clamped to the grid, so a box wholly outside gives an empty loop.
    /// </summary>
    private void ForCellsUnder(NavBox b, float grow, Action<int, int> visit)
    {
        var inv = Quaternion.Inverse(b.Rotation);
        // XZ extent of the box
        float ex = 0f, ez = 0f;
        foreach (var a in new[] { Vector3.UnitX * b.HalfExtents.X, Vector3.UnitY * b.HalfExtents.Y, Vector3.UnitZ * b.HalfExtents.Z })
        {
            var w = Vector3.Transform(a, b.Rotation);
            ex += MathF.Abs(w.X);
            ez += MathF.Abs(w.Z);
        }
        int x0 = Math.Max(0, (int)MathF.Floor((b.Center.X - ex - grow - _origin.X) / _cell));
        int x1 = Math.Min(_w - 1, (int)MathF.Floor((b.Center.X + ex + grow - _origin.X) / _cell));
        int z0 = Math.Max(0, (int)MathF.Floor((b.Center.Z - ez - grow - _origin.Y) / _cell));
        int z1 = Math.Min(_h - 1, (int)MathF.Floor((b.Center.Z + ez + grow - _origin.Y) / _cell));
        // The absolute value lets an upside-down box count as upright too. A tilted box skips the
        // exact footprint test, so all cells within its widened bounds are visited.
        bool upright = MathF.Abs(Vector3.Transform(Vector3.UnitY, b.Rotation).Y) > 0.999f;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var c = CellCenter(x, z);
                if (upright)
                {
                    // distance from the cell centre to the box footprint in the box's own axes
                    var local = Vector3.Transform(new Vector3(c.X, b.Center.Y, c.Y) - b.Center, inv);
                    float dx = MathF.Max(0f, MathF.Abs(local.X) - b.HalfExtents.X);
                    float dz = MathF.Max(0f, MathF.Abs(local.Z) - b.HalfExtents.Z);
                    // The distance is measured to the nearest point of the footprint, which rounds
                    // the grown corners. With grow 0.4, offsets of 0.3 on both axes give 0.18
                    // against 0.16 and the cell is skipped, though 0.3 on one axis alone would
                    // pass. The small tolerance keeps centres that lie on the edge.
                    if (dx * dx + dz * dz > grow * grow + 1e-6f) continue;
                }
                visit(x, z);
            }
    }

    private Vector2 CellCenter(int x, int z) => new(_origin.X + (x + 0.5f) * _cell, _origin.Y + (z + 0.5f) * _cell);

    /// <summary>
    /// Greedy merge in row order: the first free cell grows along X as far as it can, then whole
    /// rows are added along Z while each cell in them is free. Each walkable cell ends up in
    /// exactly one rectangle, whose index is its position in the list.
    /// </summary>
    private List<(int x0, int z0, int x1, int z1, float h)> Decompose()
    {
        Array.Fill(_rectOf, -1);
        var rects = new List<(int, int, int, int, float)>();
        for (int z = 0; z < _h; z++)
        {
            for (int x = 0; x < _w; x++)
            {
                int i = z * _w + x;
                if (_rectOf[i] >= 0 || float.IsNaN(_floor[i])) continue;
                // Later cells are compared with this first cell's height and not with their
                // neighbours, so a gentle slope cannot creep into one rectangle.
                float h = _floor[i];
                int x1 = x + 1;
                while (x1 < _w && Free(x1, z, h)) x1++;
                int z1 = z + 1;
                while (z1 < _h)
                {
                    bool rowOk = true;
                    for (int k = x; k < x1 && rowOk; k++) rowOk = Free(k, z1, h);
                    if (!rowOk) break;
                    z1++;
                }
                int id = rects.Count;
                for (int zz = z; zz < z1; zz++)
                    for (int xx = x; xx < x1; xx++) _rectOf[zz * _w + xx] = id;
                rects.Add((x, z, x1, z1, h));
            }
        }
        return rects;
    }

    private bool Free(int x, int z, float h)
    {
        int i = z * _w + x;
        return _rectOf[i] < 0 && !float.IsNaN(_floor[i]) && MathF.Abs(_floor[i] - h) < 0.01f;
    }

    /// <summary>
    /// Looks at the row or column of cells just past each rectangle's far sides and turns each run
    /// of cells owned by one neighbour into a portal. Near sides need no scan, as the neighbour
    /// there finds the shared border from its own far side.
    /// </summary>
    private List<(int from, int to, Vector2 a, Vector2 b)> Connect()
    {
        var edges = new List<(int, int, Vector2, Vector2)>();
        for (int r = 0; r < _rx0.Length; r++)
        {
            // right side and top side only; each edge is added in both directions
            if (_rx1[r] < _w) Side(r, _rx1[r], _rz0[r], _rz1[r], vertical: true);
            if (_rz1[r] < _h) Side(r, _rz1[r], _rx0[r], _rx1[r], vertical: false);
        }
        return edges;

        void Side(int r, int line, int from, int to, bool vertical)
        {
            int k = from;
            while (k < to)
            {
                int cell = vertical ? k * _w + line : line * _w + k;
                int other = _rectOf[cell];
                // A blocked cell or a height difference above one step leaves a gap with no
                // portal. If a side covers rows 3 to 7 and row 5 is blocked, with one neighbour on
                // rows 3 and 4 and another on 6 and 7, the portals span [3, 5) and [6, 8).
                if (other < 0 || MathF.Abs(_rHeight[other] - _rHeight[r]) > _stepHeight + 1e-3f) { k++; continue; }
                int start = k;
                while (k < to && _rectOf[vertical ? k * _w + line : line * _w + k] == other) k++;
                float fixedCoord = vertical ? _origin.X + line * _cell : _origin.Y + line * _cell;
                Vector2 a, b;
                if (vertical)
                {
                    a = new Vector2(fixedCoord, _origin.Y + start * _cell);
                    b = new Vector2(fixedCoord, _origin.Y + k * _cell);
                }
                else
                {
                    a = new Vector2(_origin.X + start * _cell, fixedCoord);
                    b = new Vector2(_origin.X + k * _cell, fixedCoord);
                }
                edges.Add((r, other, a, b));
                edges.Add((other, r, a, b));
            }
        }
    }

    /// <summary>
    /// Flood fill over the portals with an explicit stack. A rectangle is labelled before it is
    /// pushed, so it goes on the stack only once. Two rectangles share a label exactly when portals
    /// join them, which lets CalculatePath refuse a hopeless route without searching.
    /// </summary>
    private int LabelRegions()
    {
        Array.Fill(_region, -1);
        int regions = 0;
        var stack = new Stack<int>();
        for (int r = 0; r < _region.Length; r++)
        {
            if (_region[r] >= 0) continue;
            _region[r] = regions;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int e = _edgeStart[cur]; e < _edgeStart[cur + 1]; e++)
                {
                    int o = _edgeTo[e];
                    if (_region[o] >= 0) continue;
                    _region[o] = regions;
                    stack.Push(o);
                }
            }
            regions++;
        }
        return regions;
    }

    // ---- queries ---------------------------------------------------------------------------------------

    private bool CellOf(float x, float z, out int cx, out int cz)
    {
        // Floor, unlike a plain cast, sends coordinates just below the origin to -1 and not to
        // cell 0. The indices are set even when the result is false and must not be used for
        // lookups then.
        cx = (int)MathF.Floor((x - _origin.X) / _cell);
        cz = (int)MathF.Floor((z - _origin.Y) / _cell);
        return cx >= 0 && cz >= 0 && cx < _w && cz < _h;
    }

    /// <summary>Whether the point's cell is walkable.</summary>
    public bool IsWalkable(Vector3 p) => CellOf(p.X, p.Z, out int x, out int z) && !float.IsNaN(_floor[z * _w + x]);

    /// <summary>The street-level height under a point, or NaN off the data.</summary>
    public float FloorHeight(Vector3 p) => CellOf(p.X, p.Z, out int x, out int z) ? _floor[z * _w + x] : float.NaN;

    /// <summary>The connected region of the point's cell, or -1 off the data.</summary>
    public int RegionOf(Vector3 p)
    {
        if (!CellOf(p.X, p.Z, out int x, out int z)) return -1;
        int r = _rectOf[z * _w + x];
        return r < 0 ? -1 : _region[r];
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (at street level).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;
        int cx = (int)MathF.Floor((point.X - _origin.X) / _cell);
        int cz = (int)MathF.Floor((point.Z - _origin.Y) / _cell);
        // The extra ring takes in cells whose near edge is exactly maxDistance away. For 3 units
        // and cells of 0.5 the search reaches ring 7.
        int reach = (int)MathF.Ceiling(maxDistance / _cell) + 1;
        float best = float.MaxValue;
        Vector3 bestP = default;
        int bestRect = -1;
        // Rings grow around the point's own cell, which may itself lie outside the grid. With
        // cells of 0.5 and a best distance of 0.7, ring 1 cannot end the search, as ring 2 may
        // begin only 0.5 away, but after ring 2 nothing nearer can follow.
        for (int ring = 0; ring <= reach; ring++)
        {
            // cells on the square ring at Chebyshev distance `ring`
            for (int dz = -ring; dz <= ring; dz++)
            {
                // The first and last rows of a ring are walked in full, and the rows between them
                // only at their two ends. Ring 2 thus visits 5 + 5 + 3 * 2 = 16 cells.
                int step = (dz == -ring || dz == ring) ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(1, step))
                {
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= _w || z >= _h) continue;
                    int i = z * _w + x;
                    float f = _floor[i];
                    if (float.IsNaN(f)) continue;
                    float minX = _origin.X + x * _cell, minZ = _origin.Y + z * _cell;
                    var p = new Vector3(IntoCell(point.X, minX), f, IntoCell(point.Z, minZ));
                    // Height counts in the distance, so among cells at a similar range the one
                    // nearer to the point's own level wins.
                    float d = Vector3.Distance(p, point);
                    if (d < best) { best = d; bestP = p; bestRect = _rectOf[i]; }
                }
            }
            // a ring further out cannot be nearer than (ring) cells
            if (bestRect >= 0 && best <= ring * _cell) break;
        }
        // The square rings also reach cells beyond the radius, so the limit is checked once more
        // on the best hit.
        if (bestRect < 0 || best > maxDistance) return false;
        hit = new NavHit(bestP, best, _region[bestRect]);
        return true;
    }

    /// <summary>A coordinate moved into the half-open cell [min, min + cell), a hair inside when it was outside.</summary>
    private float IntoCell(float v, float min)
    {
        // The nudge keeps the result in the cell it was sampled from. A point exactly on the upper
        // edge would floor into the next cell, which may be blocked, and RectAt would then look up
        // the wrong rectangle.
        float e = _cell * 0.001f;
        if (v < min) return min + e;
        if (v >= min + _cell) return min + _cell - e;
        return v;
    }

    /// <summary>
    /// The corner points from <paramref name="from"/> to <paramref name="to"/> (both snapped onto the data within
    /// <see cref="SnapDistance"/>). False, with an invalid path, when either is off the data or no route joins them.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (!SamplePosition(from, SnapDistance, out var start) || !SamplePosition(to, SnapDistance, out var goal)) return false;
        int sr = RectAt(start.Position), gr = RectAt(goal.Position);
        // A different region means no portals connect the two, so the search is spared.
        if (sr < 0 || gr < 0 || _region[sr] != _region[gr]) return false;
        var s2 = new Vector2(start.Position.X, start.Position.Z);
        var g2 = new Vector2(goal.Position.X, goal.Position.Z);
        // A rectangle holds no blocked cells, so the straight line between two points in it is
        // already the route.
        if (sr == gr)
        {
            path.Add(start.Position);
            path.Add(goal.Position);
            path.Status = NavPathStatus.Complete;
            return true;
        }
        if (!Search(sr, gr, s2, g2)) return false;

        // the chain of rectangles, then the portals between them, oriented left/right along the way
        int count = 0;
        for (int r = gr; r != sr; r = _parent[r]) _chain[count++] = r;
        // One portal per rectangle in the chain, plus the start and goal as single points. Going
        // from rectangle 4 through 7 to 9, the chain is 9, 7 and there are four portals: start, 4
        // to 7, 7 to 9, goal.
        int portals = count + 2;
        if (_portalL.Length < portals)
        {
            Array.Resize(ref _portalL, portals * 2);
            Array.Resize(ref _portalR, portals * 2);
        }
        _portalL[0] = _portalR[0] = s2;
        int prev = sr;
        for (int k = count - 1, p = 1; k >= 0; k--, p++)
        {
            int r = _chain[k];
            int e = _parentEdge[r];
            var a = _edgeA[e];
            var b = _edgeB[e];
            // The two rectangles lie on opposite sides of the portal's line, so this direction has
            // a non-zero part across it even when the centres are far out of line. That is enough
            // for the sign of the cross product to tell left from right.
            var dir = RectCenter(r) - RectCenter(prev);
            var mid = (a + b) * 0.5f;
            if (Cross(dir, a - mid) > 0f) { _portalL[p] = a; _portalR[p] = b; }
            else { _portalL[p] = b; _portalR[p] = a; }
            // keep corners off the very edge of blocked cells
            ShrinkPortal(ref _portalL[p], ref _portalR[p]);
            prev = r;
        }
        _portalL[portals - 1] = _portalR[portals - 1] = g2;
        Funnel(portals, path);
        // heights at street level
        for (int i = 0; i < path.CornerCount; i++)
        {
            var c = path[i];
            float f = FloorHeight(c);
            if (float.IsNaN(f)) f = NearFloor(c);
            path.SetCorner(i, new Vector3(c.X, f, c.Z));
        }
        // The snapped ends carry their own exact heights, so they replace the first and last
        // corners, which Funnel adds on each run.
        path.SetCorner(0, start.Position);
        path.SetCorner(path.CornerCount - 1, goal.Position);
        path.Status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>
    /// Moves both ends inwards by a quarter cell, or a quarter of the length for short portals, so
    /// at least half the opening remains and the ends cannot swap sides. A portal one cell of 0.5
    /// wide shrinks to 0.25.
    /// </summary>
    private void ShrinkPortal(ref Vector2 l, ref Vector2 r)
    {
        var d = r - l;
        float len = d.Length();
        if (len <= 1e-5f) return;
        float inset = MathF.Min(_cell * 0.25f, len * 0.25f);
        d /= len;
        l += d * inset;
        r -= d * inset;
    }

    /// <summary>
    /// Probes points half a cell around the corner and takes the first walkable height in scan
    /// order, not the nearest or highest. If none is walkable the height is 0.
    /// </summary>
    private float NearFloor(Vector3 c)
    {
        // a corner exactly on a cell boundary: take any walkable neighbour's height
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                float f = FloorHeight(new Vector3(c.X + dx * _cell * 0.5f, 0, c.Z + dz * _cell * 0.5f));
                if (!float.IsNaN(f)) return f;
            }
        return 0f;
    }

    private int RectAt(Vector3 p) => CellOf(p.X, p.Z, out int x, out int z) ? _rectOf[z * _w + x] : -1;

    private Vector2 RectCenter(int r) =>
        new(_origin.X + (_rx0[r] + _rx1[r]) * 0.5f * _cell, _origin.Y + (_rz0[r] + _rz1[r]) * 0.5f * _cell);

    /// <summary>
    /// Positive when b lies to the left of a, with X to the right and Z drawn upwards.
    /// CalculatePath and Funnel must share this sign convention, or the left and right portal ends
    /// would be mixed up.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Greed of the search: 1 finds the shortest corridor; a little above 1 stops the search from fanning out over
    /// the many equally long ways through a street grid, for routes at most this factor longer (the string pulling
    /// straightens them inside the corridor anyway).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.5f;

    /// <summary>
    /// Weighted A* from rectangle to rectangle. The cost of reaching one is the length of a line
    /// through the entry points chosen on each portal, an estimate of the route before Funnel
    /// straightens it. On success the route is left in _parent and _parentEdge, valid until the
    /// next search.
    /// </summary>
    private bool Search(int start, int goal, Vector2 s, Vector2 g)
    {
        // Before the counter could overflow, the stamps are wiped and counting restarts at 1, so
        // no old stamp can match a new generation.
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;
        _stamp[start] = gen;
        _closed[start] = false;
        _g[start] = 0f;
        _entry[start] = s;
        _parent[start] = -1;
        Push(Vector2.Distance(s, g), start);
        while (_heapCount > 0)
        {
            int cur = Pop();
            // A rectangle reached again more cheaply is pushed a second time and its older entry
            // stays in the heap. Whichever comes out first closes it, and the rest are dropped
            // here.
            if (_closed[cur]) continue;
            _closed[cur] = true;
            // Success is declared when the goal is taken from the heap and not when it is first
            // reached, as a cheaper way in may still turn up while it waits.
            if (cur == goal) return true;
            var from = _entry[cur];
            float gc = _g[cur];
            for (int e = _edgeStart[cur]; e < _edgeStart[cur + 1]; e++)
            {
                int o = _edgeTo[e];
                bool seen = _stamp[o] == gen;
                if (seen && _closed[o]) continue;
                // The entry point is normally the portal point nearest to where this rectangle was
                // entered. For the goal rectangle it is the one nearest to the midpoint between
                // that entry and the goal, which leans the crossing towards the goal.
                var p = o == goal ? ClosestOnSegment(_edgeA[e], _edgeB[e], Vector2.Lerp(from, g, 0.5f)) : ClosestOnSegment(_edgeA[e], _edgeB[e], from);
                float ng = gc + Vector2.Distance(from, p);
                if (seen && ng >= _g[o]) continue;
                _stamp[o] = gen;
                _closed[o] = false;
                _g[o] = ng;
                _entry[o] = p;
                _parent[o] = cur;
                _parentEdge[o] = e;
                float h = Vector2.Distance(p, g);
                Push(ng + h * HeuristicWeight, o);
            }
        }
        return false;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A portal of almost no length would make the division below blow up, so its first end
        // stands for the whole.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Adds to a binary min-heap by moving larger parents down into the free slot until the key
    /// fits. Slot i has its parent at (i - 1) / 2 and its children at 2i + 1 and 2i + 2.
    /// </summary>
    private void Push(float key, int node)
    {
        int i = _heapCount++;
        if (i >= _heapKey.Length) { _heapCount--; return; } // cannot happen: one entry per relaxation
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapKey[i] = _heapKey[parent];
            _heapNode[i] = _heapNode[parent];
            i = parent;
        }
        _heapKey[i] = key;
        _heapNode[i] = node;
    }

    /// <summary>
    /// Takes the node with the smallest key and lets the last entry sink from the root to its
    /// place. The heap must not be empty, which Search checks before each call.
    /// </summary>
    private int Pop()
    {
        int top = _heapNode[0];
        int n = --_heapCount;
        if (n == 0) return top;
        float key = _heapKey[n];
        int node = _heapNode[n];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heapKey[i] = _heapKey[c];
            _heapNode[i] = _heapNode[c];
            i = c;
        }
        _heapKey[i] = key;
        _heapNode[i] = node;
        return top;
    }

    /// <summary>String pulling through the portals (left and right points per portal, start and end as degenerate portals).</summary>
    private void Funnel(int count, NavPath path)
    {
        var apex = _portalL[0];
        var left = _portalL[0];
        var right = _portalR[0];
        // These record which portal each side of the funnel last came from, so that the scan can
        // go back there after a corner.
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        path.Add(new Vector3(apex.X, 0, apex.Y));
        for (int i = 1; i < count; i++)
        {
            var l = _portalL[i];
            var r = _portalR[i];
            // tighten the right side
            if (Cross(right - apex, r - apex) >= 0f)
            {
                // While the side still sits on the apex the funnel has no width yet, so the new
                // point is taken without a crossing test.
                if (apex == right || Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // the right side crossed the left: the left point is a corner
                    apex = left;
                    apexIndex = leftIndex;
                    path.Add(new Vector3(apex.X, 0, apex.Y));
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    // The scan resumes at the portal after the new corner, thanks to the loop's
                    // increment. Portals already passed are looked at again, since they were
                    // judged from the old apex.
                    i = apexIndex;
                    continue;
                }
            }
            // tighten the left side
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    // Mirror of the case above: the left side crossed the right, so the right
                    // point becomes the corner and the scan restarts from its portal.
                    apex = right;
                    apexIndex = rightIndex;
                    path.Add(new Vector3(apex.X, 0, apex.Y));
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // The last portal is the goal itself, with both sides equal, so either side gives the end
        // point. Heights are left at 0 for CalculatePath to fill in.
        var end = _portalL[count - 1];
        path.Add(new Vector3(end.X, 0, end.Y));
    }
}
