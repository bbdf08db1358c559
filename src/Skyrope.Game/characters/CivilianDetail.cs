using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.characters;

/// <summary>
/// Spares the renderer a civilian's smallest pieces (eyes, neck, hands, feet, belt) while it is farther from the
/// camera than <see cref="farDistance"/>, where they would cover a pixel or two: a street full of civilians seen
/// from a roof then costs about a third fewer draws. Checked every few frames, each civilian on its own frame.
/// </summary>
public sealed class CivilianDetail : Component
{
    public Humanoid? body;
    public float farDistance = 40f;

    /// <summary>The pieces left out at a distance, by their part labels.</summary>
    public static readonly string[] SmallParts = { "Neck", "LeftEye", "RightEye", "LeftHand", "RightHand", "LeftFoot", "RightFoot", "Belt" };

    private const int CheckEvery = 8;

    [NonSerialized] private MeshRenderer[] _small = Array.Empty<MeshRenderer>();
    [NonSerialized] private bool _far;
    [NonSerialized] private int _slot;

    public bool ShowsFarDetail => !_far;

    protected override void OnFirstActive()
    {
        var h = body ?? GetComponentInChildren<Humanoid>();
        if (h == null) return;
        var found = new List<MeshRenderer>();
        foreach (var part in h.Parts)
            if (Array.IndexOf(SmallParts, part.rigPartName) >= 0 && part.Renderer is { } r) found.Add(r);
        _small = found.ToArray();
        _slot = Engine.Random.Range(0, CheckEvery);
    }

    protected override void OnEnabled() => Show(true);

    protected override void OnAfterFrame()
    {
        if (_small.Length == 0 || Engine.Time.FrameCount % CheckEvery != _slot) return;
        var cam = Camera.Main;
        if (cam == null) return;
        bool far = Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > farDistance * farDistance;
        if (far != _far) Show(!far);
    }

    private void Show(bool near)
    {
        _far = !near;
        foreach (var r in _small)
            if (r != null && !r.IsDestroyed) r.Enabled = near;
    }
}
