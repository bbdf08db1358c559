using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.traversal;

/// <summary>
/// Measures one leg of a rope run on a test course: from <see cref="StartLeg"/> to <see cref="EndLeg"/> it keeps the
/// game time and the distance the leg took; from the moment the character first leaves the ground, the physics steps
/// it stood on the ground again; and, once it has risen <see cref="clearHeight"/> above its start, its lowest height.
/// It writes the result to the log; scenarios read its fields to check a run and report its pace.
/// </summary>
public sealed class TraversalMeter : Component
{
    public ThirdPersonMotor? character;

    /// <summary>A leg is being measured.</summary>
    public bool running;
    /// <summary>The character has left the ground since the leg started.</summary>
    public bool airborne;
    /// <summary>Physics steps the character spent on the ground after first leaving it.</summary>
    public int groundedSteps;
    /// <summary>How far above its start the character must rise before its lowest height is kept.</summary>
    public float clearHeight = 2f;
    /// <summary>Lowest height of the character's feet once it has risen clear of its start.</summary>
    public float lowestHeight;
    /// <summary>Game seconds the leg took, and the straight distance it covered across the ground.</summary>
    public float legSeconds;
    public float legDistance;
    /// <summary>Average speed across the ground over the leg.</summary>
    public float legSpeed;

    [NonSerialized] private double _startTime;
    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private bool _risen;

    public void StartLeg()
    {
        if (character == null) return;
        running = true;
        airborne = false;
        _risen = false;
        groundedSteps = 0;
        lowestHeight = float.PositiveInfinity;
        legSeconds = legDistance = legSpeed = 0f;
        _startTime = Engine.Time.Now;
        _startPosition = character.Transform.Position;
    }

    public void EndLeg()
    {
        if (!running || character == null) return;
        running = false;
        legSeconds = (float)(Engine.Time.Now - _startTime);
        var d = character.Transform.Position - _startPosition;
        legDistance = new Vector2(d.X, d.Z).Length();
        legSpeed = legSeconds > 0f ? legDistance / legSeconds : 0f;
        Log.Info($"{Object.Path}: {legDistance:0.0} m in {legSeconds:0.00} s ({legSpeed:0.0} m/s), " +
                 $"{groundedSteps} steps on the ground, lowest {lowestHeight:0.0} m");
    }

    protected override void OnPhysicsStep()
    {
        if (!running || character == null) return;
        bool grounded = character.IsGrounded;
        if (!airborne)
        {
            if (grounded) return;
            airborne = true;
        }
        if (grounded) groundedSteps++;
        float y = character.Transform.Position.Y;
        _risen |= y >= _startPosition.Y + clearHeight;
        if (_risen) lowestHeight = MathF.Min(lowestHeight, y);
    }
}
