/*
 * Plays one animation layer: it advances the current state and, during a transition, the incoming
 * one, then mixes both into the controller's pose. Advance moves the times, gathers root motion,
 * fires events, runs the state behaviours and finally looks for a transition to start. Blend
 * samples what Advance left behind and publishes the root motion, so it belongs after Advance in a
 * frame. Next is non-null only while a transition runs; Complete turns it into Current. State
 * times are fractions of the state's length and are not wrapped, so 2.25 means a quarter into the
 * third loop.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Animation;

/// <summary>The run-time state of one layer of one controller: the playing state, a transition, their poses.</summary>
internal sealed class LayerRuntime
{
    private readonly AnimationController _c;
    public readonly AnimationLayerDefinition Def;
    /// <summary>
    /// Indexed by the state's Index, as is _events, so a state's Index must equal its position in
    /// Def.States.
    /// </summary>
    public readonly StateBehaviour[][] Behaviours;
    private readonly StateRuntimeEvents[] _events;
    /// <summary>
    /// _a holds the sample of Current and _b that of Next. _tmp takes the second motion of a blend
    /// state and is free again once Sample returns.
    /// </summary>
    private readonly Pose _a = new(), _b = new(), _tmp = new();

    public float Weight;
    public AnimationStateDefinition Current;
    public float CurrentTime;
    public AnimationStateDefinition? Next;
    public float NextTime;
    private float _elapsed, _duration;
    /// <summary>
    /// True from entering a state until its first advance, and handed to FireEvents for that
    /// advance.
    /// </summary>
    private bool _curFresh, _nextFresh;
    private Vector3 _rootA, _rootB;
    private float _yawA, _yawB;

    /// <summary>
    /// Blend writes the delta and yaw only when the hips get weight. When RootWeight is 0 they
    /// still hold older values, so check the weight first.
    /// </summary>
    public Vector3 RootDelta;
    public float RootYaw;
    public float RootWeight;

    /// <summary>
    /// Selects the default state without entering it; EnterDefault does that and runs the enter
    /// behaviours.
    /// </summary>
    public LayerRuntime(AnimationController c, AnimationLayerDefinition def)
    {
        _c = c;
        Def = def;
        Weight = def.DefaultWeight;
        Current = def.DefaultState;
        Behaviours = new StateBehaviour[def.States.Count][];
        _events = new StateRuntimeEvents[def.States.Count];
        string source = c.Controller?.SourcePath ?? "controller";
        for (int i = 0; i < def.States.Count; i++)
        {
            var s = def.States[i];
            var list = new List<StateBehaviour>();
            foreach (var bd in s.Behaviours)
            {
                var b = StateBehaviour.Create(bd, source);
                // A behaviour that can't be created is left out, so this array may be shorter than
                // the state's definition list.
                if (b == null) continue;
                b.Controller = c;
                list.Add(b);
            }
            Behaviours[i] = list.ToArray();
            _events[i] = new StateRuntimeEvents(s.Events.Count);
        }
    }

    /// <summary>
    /// A duration of practically zero counts as finished, which also avoids dividing by it.
    /// </summary>
    public float TransitionProgress => _duration <= 1e-6f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);

    public AnimationStateInfo Info(AnimationStateDefinition s, float t) => new(s, t, SpeedMultiplier(s));

    private float SpeedMultiplier(AnimationStateDefinition s) => s.SpeedParameterIndex >= 0 ? _c.Value(s.SpeedParameterIndex) : 1f;

    public float StateSpeed(AnimationStateDefinition s) => s.Speed * SpeedMultiplier(s);

    /// <summary>
    /// Finds the two neighbouring motions around the parameter and the weight w of the second. The
    /// list must not be empty and its thresholds must ascend. With thresholds 0, 2 and 6 and a
    /// value of 3, it gives motions 1 and 2 with w = 0.25. Values outside the range use the end
    /// motion alone, with i equal to j.
    /// </summary>
    private void BlendWeights(AnimationStateDefinition s, out int i, out int j, out float w)
    {
        var ms = s.BlendMotions;
        float v = _c.Value(s.BlendParameterIndex);
        i = 0; j = 0; w = 0f;
        if (ms.Count == 1 || v <= ms[0].Threshold) return;
        int last = ms.Count - 1;
        if (v >= ms[last].Threshold) { i = j = last; return; }
        for (int k = 0; k < last; k++)
        {
            if (v <= ms[k + 1].Threshold)
            {
                i = k; j = k + 1;
                float span = ms[k + 1].Threshold - ms[k].Threshold;
                w = span <= 1e-6f ? 1f : (v - ms[k].Threshold) / span;
                return;
            }
        }
    }

    /// <summary>
    /// Seconds that one unit of state time lasts. A blend state mixes the lengths by weight: 1 s
    /// and 0.6 s at w = 0.25 give 0.9 s. A state without motions counts as one second long.
    /// </summary>
    private float LengthOf(AnimationStateDefinition s)
    {
        if (s.Clip != null) return s.Clip.Duration;
        if (s.BlendMotions.Count == 0) return 1f;
        BlendWeights(s, out int i, out int j, out float w);
        var ms = s.BlendMotions;
        return ms[i].Clip.Duration + (ms[j].Clip.Duration - ms[i].Clip.Duration) * w;
    }

    /// <summary>
    /// Root movement between two unwrapped state times. Both motions of a blend state cover the
    /// same fraction of their own length, so they stay in step, and their results are mixed with
    /// the weight used for the pose.
    /// </summary>
    private Vector3 StateRoot(AnimationStateDefinition s, float from, float to, out float yaw)
    {
        yaw = 0f;
        if (!s.RootMotion) return Vector3.Zero;
        if (s.Clip != null) return s.Clip.RootDelta(from, to, out yaw);
        if (s.BlendMotions.Count == 0) return Vector3.Zero;
        BlendWeights(s, out int i, out int j, out float w);
        var ms = s.BlendMotions;
        var d = ms[i].Clip.RootDelta(from, to, out float yi);
        if (i == j || w <= 0f) { yaw = yi; return d; }
        var e = ms[j].Clip.RootDelta(from, to, out float yj);
        yaw = yi + (yj - yi) * w;
        return Vector3.Lerp(d, e, w);
    }

    private void Sample(AnimationStateDefinition s, float t, Pose into)
    {
        // A looping state wraps, so 2.25 becomes 0.25 and -0.25 becomes 0.75; any other state
        // holds its first or last frame.
        float tt = s.Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        if (s.Clip != null) { s.Clip.Sample(tt, into); return; }
        BlendWeights(s, out int i, out int j, out float w);
        var ms = s.BlendMotions;
        ms[i].Clip.Sample(tt, into);
        if (i != j && w > 0f)
        {
            ms[j].Clip.Sample(tt, _tmp);
            into.BlendToward(_tmp, w);
        }
    }

    // ---- advancing ---------------------------------------------------------------------------------------

    public void Advance(float dt)
    {
        // Kept in a local because callbacks run below, and one that switches the state would
        // change Current midway.
        var cur = Current;
        float prev = CurrentTime;
        // Converts seconds to state time: 0.1 s at speed 1 in a 2 s state adds 0.05.
        CurrentTime += dt * StateSpeed(cur) / LengthOf(cur);
        _rootA = StateRoot(cur, prev, CurrentTime, out _yawA);
        // A negative speed moves time backwards, and events are then skipped.
        if (CurrentTime >= prev) _c.FireEvents(cur, _events[cur.Index], prev, CurrentTime, _curFresh);
        _curFresh = false;

        if (Next != null)
        {
            var nx = Next;
            float np = NextTime;
            NextTime += dt * StateSpeed(nx) / LengthOf(nx);
            _rootB = StateRoot(nx, np, NextTime, out _yawB);
            if (NextTime >= np) _c.FireEvents(nx, _events[nx.Index], np, NextTime, _nextFresh);
            _nextFresh = false;
            _elapsed += dt;
            Update(cur, CurrentTime);
            if (Next != null) Update(Next, NextTime);
            // Next is tested again because a behaviour run by Update may have ended the
            // transition.
            if (Next != null && _elapsed >= _duration)
            {
                // After Complete, CurrentTime is the incoming state's time, so the exit-time check
                // needs that state's earlier time too. If it moved from 0.2 to 0.25, the window
                // checked must be 0.2 to 0.25, not one starting at the old state's time.
                prev = np;
                Complete();
            }
        }
        else
        {
            // Clears the incoming side so no movement from a finished transition remains.
            _rootB = Vector3.Zero;
            _yawB = 0f;
            Update(cur, CurrentTime);
        }
        CheckTransitions(prev);
    }

    /// <summary>
    /// Each behaviour is caught by itself, so one that throws is logged and the rest still run;
    /// Enter and Exit do the same.
    /// </summary>
    private void Update(AnimationStateDefinition s, float t)
    {
        var bs = Behaviours[s.Index];
        if (bs.Length == 0) return;
        var info = Info(s, t);
        foreach (var b in bs)
        {
            try { b.OnStateUpdate(_c, info, Def.Index); }
            catch (Exception e) { Log.Error($"{_c.Object.Path}: state behaviour {b.GetType().Name} on '{s.Name}' failed: {e}"); }
        }
    }

    private void Enter(AnimationStateDefinition s, float t)
    {
        _c.RecordEnter(Def.Index, s);
        var bs = Behaviours[s.Index];
        if (bs.Length == 0) return;
        var info = Info(s, t);
        foreach (var b in bs)
        {
            try { b.OnStateEnter(_c, info, Def.Index); }
            catch (Exception e) { Log.Error($"{_c.Object.Path}: state behaviour {b.GetType().Name} entering '{s.Name}' failed: {e}"); }
        }
    }

    /// <summary>
    /// stillPlaying is the state that remains or takes over, passed on to the controller's record
    /// of the exit.
    /// </summary>
    private void Exit(AnimationStateDefinition s, float t, AnimationStateDefinition? stillPlaying)
    {
        _c.RecordExit(Def.Index, s, stillPlaying);
        var bs = Behaviours[s.Index];
        if (bs.Length == 0) return;
        var info = Info(s, t);
        foreach (var b in bs)
        {
            try { b.OnStateExit(_c, info, Def.Index); }
            catch (Exception e) { Log.Error($"{_c.Object.Path}: state behaviour {b.GetType().Name} leaving '{s.Name}' failed: {e}"); }
        }
    }

    /// <summary>
    /// Starts the layer from the beginning. It drops whatever was playing without running exit
    /// behaviours.
    /// </summary>
    public void EnterDefault()
    {
        Current = Def.DefaultState;
        CurrentTime = 0f;
        Next = null;
        _curFresh = true;
        Enter(Current, 0f);
    }

    /// <summary>
    /// Ends the transition in favour of the incoming state; Next must be set. No enter call is
    /// made, since StartTransition made it when the blend began. The fields are swapped before
    /// Exit, so a leaving behaviour already sees the new state as Current.
    /// </summary>
    private void Complete()
    {
        var old = Current;
        float oldTime = CurrentTime;
        Current = Next!;
        CurrentTime = NextTime;
        _curFresh = _nextFresh;
        Next = null;
        // With Next gone, Blend reads only the first side, so this frame's movement of the
        // incoming state has to move over with it.
        _rootA = _rootB;
        _yawA = _yawB;
        Exit(old, oldTime, Current);
    }

    /// <summary>Switches at once (no blend).</summary>
    public void Jump(AnimationStateDefinition s, float t)
    {
        if (Next != null)
        {
            // Cleared before Exit runs, so the behaviour called there doesn't find the abandoned
            // transition still active.
            var nx = Next;
            Next = null;
            Exit(nx, NextTime, s);
        }
        var old = Current;
        Exit(old, CurrentTime, s);
        Current = s;
        CurrentTime = t;
        _curFresh = true;
        Enter(s, t);
    }

    /// <summary>
    /// Enters the target at the start of the blend, while the old state exits only in Complete, so
    /// both states get updates in between. The offset is a state time, while seconds is real time.
    /// </summary>
    public void StartTransition(AnimationStateDefinition target, float seconds, float offset, TransitionDefinition? def)
    {
        if (Next != null)
        {
            // a new transition interrupts the running one: keep whichever side shows more
            if (TransitionProgress >= 0.5f) Complete();
            else
            {
                var nx = Next;
                Next = null;
                Exit(nx, NextTime, Current);
            }
        }
        // Too short to blend, so it switches at once.
        if (seconds <= 1e-5f)
        {
            Jump(target, offset);
            return;
        }
        Next = target;
        NextTime = offset;
        _nextFresh = true;
        _elapsed = 0f;
        _duration = seconds;
        Enter(target, offset);
    }

    /// <summary>
    /// Starts at most one transition per call. Any-state transitions come first, in list order, and
    /// may interrupt a running blend; the current state's own transitions wait until no blend is
    /// running.
    /// </summary>
    private void CheckTransitions(float prev)
    {
        var any = Def.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.Target, Current) && !t.CanTransitionToSelf && Next == null) continue;
            // Without this, a condition that stays true would restart the blend towards the same
            // target each frame.
            if (ReferenceEquals(t.Target, Next) || (Next != null && ReferenceEquals(t.Target, Current))) continue;
            if (Passes(t, Current, prev, CurrentTime)) { Fire(t); return; }
        }
        if (Next != null) return;
        var list = Current.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (Passes(t, Current, prev, CurrentTime)) { Fire(t); return; }
        }
    }

    private bool Passes(TransitionDefinition t, AnimationStateDefinition s, float prev, float now)
    {
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            if (s.Loop && e < 1f)
            {
                // Finds the first exit point after prev, so the test passes only in the frame that
                // crosses it. With exit time 0.75, going from 1.7 to 1.8 gives k = 1 and the point
                // 1.75, which passes; from 1.8 to 1.9 the next point is 2.75, which doesn't. The
                // conditions must therefore hold in that very frame. A state that doesn't loop, or
                // an exit time of 1 or more, keeps passing once reached.
                float k = MathF.Floor(prev - e) + 1f;
                if (e + k > now) return false;
            }
            else if (now < e) return false;
        }
        // All conditions must hold; an empty list passes.
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            float v = _c.Value(c.ParameterIndex);
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.GreaterOrEqual => v >= c.Threshold,
                ConditionMode.LessOrEqual => v <= c.Threshold,
                ConditionMode.Equal => MathF.Abs(v - c.Threshold) < 1e-4f,
                _ => MathF.Abs(v - c.Threshold) >= 1e-4f,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Triggers are used up only when the transition is taken, so one whose other conditions fail
    /// leaves its trigger set. This happens before StartTransition, ahead of the enter behaviours.
    /// </summary>
    private void Fire(TransitionDefinition t)
    {
        var asset = _c.Asset!;
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
            if (asset.Parameters[cs[i].ParameterIndex].Type == AnimationParameterType.Trigger)
                _c.ConsumeTrigger(cs[i].ParameterIndex);
        StartTransition(t.Target, t.Duration, t.Offset, t);
    }

    // ---- posing ------------------------------------------------------------------------------------------

    /// <summary>Overrides the bones of this layer's mask in <paramref name="final"/> by <paramref name="layerWeight"/>.</summary>
    public void Blend(Pose final, float layerWeight, Pose scratch)
    {
        int layerMask = Def.Mask;
        // A state poses only bones in both its own mask and the layer's.
        int ma = Current.Mask & layerMask;
        int mb = Next != null ? Next.Mask & layerMask : 0;
        float wb = Next != null ? TransitionProgress : 0f;
        float wa = 1f - wb;
        RootWeight = 0f;
        // Neither state touches this layer's bones, so the pose stays as it is and the root weight
        // stays 0.
        if ((ma | mb) == 0) return;
        if (ma != 0) Sample(Current, CurrentTime, _a);
        if (mb != 0) Sample(Next!, NextTime, _b);
        var fr = final.Rotations;
        for (int b = 0; b < HumanBones.Count; b++)
        {
            int bit = 1 << b;
            if ((layerMask & bit) == 0) continue;
            // A state that doesn't cover the bone adds no weight. If only Next covers it at
            // progress 0.25, total is 0.25: the rotation is all Next's, but it is laid over the
            // existing pose at a quarter of the layer weight.
            float ha = (ma & bit) != 0 ? wa : 0f;
            float hb = (mb & bit) != 0 ? wb : 0f;
            float total = ha + hb;
            if (total <= 0f) continue;
            Quaternion r;
            Vector3 hips = default;
            if (ha > 0f && hb > 0f)
            {
                r = Pose.Nlerp(_a.Rotations[b], _b.Rotations[b], hb / total);
                if (b == 0) hips = Vector3.Lerp(_a.HipsOffset, _b.HipsOffset, hb / total);
            }
            else if (ha > 0f) { r = _a.Rotations[b]; if (b == 0) hips = _a.HipsOffset; }
            else { r = _b.Rotations[b]; if (b == 0) hips = _b.HipsOffset; }
            float k = layerWeight * total;
            // At practically full weight the result is written directly, so nothing of the earlier
            // pose remains.
            if (k >= 0.9999f) fr[b] = r;
            else fr[b] = Pose.Nlerp(fr[b], r, k);
            // Bone 0 is the hips, which alone carry a position offset and the root motion. The
            // root values are mixed by the same share as the pose but not scaled by layerWeight;
            // RootWeight reports only the states' share.
            if (b == 0)
            {
                final.HipsOffset = k >= 0.9999f ? hips : Vector3.Lerp(final.HipsOffset, hips, k);
                RootWeight = total;
                if (ha > 0f && hb > 0f)
                {
                    RootDelta = Vector3.Lerp(_rootA, _rootB, hb / total);
                    RootYaw = _yawA + (_yawB - _yawA) * (hb / total);
                }
                else if (ha > 0f) { RootDelta = _rootA; RootYaw = _yawA; }
                else { RootDelta = _rootB; RootYaw = _yawB; }
            }
        }
    }
}
