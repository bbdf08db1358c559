using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Animation;

/// <summary>Target matching and the IK pass of the animation controller.</summary>
public sealed partial class AnimationController
{
    private struct MatchState
    {
        public bool Active;
        public Vector3 Position;
        public Quaternion Rotation;
        public MatchTargetPart Part;
        public TargetMatchWeights Weights;
        public float Start, End, LoopBase, LastTime;
        public int StateHash;
    }

    private struct GoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
        public bool PositionSet, RotationSet;
    }

    [NonSerialized] private MatchState _match;
    [NonSerialized] private readonly GoalState[] _goals = new GoalState[4];
    [NonSerialized] private Vector3 _lookAt;
    [NonSerialized] private bool _lookAtSet;
    [NonSerialized] private float _lookWeight, _lookBody, _lookHead = 1f, _lookClamp = 0.5f;

    internal void ConsumeTrigger(int index) => _values[index] = 0f;

    // ---- target matching --------------------------------------------------------------------------------

    /// <summary>Whether a target match is under way on layer 0.</summary>
    public bool IsMatchingTarget => _match.Active;

    /// <summary>
    /// Brings a body point (the root by default) to a position and rotation while layer 0's current state runs from
    /// <paramref name="startNormalizedTime"/> to <paramref name="targetNormalizedTime"/>: each frame the remaining
    /// gap closes in proportion to the time left, so it lands on the target at the end time. For a looping state the
    /// times count within the loop in which the match was asked. Ignored during a transition. Asking again for the
    /// same state and loop updates the target without restarting.
    /// </summary>
    public void MatchTarget(Vector3 position, Quaternion rotation, MatchTargetPart part, TargetMatchWeights weights,
        float startNormalizedTime, float targetNormalizedTime)
    {
        if (Asset == null || _layers.Length == 0) return;
        var l = _layers[0];
        if (l.Next != null) return;
        float end = MathF.Max(targetNormalizedTime, startNormalizedTime);
        float loopBase = l.Current.Loop ? MathF.Floor(l.CurrentTime) : 0f;
        float t = l.CurrentTime - loopBase;
        if (t > end) return;
        bool same = _match.Active && _match.StateHash == l.Current.Hash && _match.LoopBase == loopBase;
        _match.Position = position;
        _match.Rotation = rotation;
        _match.Part = part;
        _match.Weights = weights;
        _match.Start = startNormalizedTime;
        _match.End = end;
        if (same) return;
        _match.Active = true;
        _match.StateHash = l.Current.Hash;
        _match.LoopBase = loopBase;
        _match.LastTime = MathF.Max(startNormalizedTime, t);
    }

    /// <summary>Ends a target match; with <paramref name="completeMatch"/> the body is put on the target first.</summary>
    public void InterruptMatchTarget(bool completeMatch = true)
    {
        if (!_match.Active) return;
        if (completeMatch) StepMatch(1f);
        _match.Active = false;
    }

    private void ApplyTargetMatch()
    {
        if (!_match.Active) return;
        var l = _layers[0];
        if (l.Current.Hash != _match.StateHash) { _match.Active = false; return; }
        float t = l.CurrentTime - _match.LoopBase;
        if (t < _match.Start) return;
        float fraction = t >= _match.End ? 1f : Math.Clamp((t - _match.LastTime) / MathF.Max(1e-6f, _match.End - _match.LastTime), 0f, 1f);
        StepMatch(fraction);
        _match.LastTime = t;
        if (t >= _match.End) _match.Active = false;
    }

    private void StepMatch(float fraction)
    {
        var tr = Transform;
        var w = _match.Weights;
        if (w.Rotation > 0f) tr.Rotation = Quaternion.Slerp(tr.Rotation, _match.Rotation, Math.Clamp(fraction * w.Rotation, 0f, 1f));
        var cur = tr.Position;
        var desired = _match.Position - PartOffset(_match.Part);
        var gap = (desired - cur) * fraction * w.Position;
        if (gap != Vector3.Zero) tr.Position = cur + gap;
    }

    private Vector3 PartOffset(MatchTargetPart part)
    {
        var body = FindHumanoid();
        if (part == MatchTargetPart.Root || body == null) return Vector3.Zero;
        var bone = part switch
        {
            MatchTargetPart.Hips => HumanBone.Hips,
            MatchTargetPart.LeftHand => HumanBone.LeftHand,
            MatchTargetPart.RightHand => HumanBone.RightHand,
            MatchTargetPart.LeftFoot => HumanBone.LeftFoot,
            MatchTargetPart.RightFoot => HumanBone.RightFoot,
            _ => HumanBone.Head,
        };
        var t = body.GetBone(bone);
        return t == null ? Vector3.Zero : t.Position - Transform.Position;
    }

    // ---- IK goals ---------------------------------------------------------------------------------------

    /// <summary>
    /// Where a hand or foot should reach in the next IK pass. Weights set since the last pass apply to the next one
    /// and then drop back to 0, so set them in <see cref="IIKReceiver.OnIK"/> (or every frame).
    /// </summary>
    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        ref var g = ref _goals[(int)goal];
        g.Position = position;
        g.PositionSet = true;
    }

    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        ref var g = ref _goals[(int)goal];
        g.Rotation = rotation;
        g.RotationSet = true;
    }

    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    public float GetIKPositionWeight(IKGoal goal) => _goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => _goals[(int)goal].RotationWeight;

    /// <summary>The goal's position, or where the limb's end is now when no goal was set.</summary>
    public Vector3 GetIKPosition(IKGoal goal)
    {
        var g = _goals[(int)goal];
        if (g.PositionSet) return g.Position;
        var end = FindHumanoid()?.GetBone(EndBone(goal));
        return end != null ? end.Position : Transform.Position;
    }

    public Quaternion GetIKRotation(IKGoal goal)
    {
        var g = _goals[(int)goal];
        if (g.RotationSet) return g.Rotation;
        var end = FindHumanoid()?.GetBone(EndBone(goal));
        return end != null ? end.Rotation : Transform.Rotation;
    }

    public void SetLookAtPosition(Vector3 position)
    {
        _lookAt = position;
        _lookAtSet = true;
    }

    /// <summary>How much the head (and, by <paramref name="bodyWeight"/>, the chest) turns toward the look-at point.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = Math.Clamp(weight, 0f, 1f);
        _lookBody = Math.Clamp(bodyWeight, 0f, 1f);
        _lookHead = Math.Clamp(headWeight, 0f, 1f);
        _lookClamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    private static HumanBone EndBone(IKGoal goal) => goal switch
    {
        IKGoal.LeftHand => HumanBone.LeftHand,
        IKGoal.RightHand => HumanBone.RightHand,
        IKGoal.LeftFoot => HumanBone.LeftFoot,
        _ => HumanBone.RightFoot,
    };

    private void RunIKPass(Humanoid? body)
    {
        if (_ikReceivers.Count > 0)
        {
            for (int li = 0; li < _layers.Length; li++)
            {
                if (!_layers[li].Def.IKPass) continue;
                for (int i = 0; i < _ikReceivers.Count; i++)
                {
                    var r = _ikReceivers[i];
                    if (r is Component c && (c.IsDestroyed || !c.Enabled)) continue;
                    try { r.OnIK(this, li); }
                    catch (Exception e) { Log.Error($"{Object.Path}: IK receiver failed: {e}"); }
                }
            }
        }
        if (body != null && body.IsBuilt)
        {
            var right = Transform.Right;
            for (int g = 0; g < 4; g++)
            {
                ref var goal = ref _goals[g];
                if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
                var endBone = EndBone((IKGoal)g);
                var end = body.GetBone(endBone)!;
                var mid = body.GetBone(endBone - 1)!;
                var root = body.GetBone(endBone - 2)!;
                if (goal.PositionWeight > 0f && goal.PositionSet)
                {
                    var target = Vector3.Lerp(end.Position, goal.Position, goal.PositionWeight);
                    bool leg = g >= 2;
                    TwoBoneIK.Solve(root, mid, end, target, leg ? -right : right);
                }
                if (goal.RotationWeight > 0f && goal.RotationSet)
                    end.Rotation = Quaternion.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
            }
            if (_lookWeight > 0f && _lookAtSet) LookAt(body);
        }
        for (int g = 0; g < 4; g++)
        {
            _goals[g].PositionWeight = 0f;
            _goals[g].RotationWeight = 0f;
        }
        _lookWeight = 0f;
    }

    private void LookAt(Humanoid body)
    {
        var head = body.GetBone(HumanBone.Head)!;
        var chest = body.GetBone(HumanBone.Chest)!;
        float maxAngle = 30f + 60f * (1f - _lookClamp);
        if (_lookBody > 0f) TurnToward(chest, _lookWeight * _lookBody * 0.5f, maxAngle * 0.5f);
        if (_lookHead > 0f) TurnToward(head, _lookWeight * _lookHead, maxAngle);
    }

    private void TurnToward(Transform bone, float weight, float maxAngle)
    {
        var dir = _lookAt - bone.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var fwd = Vector3.Transform(Vector3.UnitZ, bone.Rotation);
        var delta = TwoBoneIK.FromTo(fwd, Vector3.Normalize(dir));
        float angle = MathUtil.Angle(fwd, dir);
        float allowed = MathF.Min(angle, maxAngle) * weight;
        if (angle < 1e-3f || allowed <= 0f) return;
        var limited = Quaternion.Slerp(Quaternion.Identity, delta, allowed / angle);
        bone.Rotation = limited * bone.Rotation;
    }
}
