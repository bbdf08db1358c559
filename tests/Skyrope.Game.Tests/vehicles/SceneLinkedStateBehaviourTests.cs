using Skyrope.Game.vehicles;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

/// <summary>The scene component a linked behaviour works for.</summary>
public sealed class SceneLinkedDriver : Component { }

/// <summary>Writes each hook it gets to a shared journal (a hook repeated frame after frame once).</summary>
public sealed class SceneLinkedJournal : SceneLinkedStateBehaviour<SceneLinkedDriver>
{
    public static readonly List<string> Journal = new();
    /// <summary>Set when an overload with the controller handle did not follow its plain hook at once.</summary>
    public static bool HandleOutOfOrder;
    public static int HandleCalls;
    public string Label = "";
    private string _lastPlain = "";

    private void Plain(string hook)
    {
        _lastPlain = hook;
        var entry = $"{Label}:{hook}";
        if (Journal.Count == 0 || Journal[^1] != entry) Journal.Add(entry);
    }

    private void Handle(string hook, AnimationControllerAsset? controller)
    {
        HandleCalls++;
        if (_lastPlain != hook || controller == null) HandleOutOfOrder = true;
        _lastPlain = "";
    }

    public override void OnStart(AnimationController animator) => Journal.Add($"{Label}:start:{behaviour?.Object.Name}");
    public override void OnSLStateEnter(AnimationController a, AnimationStateInfo s, int l) => Plain("enter");
    public override void OnSLStateEnter(AnimationController a, AnimationStateInfo s, int l, AnimationControllerAsset? c) => Handle("enter", c);
    public override void OnSLTransitionToStateUpdate(AnimationController a, AnimationStateInfo s, int l) => Plain("to");
    public override void OnSLTransitionToStateUpdate(AnimationController a, AnimationStateInfo s, int l, AnimationControllerAsset? c) => Handle("to", c);
    public override void OnSLStateNoTransitionUpdate(AnimationController a, AnimationStateInfo s, int l) => Plain("update");
    public override void OnSLStateNoTransitionUpdate(AnimationController a, AnimationStateInfo s, int l, AnimationControllerAsset? c) => Handle("update", c);
    public override void OnSLStatePreExit(AnimationController a, AnimationStateInfo s, int l) => Plain("preExit");
    public override void OnSLStatePreExit(AnimationController a, AnimationStateInfo s, int l, AnimationControllerAsset? c) => Handle("preExit", c);
    public override void OnSLStatePostEnter(AnimationController a, AnimationStateInfo s, int l) => Plain("postEnter");
    public override void OnSLStatePostEnter(AnimationController a, AnimationStateInfo s, int l, AnimationControllerAsset? c) => Handle("postEnter", c);
    public override void OnSLTransitionFromStateUpdate(AnimationController a, AnimationStateInfo s, int l) => Plain("from");
    public override void OnSLTransitionFromStateUpdate(AnimationController a, AnimationStateInfo s, int l, AnimationControllerAsset? c) => Handle("from", c);
    public override void OnSLStateExit(AnimationController a, AnimationStateInfo s, int l) => Plain("exit");
    public override void OnSLStateExit(AnimationController a, AnimationStateInfo s, int l, AnimationControllerAsset? c) => Handle("exit", c);
}

[Collection("SceneLinkedJournal")]
public sealed class SceneLinkedStateBehaviourTests : GameFixture
{
    private const string Machine = """
        parameters:
          go: bool
        layers:
          - name: Base
            default: Idle
            states:
              - name: Idle
                clip: Idle
                behaviours: [{type: SceneLinkedJournal, Label: idle}]
                transitions:
                  - {to: Walk, when: [go], duration: 0.2}
              - name: Walk
                clip: Walk
                behaviours: [{type: SceneLinkedJournal, Label: walk}]
        """;

    [Fact]
    public void A_blend_from_one_state_to_the_next_calls_the_hooks_in_their_order()
    {
        SceneLinkedJournal.Journal.Clear();
        SceneLinkedJournal.HandleOutOfOrder = false;
        SceneLinkedJournal.HandleCalls = 0;
        var o = new SceneObject("Rider");
        o.AddComponent<Humanoid>();
        var animator = o.AddComponent<AnimationController>();
        animator.ApplyRootMotion = false;
        animator.SetController(AnimationControllerAsset.Parse(Machine, "linked.yaml"));
        var driver = o.AddComponent<SceneLinkedDriver>();

        SceneLinkedStateBehaviour<SceneLinkedDriver>.Initialise(animator, driver);
        Assert.All(animator.GetBehaviours<SceneLinkedJournal>(), b => Assert.Same(driver, b.behaviour));
        Engine.Run(1);
        Assert.Equal("idle:postEnter", SceneLinkedJournal.Journal[^1]);   // no plain update on that same frame
        Engine.Run(9);
        animator.SetBool("go", true);
        Engine.RunSeconds(0.6f);

        Assert.Equal(new[]
        {
            "idle:enter",       // the default state, when the controller is set
            "idle:start:Rider", "walk:start:Rider",
            "idle:postEnter",   // the first frame fully in the state
            "idle:update",      // then every frame without a transition
            "walk:enter",       // the blend to Walk begins
            "idle:preExit",     // Idle's first frame of blending out
            "idle:from",
            "walk:to",          // Walk blending in, after Idle's hooks of the same frame
            "idle:from", "walk:to",
            "idle:exit",        // the blend is over
            "walk:postEnter",
            "walk:update",
        }, Collapse(SceneLinkedJournal.Journal), StringComparer.Ordinal);
        Assert.False(SceneLinkedJournal.HandleOutOfOrder);
        Assert.True(SceneLinkedJournal.HandleCalls > 10);
    }

    /// <summary>The journal with runs of alternating "from"/"to" pairs cut to two pairs.</summary>
    private static List<string> Collapse(List<string> journal)
    {
        var list = new List<string>();
        foreach (var e in journal)
        {
            list.Add(e);
            int n = list.Count;
            if (n >= 6 && list[n - 1] == list[n - 3] && list[n - 3] == list[n - 5] && list[n - 2] == list[n - 4] && list[n - 4] == list[n - 6])
                list.RemoveRange(n - 2, 2);
        }
        return list;
    }
}
