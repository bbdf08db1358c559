using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Runs a behaviour graph for the AI control on its object: it keeps the current state, takes transitions as their
/// conditions hold, and the graph can be swapped at run time (the new one starts from its initial state).
/// </summary>
public sealed class AiBehaviourController : Component
{
    public BehaviourGraph? Graph;
    public SceneEvent<string> onStateChanged = new();

    [NonSerialized] private BehaviourState? _state;
    [NonSerialized] private double _enteredAt;

    public BehaviourState? CurrentState => _state;
    public string CurrentStateName => _state?.Name ?? "";
    public float TimeInState => (float)(Engine.Time.Now - _enteredAt);

    protected internal override void OnCreated()
    {
        if (Graph == null) Graph = BehaviourGraph.BuiltIn(BehaviourGraph.PatrolAndFight);
    }

    /// <summary>Swaps the graph; the character starts its initial state.</summary>
    public void ChangeBehaviour(BehaviourGraph? graph)
    {
        if (graph == null) return;
        Graph = graph;
        Enter(graph.Initial);
    }

    private void Enter(BehaviourState? s)
    {
        _state = s;
        _enteredAt = Engine.Time.Now;
        onStateChanged.Invoke(s?.Name ?? "");
    }

    /// <summary>Takes the first transition that holds and answers the action to carry out.</summary>
    public AiAction Decide(AiControl ai)
    {
        if (Graph == null) return AiAction.Idle;
        if (_state == null || Graph.Find(_state.Name) != _state) Enter(Graph.Initial);
        if (_state == null) return AiAction.Idle;
        foreach (var t in _state.Transitions)
        {
            if (!Holds(ai, t)) continue;
            var next = Graph.Find(t.To);
            if (next != null && next != _state) Enter(next);
            break;
        }
        return _state.Action;
    }

    private bool Holds(AiControl ai, BehaviourTransition t) => t.When switch
    {
        AiCondition.Always => true,
        AiCondition.TargetSeen => ai.CurrentTarget != null && ai.CanSeeTarget,
        AiCondition.NoTarget => ai.CurrentTarget == null,
        AiCondition.TargetCloserThan => ai.CurrentTarget != null && ai.TargetDistance < t.Value,
        AiCondition.TargetFartherThan => ai.CurrentTarget == null || ai.TargetDistance > t.Value,
        AiCondition.HealthBelow => ai.CurrentHealth < ai.MaxHealth * t.Value,
        AiCondition.DamagedWithin => ai.TimeSinceDamage <= t.Value,
        AiCondition.TimeInStateAbove => TimeInState > t.Value,
        _ => false,
    };
}
