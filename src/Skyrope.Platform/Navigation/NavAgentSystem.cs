/*
 * Computes how agents push each other apart, using a hash grid on the XZ plane. Enabled agents
 * register through Add, and each one's systemSlot holds its index in the list. The first
 * Separation call of a frame rebuilds the grid from all registered positions, and later calls
 * share that snapshot until the frame changes or the list does. NavAgent.Step adds the returned
 * push to its desired velocity and caps the sum at the agent's speed.
 */
using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Navigation;

/// <summary>Keeps the engine's agents in a spatial hash so each finds its neighbours for separation.</summary>
public sealed class NavAgentSystem
{
    private readonly Engine _engine;
    private readonly List<NavAgent?> _agents = new(256);
    /// <summary>
    /// Frame the grid was built for; -1 forces a rebuild. Add and Remove reset it because the
    /// chains store list indices.
    /// </summary>
    private long _builtFrame = -1;
    private const float CellSize = 2f;
    private const int TableSize = 4096;
    /// <summary>
    /// Each bucket is a linked list: _head holds its first agent index, _next the following one,
    /// and -1 ends it.
    /// </summary>
    private readonly int[] _head = new int[TableSize];
    private int[] _next = new int[256];
    private Vector3[] _pos = new Vector3[256];

    private NavAgentSystem(Engine engine) => _engine = engine;

    public static NavAgentSystem For(Engine engine) => engine.GetOrCreateService(e => new NavAgentSystem(e));

    public int Count => _agents.Count;

    internal void Add(NavAgent a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = _agents.Count;
        _agents.Add(a);
        _builtFrame = -1;
    }

    internal void Remove(NavAgent a)
    {
        int s = a.systemSlot;
        // The identity check stops an agent with an outdated slot from removing whoever holds that
        // slot now.
        if (s < 0 || s >= _agents.Count || !ReferenceEquals(_agents[s], a)) return;
        a.systemSlot = -1;
        int last = _agents.Count - 1;
        var moved = _agents[last];
        // The last agent fills the gap, so no other agent's index shifts.
        _agents[s] = moved;
        if (moved is not null) moved.systemSlot = s;
        _agents.RemoveAt(last);
        _builtFrame = -1;
    }

    /// <summary>
    /// The mask needs TableSize to be a power of two, and keeps negative cells in range. Distant
    /// cells can share a bucket; the distance tests in Separation discard such agents.
    /// </summary>
    private static int Hash(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & (TableSize - 1);

    private void Build()
    {
        long frame = _engine.Time.FrameCount;
        if (_builtFrame == frame) return;
        _builtFrame = frame;
        int n = _agents.Count;
        if (_next.Length < n)
        {
            // Nothing is copied over, as the loop below refills both arrays.
            _next = new int[n * 2];
            _pos = new Vector3[n * 2];
        }
        Array.Fill(_head, -1);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a is null) continue;
            var p = a.Transform.Position;
            _pos[i] = p;
            int h = Hash((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            _next[i] = _head[h];
            _head[h] = i;
        }
    }

    /// <summary>
    /// A push away from nearby agents, stronger the more they overlap and the more important they are, plus a step
    /// to the right past agents ahead (so two meeting head-on pass each other instead of locking).
    /// </summary>
    internal Vector3 Separation(NavAgent self, Vector3 pos, Vector3 desired)
    {
        Build();
        var push = Vector3.Zero;
        float speed = desired.Length();
        var dir = speed > 1e-4f ? desired / speed : Vector3.Zero;
        // Heading +Z gives +X and heading -Z gives -X, so two agents meeting head-on step to
        // opposite sides.
        var right = new Vector3(dir.Z, 0, -dir.X);
        float look = speed * 0.6f;
        int cx = (int)MathF.Floor(pos.X / CellSize), cz = (int)MathF.Floor(pos.Z / CellSize);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int i = _head[Hash(cx + dx, cz + dz)]; i >= 0; i = _next[i])
                {
                    var o = _agents[i];
                    if (o is null || ReferenceEquals(o, self) || !o.Enabled) continue;
                    var d = pos - _pos[i];
                    d.Y = 0;
                    float reach = self.Radius + o.Radius + 0.3f;
                    float dist = d.Length();
                    float yield = o.AvoidancePriority < self.AvoidancePriority ? 1.5f : o.AvoidancePriority > self.AvoidancePriority ? 0.5f : 1f;
                    if (dist < reach)
                    {
                        // Agents at practically the same point have no direction between them, so
                        // a fixed one avoids dividing by zero.
                        var away = dist > 1e-4f ? d / dist : right.LengthSquared() > 0 ? right : Vector3.UnitX;
                        float strength = (reach - dist) / reach;
                        // With both radii 0.4, reach is 1.1; at distance 0.55, equal priority and
                        // speed 3.5 the push is 0.5 * 1 * 2 * 3.5 = 3.5.
                        push += away * (strength * yield * 2f * MathF.Max(1f, self.Speed));
                    }
                    // someone ahead within a short look: step aside to the right
                    if (speed > 1e-4f && dist < reach + look && Vector3.Dot(-d, dir) > 0f)
                    {
                        float ahead = 1f - dist / (reach + look);
                        push += right * (ahead * yield * speed);
                    }
                }
            }
        return push;
    }
}
