using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>What an AI character does in a behaviour state.</summary>
public enum AiAction
{
    /// <summary>Stands where it is.</summary>
    Idle,
    /// <summary>Walks its waypoint area (or wanders near home).</summary>
    Patrol,
    /// <summary>Engages its target the way its control fights (melee or guns), chasing it as needed.</summary>
    Fight,
    /// <summary>Runs away from its target.</summary>
    Flee,
    /// <summary>Goes back home and waits there.</summary>
    Guard,
}

/// <summary>When a behaviour transition is taken.</summary>
public enum AiCondition
{
    Always,
    /// <summary>A target is seen (or was just detected).</summary>
    TargetSeen,
    /// <summary>There is no target.</summary>
    NoTarget,
    /// <summary>The target is closer than the value (metres).</summary>
    TargetCloserThan,
    /// <summary>The target is farther than the value, or there is none.</summary>
    TargetFartherThan,
    /// <summary>Health is below the value, as a share of the maximum (0..1).</summary>
    HealthBelow,
    /// <summary>Damage was taken within the last value seconds.</summary>
    DamagedWithin,
    /// <summary>The state has lasted longer than the value (seconds).</summary>
    TimeInStateAbove,
}

[Serializable]
public sealed class BehaviourTransition
{
    public string To = "";
    public AiCondition When = AiCondition.Always;
    public float Value;

    public BehaviourTransition() { }
    public BehaviourTransition(string to, AiCondition when, float value = 0f) { To = to; When = when; Value = value; }
}

[Serializable]
public sealed class BehaviourState
{
    public string Name = "";
    public AiAction Action = AiAction.Idle;
    /// <summary>Checked in order; the first that holds is taken.</summary>
    public List<BehaviourTransition> Transitions = new();

    public BehaviourState() { }
    public BehaviourState(string name, AiAction action, params BehaviourTransition[] transitions)
    {
        Name = name;
        Action = action;
        Transitions.AddRange(transitions);
    }
}

/// <summary>
/// How an AI character behaves, as data: named states, each with an action, and the conditions that lead from one
/// state to another. A content asset (several characters share one); a few built-in graphs can be named from
/// content as <c>{asset: "behaviour:NAME"}</c>.
/// </summary>
public sealed class BehaviourGraph : DataAsset
{
    public const string PatrolAndFight = "PatrolAndFight";
    public const string Guard = "Guard";
    public const string Hunter = "Hunter";
    public const string Cautious = "Cautious";

    public string InitialState = "";
    public List<BehaviourState> States = new();

    public BehaviourState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public BehaviourState? Initial => Find(InitialState) ?? (States.Count > 0 ? States[0] : null);

    private static readonly Dictionary<string, Func<BehaviourGraph>> BuiltIns = new(StringComparer.OrdinalIgnoreCase)
    {
        [PatrolAndFight] = () => Make(PatrolAndFight, "Patrol",
            new BehaviourState("Patrol", AiAction.Patrol, new BehaviourTransition("Fight", AiCondition.TargetSeen)),
            new BehaviourState("Fight", AiAction.Fight, new BehaviourTransition("Patrol", AiCondition.NoTarget))),
        [Guard] = () => Make(Guard, "Guard",
            new BehaviourState("Guard", AiAction.Guard, new BehaviourTransition("Fight", AiCondition.TargetCloserThan, 9f),
                new BehaviourTransition("Fight", AiCondition.DamagedWithin, 1f)),
            new BehaviourState("Fight", AiAction.Fight, new BehaviourTransition("Guard", AiCondition.TargetFartherThan, 16f))),
        [Hunter] = () => Make(Hunter, "Fight",
            new BehaviourState("Fight", AiAction.Fight)),
        [Cautious] = () => Make(Cautious, "Patrol",
            new BehaviourState("Patrol", AiAction.Patrol, new BehaviourTransition("Fight", AiCondition.TargetSeen)),
            new BehaviourState("Fight", AiAction.Fight, new BehaviourTransition("Flee", AiCondition.HealthBelow, 0.3f),
                new BehaviourTransition("Patrol", AiCondition.NoTarget)),
            new BehaviourState("Flee", AiAction.Flee, new BehaviourTransition("Fight", AiCondition.TimeInStateAbove, 4f))),
    };

    private static BehaviourGraph Make(string name, string initial, params BehaviourState[] states)
    {
        var g = new BehaviourGraph { Name = name, InitialState = initial };
        g.States.AddRange(states);
        return g;
    }

    /// <summary>A fresh copy of a built-in graph, or null for an unknown name.</summary>
    public static BehaviourGraph? BuiltIn(string name) => BuiltIns.TryGetValue(name, out var make) ? make() : null;

    public static IEnumerable<string> BuiltInNames => BuiltIns.Keys;
}
