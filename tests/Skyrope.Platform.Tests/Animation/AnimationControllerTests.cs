/*
 * Runs an animation state machine, parsed from a YAML text, on a humanoid and checks its states,
 * blends, events and pose. Make builds the character and hands it the parsed controller; a test
 * then sets parameters or calls Play, lets the engine run for frames or seconds, and reads the
 * state info or the bones. EventCounter and JournalBehaviour are the receiving ends, reached
 * through names written in the YAML. Many waits are worked out from clip lengths and blend
 * durations, so a change to the machine text can shift several tests.
 */
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Animation;

/// <summary>Counts the animation events it receives.</summary>
public sealed class EventCounter : Component
{
    public readonly List<int> Hits = new();
    public int Plain;
    public void OnHit(int n) => Hits.Add(n);
    public void OnPlain() => Plain++;
}

/// <summary>Records behaviour callbacks in order.</summary>
public sealed class JournalBehaviour : StateBehaviour
{
    /// <summary>
    /// Static because the controller creates the behaviours from the YAML and the test holds no
    /// reference to them. Entries stay between tests, so a test that reads the list has to clear it
    /// first.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Filled from the Label key of the behaviour's YAML entry, which tells the two behaviours of
    /// the machine apart.
    /// </summary>
    public string Label = "";
    public override void OnStateEnter(AnimationController c, AnimationStateInfo s, int layer) => Journal.Add($"{Label}:enter:{s.Name}");
    public override void OnStateUpdate(AnimationController c, AnimationStateInfo s, int layer)
    {
        // Joins repeated updates into one entry by looking only at the last one. While two states
        // blend, their updates alternate, so those entries do repeat.
        if (Journal.Count == 0 || Journal[^1] != $"{Label}:update:{s.Name}") Journal.Add($"{Label}:update:{s.Name}");
    }
    public override void OnStateExit(AnimationController c, AnimationStateInfo s, int layer) => Journal.Add($"{Label}:exit:{s.Name}");
}

public sealed class AnimationControllerTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The tests depend on its numbers. Conditions in one list must all hold, so Punch needs both
    /// the trigger and mode 2. Punch leaves at half its clip without any condition, Turn waits for
    /// 0.9 of the walk, and the Arms layer starts at weight 0, so it does not show until a test
    /// raises it.
    /// </summary>
    private const string Machine = """
        parameters:
          go: bool
          hit: trigger
          mode: int
          arms: float
        layers:
          - name: Base
            default: Idle
            states:
              - name: Idle
                clip: Idle
                tags: [Calm]
                behaviours: [{type: JournalBehaviour, Label: idle}]
                transitions:
                  - {to: Walk, when: [go], duration: 0.2}
                  - {to: Punch, when: [hit, "mode == 2"], duration: 0}
              - name: Walk
                clip: Walk
                tags: [Moving, Locomotion]
                behaviours: [{type: JournalBehaviour, Label: walk}]
                events: [{time: 0.25, operation: OnHit, argument: 7}]
                transitions:
                  - {to: Idle, when: ["!go"], duration: 0.2}
                  - {to: Turn, when: ["arms > 0.5"], exitTime: 0.9, duration: 0.1}
              - name: Punch
                clip: Punch1
                tags: [Attack]
                transitions:
                  - {to: Idle, exitTime: 0.5, duration: 0}
              - name: Turn
                clip: TurnInPlace
              - name: Dead
                clip: Death
            anyState:
              - {to: Dead, when: ["mode == 9"], duration: 0.1}
          - name: Arms
            weight: 0
            mask: arms
            default: T
            states:
              - name: T
                clip: TPose
        """;

    private (SceneObject obj, AnimationController c, Humanoid body) Make(string yaml = Machine)
    {
        var o = new SceneObject("npc");
        var body = o.AddComponent<Humanoid>();
        var c = o.AddComponent<AnimationController>();
        // Keeps the clips from moving the character itself.
        c.ApplyRootMotion = false;
        c.SetController(AnimationControllerAsset.Parse(yaml, "test.yaml"));
        return (o, c, body);
    }

    [Fact]
    public void Bool_condition_blends_into_the_next_state_and_back()
    {
        var (_, c, _) = Make();
        // Holds before any frame has run: setting the controller enters the default state at once.
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
        c.SetBool("go", true);
        // One frame starts the 0.2 second blend. Until it ends Idle stays the current state and
        // Walk is the next one; the 0.25 seconds below outlast it.
        _engine.Run(1);
        Assert.True(c.IsInTransition(0));
        Assert.Equal("Walk", c.GetNextStateInfo(0).Name);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
        _engine.RunSeconds(0.25f);
        Assert.False(c.IsInTransition(0));
        Assert.False(c.GetNextStateInfo(0).IsValid);
        var walk = c.GetCurrentStateInfo(0);
        Assert.Equal("Walk", walk.Name);
        Assert.True(walk.IsTag("Moving") && walk.IsTag("Locomotion") && !walk.IsTag("Calm"));
        Assert.Equal(AnimationController.StringToHash("Walk"), walk.ShortNameHash);
        c.SetBool("go", false);
        _engine.RunSeconds(0.3f);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Trigger_stays_set_until_a_transition_consumes_it()
    {
        var (_, c, _) = Make();
        c.SetTrigger("hit");
        _engine.Run(5);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);   // mode is not 2 yet
        // Five frames with only half the condition met must not use the trigger up. The transition
        // that takes it clears it, as the last assertion shows.
        Assert.True(c.GetBool("hit"));
        c.SetInteger("mode", 2);
        _engine.Run(1);
        Assert.Equal("Punch", c.GetCurrentStateInfo(0).Name);   // zero duration: no blend
        Assert.False(c.IsInTransition(0));
        Assert.False(c.GetBool("hit"));
    }

    [Fact]
    public void Exit_time_fires_when_the_state_reaches_it()
    {
        var (_, c, _) = Make();
        c.Play("Punch", 0);
        float length = c.GetCurrentStateInfo(0).Length;
        // Turns 0.45 of the clip into whole frames at 60 a second, rounded down, so it stops short
        // of the exit time of 0.5. The four frames after it must cover the rest, which surely
        // holds only for a clip of up to about a second.
        _engine.Run((int)(length * 0.45f * 60f));
        Assert.Equal("Punch", c.GetCurrentStateInfo(0).Name);
        _engine.Run(4);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Exit_time_on_a_loop_waits_for_the_next_crossing_when_the_condition_comes_late()
    {
        var (_, c, _) = Make();
        // Starts just past the exit time. Half a clip on, the walk is at about 1.45 and must not
        // have left; after another half it is near 1.95 and has crossed 1.9.
        c.Play("Walk", 0, 0.95f);
        c.SetBool("go", true);
        c.SetFloat("arms", 1f);   // condition true, but 0.9 was already passed in this loop
        float len = c.GetCurrentStateInfo(0).Length;
        _engine.RunSeconds(len * 0.5f);
        Assert.Equal("Walk", c.GetCurrentStateInfo(0).Name);
        Assert.False(c.IsInTransition(0));
        _engine.RunSeconds(len * 0.5f);
        var next = c.GetNextStateInfo(0);
        // The crossing lies only 0.05 of a clip back, so whether the 0.1 second blend is still
        // running depends on the clip's length. Both outcomes are accepted, as long as the target
        // is Turn.
        Assert.True(c.IsInTransition(0) || c.GetCurrentStateInfo(0).Name == "Turn");
        if (next.IsValid) Assert.Equal("Turn", next.Name);
    }

    [Fact]
    public void Any_state_transition_leaves_every_state_once()
    {
        var (_, c, _) = Make();
        c.SetBool("go", true);
        _engine.RunSeconds(0.5f);
        c.SetInteger("mode", 9);
        _engine.RunSeconds(0.3f);
        Assert.Equal("Dead", c.GetCurrentStateInfo(0).Name);
        // Mode stays 9, so the any-state condition still holds while Dead plays. If the transition
        // could enter its own target again, this time would keep falling back to the start.
        float t = c.GetCurrentStateInfo(0).NormalizedTime;
        _engine.RunSeconds(0.3f);
        Assert.Equal("Dead", c.GetCurrentStateInfo(0).Name);
        Assert.True(c.GetCurrentStateInfo(0).NormalizedTime > t);   // not restarted every frame
    }

    [Fact]
    public void Normalized_time_counts_loops_and_a_one_shot_holds_its_last_pose()
    {
        var (_, c, body) = Make();
        // Without this the walk's own "!go" transition would lead back to Idle during the run.
        c.SetBool("go", true);
        c.Play("Walk", 0);
        float len = c.GetCurrentStateInfo(0).Length;
        _engine.RunSeconds(len * 1.5f);
        Assert.Equal("Walk", c.GetCurrentStateInfo(0).Name);
        var walk = c.GetCurrentStateInfo(0);
        Assert.True(walk.Loop);
        Assert.InRange(walk.NormalizedTime, 1.45f, 1.55f);

        c.Play("Dead", 0);
        // Long enough for the death clip to reach its end, so the pose taken next is the held one.
        // Normalized time goes on past 1 while the bones stand still.
        _engine.RunSeconds(1.6f);
        var r1 = body.GetBone(HumanBone.Hips)!.LocalRotation;
        var p1 = body.GetBone(HumanBone.Hips)!.LocalPosition;
        _engine.RunSeconds(1f);
        var dead = c.GetCurrentStateInfo(0);
        Assert.False(dead.Loop);
        Assert.True(dead.NormalizedTime > 1.5f);
        Assert.True(MathUtil.Angle(r1, body.GetBone(HumanBone.Hips)!.LocalRotation) < 0.01f);
        Assert.True(Vector3.Distance(p1, body.GetBone(HumanBone.Hips)!.LocalPosition) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Layer_weight_blends_the_masked_bones_only(float weight, float expectedShare)
    {
        var (_, c, body) = Make();
        c.Play("Idle", 0);
        c.SetLayerWeight(1, weight);
        Assert.Equal(weight, c.GetLayerWeight(1));
        _engine.Run(2);
        var arm = body.GetBone(HumanBone.LeftUpperArm)!.LocalRotation;
        // Sampled at the controller's own current time, so the idle's movement does not count as
        // layer influence.
        var baseArm = Sample("Idle", c.GetCurrentStateInfo(0).NormalizedTime)[HumanBone.LeftUpperArm];
        var tArm = Sample("TPose", 0f)[HumanBone.LeftUpperArm];
        float total = MathUtil.Angle(baseArm, tArm);
        // Measures how far the arm has turned from the base pose towards the T-pose, as a share of
        // the whole angle. At weight 0.5 that should be about half, give or take 0.05.
        Assert.InRange(MathUtil.Angle(baseArm, arm) / total, expectedShare - 0.05f, expectedShare + 0.05f);
        // outside the mask the layer changes nothing
        var leg = body.GetBone(HumanBone.LeftUpperLeg)!.LocalRotation;
        Assert.True(MathUtil.Angle(leg, Sample("Idle", c.GetCurrentStateInfo(0).NormalizedTime)[HumanBone.LeftUpperLeg]) < 0.5f);
    }

    /// <summary>
    /// Reads a clip directly, without controller, layers or blending, to get the expected pose on
    /// its own.
    /// </summary>
    private static Pose Sample(string clip, float t)
    {
        var p = new Pose();
        ClipLibrary.Get(clip).Sample(t, p);
        return p;
    }

    [Fact]
    public void Events_fire_once_per_loop_with_their_argument()
    {
        var (o, c, _) = Make();
        // The walk state's event names the operation OnHit, which reaches the method of that name
        // on this component of the same object.
        var counter = o.AddComponent<EventCounter>();
        c.SetBool("go", true);
        c.Play("Walk", 0);
        float len = c.GetCurrentStateInfo(0).Length;
        _engine.RunSeconds(len * 3.5f);
        Assert.Equal(new[] { 7, 7, 7, 7 }, counter.Hits);   // at 0.25, 1.25, 2.25, 3.25
    }

    [Fact]
    public void Behaviours_hear_enter_update_and_exit_in_order()
    {
        // Has to come before Make, since setting the controller already enters Idle and that entry
        // is the first one expected.
        JournalBehaviour.Journal.Clear();
        var (_, c, _) = Make();
        c.SetBool("go", true);
        _engine.RunSeconds(0.4f);
        // Idle updates once before the blend begins, then Walk enters and both update in turn.
        // Only five entries are compared, because the alternation lasts for as many frames as the
        // blend.
        Assert.Equal(new[] { "idle:enter:Idle", "idle:update:Idle", "walk:enter:Walk", "idle:update:Idle", "walk:update:Walk" }, JournalBehaviour.Journal.Take(5));
        Assert.Contains("idle:exit:Idle", JournalBehaviour.Journal);
        int exit = JournalBehaviour.Journal.IndexOf("idle:exit:Idle");
        // The old state is left when the blend ends, not when the new one enters.
        Assert.True(exit > JournalBehaviour.Journal.IndexOf("walk:enter:Walk"));
    }

    [Fact]
    public void Cross_fade_starts_the_target_at_its_offset_and_play_switches_at_once()
    {
        var (_, c, _) = Make();
        // No frame runs in this test, so each call must take effect at once. The second fade
        // replaces the first while it is still under way, and Play then drops the fade altogether.
        c.CrossFadeInFixedTime("Walk", 0.5f, 0, 0f);
        Assert.True(c.IsInTransition(0));
        Assert.Equal("Walk", c.GetNextStateInfo(0).Name);
        c.CrossFade("Punch", 0.1f, 0, 0.3f);
        Assert.Equal("Punch", c.GetNextStateInfo(0).Name);
        Assert.InRange(c.GetNextStateInfo(0).NormalizedTime, 0.29f, 0.31f);
        c.Play("Turn", 0, 0.5f);
        Assert.False(c.IsInTransition(0));
        Assert.Equal("Turn", c.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.5f, c.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Switched_off_the_controller_holds_its_pose_and_time()
    {
        var (_, c, body) = Make();
        c.SetBool("go", true);
        c.Play("Walk", 0);
        _engine.RunSeconds(0.3f);
        c.Enabled = false;
        var knee = body.GetBone(HumanBone.LeftLowerLeg)!.LocalRotation;
        float t = c.GetCurrentStateInfo(0).NormalizedTime;
        _engine.RunSeconds(0.5f);
        // Compared without tolerance: a single frame of playback while switched off would already
        // fail this.
        Assert.Equal(knee, body.GetBone(HumanBone.LeftLowerLeg)!.LocalRotation);
        Assert.Equal(t, c.GetCurrentStateInfo(0).NormalizedTime);
        c.Enabled = true;
        _engine.Run(3);
        // Time goes on from the held value; a restart at zero would still lie below it after three
        // frames.
        Assert.True(c.GetCurrentStateInfo(0).NormalizedTime > t);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_warned_about_not_thrown()
    {
        var (_, c, _) = Make();
        using var log = Diagnostics.Log.Capture();
        c.SetFloat("nope", 1f);
        c.SetFloat("nope", 2f);
        c.Play("Nowhere");
        Assert.Equal(0f, c.GetFloat("nope"));
        // Two sets and one read of the same unknown name leave a single line, so a wrong name used
        // each frame does not flood the log.
        Assert.Equal(1, log.Lines.Count(l => l.Contains("nope")));
        Assert.Contains(log.Lines, l => l.Contains("Nowhere"));
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void State_records_keep_tags_of_entered_states_and_removals_stick()
    {
        var (_, c, _) = Make();
        var records = new List<AnimationStateRecord>();
        c.TrackStateRecords(records);
        // One record for each layer, in layer order: Base first, then Arms.
        Assert.Equal(2, records.Count);
        Assert.Equal(new[] { "Calm" }, records[0].tags);
        c.SetBool("go", true);
        _engine.RunSeconds(0.5f);
        // The list was handed over once, and the controller keeps its records up to date as states
        // change, with no second call.
        Assert.Equal(new[] { "Moving", "Locomotion" }, records[0].tags);
        Assert.Equal(AnimationController.StringToHash("Walk"), records[0].shortPathHash);
        Assert.Equal(c.GetCurrentStateInfo(0).NormalizedTime, records[0].normalizedTime);
        // The removal lasts only if tags are filled when a state is entered. Copying them again
        // each frame would bring "Moving" back during the next 0.2 seconds.
        records[0].tags.Remove("Moving");     // game code drops a tag while the state plays
        _engine.RunSeconds(0.2f);
        Assert.Equal(new[] { "Locomotion" }, records[0].tags);
    }
}
