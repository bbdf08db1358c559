namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// The tyre's slip curve: the share of its peak grip a tyre gives at a slip, rising straight to the peak and
/// falling off past it to the sliding grip.
/// </summary>
public static class TyreGrip
{
    /// <summary>Share of the peak grip left when the tyre slides well past its peak.</summary>
    public const float Sliding = 0.72f;

    /// <summary>
    /// Grip share at <paramref name="slip"/> (any sign) for a tyre that peaks at <paramref name="peak"/>: 0 at no
    /// slip, 1 at the peak, then down to <see cref="Sliding"/> at three times the peak and flat beyond.
    /// </summary>
    public static float Share(float slip, float peak)
    {
        float s = MathF.Abs(slip) / MathF.Max(peak, 1e-4f);
        if (s <= 1f) return s;
        if (s >= 3f) return Sliding;
        return 1f - (1f - Sliding) * (s - 1f) * 0.5f;
    }
}

/// <summary>What a tyre asks of the road in one step and what it gets.</summary>
public struct TyreContact
{
    // asked
    /// <summary>Velocity of the contact point along and across the wheel (m/s).</summary>
    public float AlongSpeed, AcrossSpeed;
    /// <summary>Load on the tyre (N) and its peak friction.</summary>
    public float Load, Grip;
    /// <summary>Sideways slip angle (radians) of peak grip.</summary>
    public float PeakSlipAngle;
    /// <summary>The share of the car's mass this wheel carries (kg).</summary>
    public float Mass;
    /// <summary>The share of the car's mass this wheel holds when the car stands braked (kg).</summary>
    public float HoldMass;
    /// <summary>How far the wheel has crept (m) since the brakes last held it still.</summary>
    public float Creep;
    /// <summary>Gravity along and across the wheel (m/s²), which a held brake must cancel too.</summary>
    public float GravityAlong, GravityAcross;
    /// <summary>Push of the engine along the wheel (N, negative backward) and the most the brakes can hold (N).</summary>
    public float Drive, BrakeLimit;
    public bool Abs, Tcs;

    // got
    public float ForceAlong, ForceAcross;
    public float ForwardSlip, SidewaysSlip;
    public bool AbsActed, TcsActed;

    /// <summary>
    /// Solves the tyre: the brakes oppose rolling (and hold a stopped car against gravity), the slip angle sets
    /// the sideways grip, and the whole force stays inside the friction circle. A tyre pushed past it locks
    /// (brakes) or spins (engine) and slides with less grip, unless anti-lock or traction control hold it at the
    /// peak.
    /// </summary>
    public void Solve(float dt)
    {
        float peak = Grip * Load;
        AbsActed = TcsActed = false;
        if (!(peak > 0f)) { ForceAlong = ForceAcross = ForwardSlip = SidewaysSlip = 0f; return; }
        float stopAlong = -(AlongSpeed / dt + GravityAlong) * Mass;
        // a held wheel also pulls back what it crept, so a braked car stands on a slope
        float holdAlong = -(AlongSpeed / dt + GravityAlong + Creep * 0.25f / (dt * dt)) * MathF.Max(HoldMass, Mass);
        float stopAcross = -(AcrossSpeed / dt + GravityAcross) * Mass;
        bool slow = MathF.Abs(AlongSpeed) < 1.5f;

        // sideways: the slip angle's share of the grip, but never more than stops the sideways slide
        float angle = MathF.Atan2(MathF.Abs(AcrossSpeed), MathF.Max(MathF.Abs(AlongSpeed), 0.5f));
        float share = slow ? 1f : TyreGrip.Share(angle, PeakSlipAngle);
        float across = Math.Clamp(stopAcross, -peak * share, peak * share);
        SidewaysSlip = angle / MathF.Max(PeakSlipAngle, 1e-4f);

        // lengthwise: the engine's push, the brakes against the rolling
        float along = Drive;
        bool braking = BrakeLimit > 0f;
        if (braking)
        {
            float rest = (MathF.Abs(AlongSpeed) < 0.3f ? holdAlong : stopAlong) - along;
            along += Math.Clamp(rest, -BrakeLimit, BrakeLimit);
        }
        else along += Math.Clamp(-AlongSpeed * 40f, -0.015f * Load, 0.015f * Load); // rolling resistance

        float room = MathF.Sqrt(MathF.Max(0f, peak * peak - across * across));
        ForwardSlip = MathF.Abs(along) / MathF.Max(room, 1f);
        if (MathF.Abs(along) > room)
        {
            bool brakeSide = braking && (Drive == 0f || MathF.Sign(along) != MathF.Sign(Drive));
            if (brakeSide && Abs || !brakeSide && Tcs && Drive != 0f)
            {
                // held at the peak: full grip along, the sideways grip kept
                along = MathF.Sign(along) * room;
                if (brakeSide) AbsActed = true; else TcsActed = true;
                ForwardSlip = 1f;
            }
            else if (slow)
            {
                along = MathF.Sign(along) * room;
            }
            else
            {
                // locked or spinning: the whole tyre slides with the sliding grip
                float slide = peak * TyreGrip.Sliding;
                along = MathF.Sign(along) * slide * 0.9f;
                across = Math.Clamp(across, -slide * 0.45f, slide * 0.45f);
                ForwardSlip = MathF.Max(ForwardSlip, 1.5f);
            }
        }
        ForceAlong = along;
        ForceAcross = across;
    }
}
