using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.missions;

/// <summary>
/// A red light column that a mission sets on every building (as the copy a <see cref="CloneObjectAndSetAsChild"/>
/// spreads): it rises from the building's middle high over its roof and shines only while mission
/// <see cref="missionID"/> runs, so the city goes back to normal when the mission is over.
/// </summary>
public sealed class QuarantineBeacon : Component
{
    public int missionID;
    public float height = 120f;
    public float radius = 0.8f;
    public Color color = new(0.6f, 0.03f, 0.03f);

    private static Mesh? _column;
    [NonSerialized] private SceneObject? _beam;
    [NonSerialized] private bool _shown = true;

    protected override void OnFirstActive()
    {
        // a copy brings its original's column along; only a beacon without one builds it
        _beam = Transform.Find("Beam")?.Object;
        if (_beam != null) return;
        _column ??= Mesh.Frustum(1f, 1f, 1f, 12);
        _beam = new SceneObject("Beam", Transform);
        _beam.Transform.LocalScale = new Vector3(radius, height, radius);
        _beam.Transform.LocalPosition = new Vector3(0, height * 0.5f, 0);
        var r = _beam.AddComponent<MeshRenderer>();
        r.Mesh = _column;
        r.Material = new Material("quarantine-beacon", color) { Emission = color, Unlit = true };
        r.CastShadows = false;
    }

    protected override void OnFrame()
    {
        var h = MissionsHandler.instance;
        bool show = h != null && h.onMissionState && h.missionID == missionID;
        if (show == _shown || _beam == null) return;
        _shown = show;
        _beam.SetActive(show);
    }
}
