using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.traversal;

/// <summary>
/// Draws the rope of a <see cref="GrapplingGun"/> on the line renderer of its object, after every per-frame update.
/// The free end flies from the hand to the anchor over a few frames, and a sine wave along the rope, scaled by a
/// spring kicked at the throw and pulled back to rest, makes the rope whip out and straighten. Its look comes from
/// the template: segment count, wave, spring values and the curve that shapes the wave along the rope.
/// </summary>
public sealed class GrapplingRope : Component
{
    /// <summary>How fast the free end closes on the anchor: this many times the frame time of the gap, per frame.</summary>
    public const float ReachRate = 12f;

    [NonSerialized] public Spring spring = null!;
    [NonSerialized] public LineRenderer? lr;
    /// <summary>The drawn rope's moving end.</summary>
    public Vector3 currentGrapplePosition;
    public GrapplingGun? grapplingGun;
    /// <summary>Rope segments; the line has one point more.</summary>
    public int quality;
    public float damper;
    public float strength;
    /// <summary>The spring's starting velocity at each throw.</summary>
    public float velocity;
    /// <summary>Half-waves along the rope.</summary>
    public float waveCount;
    public float waveHeight;
    /// <summary>Shapes the wave along the rope (0 at the hand, 1 at the anchor).</summary>
    public Curve? affectCurve;

    protected override void OnCreated()
    {
        spring = new Spring();
        spring.SetTarget(0f);
        lr = GetComponent<LineRenderer>();
    }

    protected override void OnAfterFrame() => DrawRope();

    public void DrawRope()
    {
        if (grapplingGun == null || lr == null) return;
        var tip = grapplingGun.gunTip;
        if (!grapplingGun.IsGrappling())
        {
            if (tip != null) currentGrapplePosition = tip.Position;
            spring.Reset();
            if (lr.PositionCount > 0) lr.PositionCount = 0;
            return;
        }

        int segments = Math.Max(1, quality);
        // the first frame of a rope kicks the wave
        if (lr.PositionCount == 0) spring.SetVelocity(velocity);
        if (lr.PositionCount != segments + 1) lr.PositionCount = segments + 1;

        float dt = Engine.Time.Delta;
        spring.SetDamper(damper);
        spring.SetStrength(strength);
        spring.Advance(dt);

        var anchor = grapplingGun.GetGrapplePoint();
        var hand = tip != null ? tip.Position : grapplingGun.Transform.Position;
        var along = anchor - hand;
        var dir = along.Length() > 1e-5f ? Vector3.Normalize(along) : Vector3.Zero;
        var up = Vector3.Transform(Vector3.UnitY, MathUtil.LookRotation(dir));

        currentGrapplePosition = Vector3.Lerp(currentGrapplePosition, anchor, Math.Clamp(dt * ReachRate, 0f, 1f));

        float wave = waveHeight * spring.Value;
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            float shape = affectCurve != null && affectCurve.Length > 0 ? affectCurve.Evaluate(t) : 1f;
            var offset = up * (wave * MathF.Sin(t * waveCount * MathF.PI) * shape);
            lr.SetPosition(i, Vector3.Lerp(hand, currentGrapplePosition, t) + offset);
        }
    }
}
