/*
 * Turns trigger contacts into running actions. The trigger callbacks keep the list of volumes;
 * each frame OnFrame prunes it, CheckForTriggerAction settles the current action and
 * TriggerActionInput may start it. Play then runs as a routine over many frames, following an
 * animation or a timer. The _playing flag ties these together: while it is set the current action
 * stays frozen and PlayAction refuses another, and Play clears the current action at its end so
 * that a later frame picks afresh.
 */
using System.Collections;
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A character's side of generic actions: it keeps the action volumes it stands in, picks the nearest as the
/// current one (announcing it), and plays it when its button is pressed (or at once for automatic ones).
/// </summary>
public class GenericAction : Component, ITriggerHandler
{
    /// <summary>New volumes are neither announced nor played.</summary>
    public bool LockTriggerEvents;
    /// <summary>
    /// Raised when a volume becomes the current action, not on entering it; the same volume is
    /// announced again after its action ends if the character still stands in it.
    /// </summary>
    public SceneEvent<GenericActionTrigger> onEnterTriggerAction = new();
    public SceneEvent<GenericActionTrigger> onExitTriggerAction = new();
    public SceneEvent<GenericActionTrigger> onStartAction = new();
    public SceneEvent<GenericActionTrigger> onEndAction = new();

    [NonSerialized] private readonly List<GenericActionTrigger> _actions = new();
    [NonSerialized] private GenericActionTrigger? _current;
    [NonSerialized] private bool _playing;

    /// <summary>The volumes the character stands in.</summary>
    public IReadOnlyList<GenericActionTrigger> Actions => _actions;
    /// <summary>The action on offer (the nearest one), or null.</summary>
    public GenericActionTrigger? TriggerAction => _current;
    public bool IsPlayingAction => _playing;

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        var t = other.Object.GetComponent<GenericActionTrigger>();
        // The Contains test keeps a volume listed once, so a repeated contact raises no second
        // onPlayerEnter.
        if (t == null || !t.IsActiveAndEnabled || _actions.Contains(t)) return;
        _actions.Add(t);
        t.onPlayerEnter.Invoke();
    }

    void ITriggerHandler.OnTriggerExit(Collider other)
    {
        var t = other.Object.GetComponent<GenericActionTrigger>();
        if (t == null || !_actions.Remove(t)) return;
        t.onPlayerExit.Invoke();
        // Leaving during play keeps the current action; Play clears it at the end, without
        // onExitTriggerAction.
        if (ReferenceEquals(t, _current) && !_playing)
        {
            _current = null;
            onExitTriggerAction.Invoke(t);
        }
    }

    protected internal override void OnFrame()
    {
        // Walks backwards so that RemoveAt does not skip an entry. Volumes dropped here raise no
        // exit events.
        for (int i = _actions.Count - 1; i >= 0; i--)
            if (_actions[i] == null || !_actions[i].IsActiveAndEnabled) _actions.RemoveAt(i);
        CheckForTriggerAction();
    }

    /// <summary>The nearest action volume (by its object's position), or null.</summary>
    public GenericActionTrigger? GetNearAction()
    {
        GenericActionTrigger? best = null;
        float bestD = float.MaxValue;
        var p = Transform.Position;
        foreach (var a in _actions)
        {
            if (a == null) continue;
            float d = Vector3.DistanceSquared(a.Transform.Position, p);
            // Squared distances order the same as real ones (2 m and 3 m compare as 4 and 9); on a
            // tie the earlier entry stays.
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }

    /// <summary>Picks the current action among the volumes and plays it when asked.</summary>
    protected virtual void CheckForTriggerAction()
    {
        // An empty list with a current action still goes on, so that the stale action is replaced
        // by null below.
        if ((_actions.Count == 0 && _current == null) || LockTriggerEvents) return;
        var near = GetNearAction();
        if (!_playing && !ReferenceEquals(near, _current))
        {
            _current = near;
            if (near != null)
            {
                near.onValidate.Invoke(Object);
                onEnterTriggerAction.Invoke(near);
            }
        }
        TriggerActionInput();
    }

    /// <summary>Plays the current action if its button was pressed (or it is automatic).</summary>
    protected virtual void TriggerActionInput()
    {
        var t = _current;
        if (t == null || _playing || !CanPlay) return;
        bool press = t.AutoAction;
        // With an empty or unknown action name press stays false, and only a direct PlayAction
        // call starts the volume.
        if (!press && t.InputAction.Length > 0 && InputSystem.For(Engine).Actions.TryGet(t.InputAction, out var a)) press = a.WasPressed;
        if (press) PlayAction(t);
    }

    /// <summary>Whether an action may start now (alive, not in the air or on a seat).</summary>
    protected virtual bool CanPlay
    {
        get
        {
            var m = GetComponent<ThirdPersonMotor>();
            // Without a motor there is nothing to forbid the action. PlayAction itself does not
            // ask this property.
            return m == null || (!m.IsDead && m.IsGrounded);
        }
    }

    /// <summary>Plays an action now.</summary>
    public void PlayAction(GenericActionTrigger action)
    {
        if (_playing || action == null) return;
        StartRoutine(Play(action), nameof(Play));
    }

    private IEnumerator Play(GenericActionTrigger t)
    {
        _playing = true;
        var motor = GetComponent<ThirdPersonMotor>();
        var anim = GetComponent<AnimationController>();
        // Remembered so that a lock set before the action outlives it.
        bool wasLocked = motor != null && motor.LockMovement;
        if (motor != null && t.LockMovement) { motor.LockMovement = true; motor.MoveInput = Vector3.Zero; }
        onStartAction.Invoke(t);
        t.onStartAction.Invoke();

        int layer = -1;
        if (anim != null && anim.IsReady && t.PlayAnimation.Length > 0)
        {
            layer = t.AnimationLayer;
            // A negative layer means search; if no layer has the state, it stays -1 and Duration
            // alone times the action.
            if (layer < 0)
                for (int l = 0; l < anim.LayerCount && layer < 0; l++) if (anim.HasState(l, t.PlayAnimation)) layer = l;
            if (layer >= 0) anim.CrossFadeInFixedTime(t.PlayAnimation, 0.15f, layer);
        }
        var rb = motor.Live()?.Body;
        var startPos = Transform.Position;
        var startRot = Transform.Rotation;
        bool moveBody = t.MatchTarget != null && rb != null;
        // Kinematic, so that gravity does not pull against the moves below; FreeClimb also starts
        // no climb by itself meanwhile.
        if (moveBody) rb!.IsKinematic = true;
        double start = Engine.Time.Now;
        float longest = MathF.Max(0.05f, t.Duration);
        // Gives the cross-fade a frame to show up in the state info; otherwise the first check
        // could find neither state and end the action.
        yield return null;
        while (true)
        {
            float elapsed = (float)(Engine.Time.Now - start);
            float progress;
            if (layer >= 0)
            {
                var info = anim!.GetCurrentStateInfo(layer);
                var next = anim.GetNextStateInfo(layer);
                bool inIt = info.IsName(t.PlayAnimation) || next.IsName(t.PlayAnimation);
                // Still blending in counts as 0, and having left the state as 1, which ends the
                // loop. The time limit is a backstop: with Duration 1, a state that never leaves
                // is cut after 11 seconds.
                progress = info.IsName(t.PlayAnimation) ? Math.Clamp(info.NormalizedTime, 0f, 1f) : next.IsName(t.PlayAnimation) ? 0f : 1f;
                if (!inIt || elapsed > longest + 10f) break;
            }
            else
            {
                progress = elapsed / longest;
                if (elapsed >= longest) break;
            }
            if (moveBody && t.MatchTarget != null)
            {
                // The body arrives at 80% of the action: with a timed Duration of 1, k is 0.5 at
                // 0.4 s and 1 from 0.8 s on.
                float k = MathUtil.Clamp01(progress / 0.8f);
                rb!.MovePosition(Vector3.Lerp(startPos, t.MatchTarget.Position, k));
                rb.MoveRotation(Quaternion.Slerp(startRot, t.MatchTarget.Rotation, k));
            }
            yield return null;
        }
        if (moveBody && rb != null)
        {
            // The loop can break before a last move, so the position is set outright; if the
            // target has gone, the body stays put.
            rb.Position = t.MatchTarget != null ? t.MatchTarget.Position : rb.Position;
            rb.IsKinematic = false;
        }
        if (motor != null && t.LockMovement) motor.LockMovement = wasLocked;
        // Cleared before the end events, so listeners already see IsPlayingAction as false.
        _playing = false;
        t.onEndAction.Invoke();
        onEndAction.Invoke(t);
        if (t.OneShot)
        {
            _actions.Remove(t);
            // OnTriggerEnter ignores a disabled volume, so it is not listed again until something
            // enables it.
            t.Enabled = false;
        }
        _current = null;
    }
}
