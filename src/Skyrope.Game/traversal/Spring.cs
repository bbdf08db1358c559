namespace Skyrope.Game.traversal;

/// <summary>
/// A one-dimensional damped spring, stepped by hand. The drawn rope uses it for its wave: kicked with a starting
/// velocity and pulled back to a target of 0, its value swings out and dies away.
/// </summary>
public sealed class Spring
{
    public float strength;
    public float damper;
    public float target;
    public float velocity;
    public float value;

    public float Value => value;

    /// <summary>One semi-implicit Euler step: the velocity takes the pull and the damping, then moves the value.</summary>
    public void Update(float deltaTime)
    {
        float d = target - value;
        // on the target the direction counts as positive; the force is zero there anyway
        float direction = d < 0f ? -1f : 1f;
        float force = MathF.Abs(d) * strength * direction;
        velocity += (force - velocity * damper) * deltaTime;
        value += velocity * deltaTime;
    }

    /// <summary>The longest single step <see cref="Advance"/> takes; a stiff rope spring stepped at a slow frame's
    /// length would gain energy every step and fling the rope across the screen.</summary>
    public const float MaxStep = 1f / 120f;

    /// <summary>Moves the spring on by a frame of any length, in equal steps no longer than <see cref="MaxStep"/>.</summary>
    public void Advance(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        int steps = Math.Min(64, (int)MathF.Ceiling(deltaTime / MaxStep));
        float step = deltaTime / steps;
        for (int i = 0; i < steps; i++) Update(step);
    }

    public void Reset()
    {
        velocity = 0f;
        value = 0f;
    }

    public void SetValue(float value) => this.value = value;
    public void SetTarget(float target) => this.target = target;
    public void SetDamper(float damper) => this.damper = damper;
    public void SetStrength(float strength) => this.strength = strength;
    public void SetVelocity(float velocity) => this.velocity = velocity;
}
