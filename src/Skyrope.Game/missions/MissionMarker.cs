using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.missions;

/// <summary>
/// The glowing ring and light column that show where a mission starts. It is built when created and stands
/// while its object is active (the mission's trigger area hides it while the mission runs).
/// </summary>
public sealed class MissionMarker : Component
{
    public float radius = 3f;
    public float beamHeight = 40f;
    public Color color = new(1f, 0.55f, 0.15f);

    private static Mesh? _ring, _beam;
    private Transform? _spin;

    protected override void OnCreated()
    {
        _ring ??= Mesh.Frustum(1f, 1f, 0.12f, 40);
        _beam ??= Mesh.Frustum(1f, 0.6f, 1f, 24);
        var glow = new Material("mission-ring", color.WithAlpha(0.85f)) { Emission = color, Transparent = true, Unlit = true };
        var column = new Material("mission-beam", color.WithAlpha(0.22f)) { Emission = color * 0.6f, Transparent = true, Unlit = true };

        _spin = new SceneObject("Ring", Transform).Transform;
        _spin.LocalScale = new Vector3(radius, 1f, radius);
        _spin.LocalPosition = new Vector3(0, 0.08f, 0);
        var ring = _spin.Object.AddComponent<MeshRenderer>();
        ring.Mesh = _ring;
        ring.Material = glow;
        ring.CastShadows = false;

        var beam = new SceneObject("Beam", Transform);
        beam.Transform.LocalScale = new Vector3(radius * 0.35f, beamHeight, radius * 0.35f);
        beam.Transform.LocalPosition = new Vector3(0, beamHeight * 0.5f, 0);
        var br = beam.AddComponent<MeshRenderer>();
        br.Mesh = _beam;
        br.Material = column;
        br.CastShadows = false;
    }

    protected override void OnFrame()
    {
        if (_spin == null) return;
        float pulse = 1f + 0.06f * MathF.Sin((float)Engine.Time.RealNow * 3f);
        _spin.LocalScale = new Vector3(radius * pulse, 1f, radius * pulse);
    }
}
