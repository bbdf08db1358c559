using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>Slows the global time scale for a while, counted in slowed game time, then puts it back to 1.</summary>
public sealed class SlowMotionController : Component
{
    public static SlowMotionController? instance;

    /// <summary>Seconds of slowed game time left.</summary>
    public float duration = 0.5f;
    public bool slowmoState;

    /// <summary>The game's time scale now (1 at full speed).</summary>
    public float TimeScale => GameTime.Scale;

    protected override void OnFirstActive() => instance = this;

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Sets the time scale to <paramref name="speed"/> (kept within 0..1). With <paramref name="state"/> set it returns
    /// to 1 after <paramref name="duration_"/> seconds of game time; without, the scale stays.
    /// </summary>
    public void StartSlowmo(bool state, float duration_, float speed)
    {
        slowmoState = state;
        duration = duration_;
        GameTime.Scale = Math.Clamp(speed, 0f, 1f);
    }

    protected override void OnPhysicsStep()
    {
        if (!slowmoState) return;
        if (duration > 0f)
        {
            duration -= GameTime.Delta;
            return;
        }
        GameTime.Scale = 1f;
        duration = 0f;
        slowmoState = false;
    }
}
