using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// One blow, shot or blast as the receiver sees it: how much, who sent it, where it landed and how hard it pushes.
/// Weapons keep one as a designer value and hand a filled-in copy to each target, so a receiver may keep or change
/// the record it is given.
/// </summary>
[Serializable]
public sealed class DamageRecord
{
    /// <summary>Health taken away.</summary>
    public int Value = 15;
    /// <summary>Who dealt it (the attacker's root, a vehicle, the grenade).</summary>
    public Transform? Sender;
    /// <summary>Who took it (filled in by the receiver).</summary>
    public Transform? Receiver;
    /// <summary>Where it landed, in world space (zero when it has no point).</summary>
    public Vector3 HitPoint;
    /// <summary>Push given to the receiver's body, as a change of velocity in m/s.</summary>
    public Vector3 Force;
    /// <summary>The receiver plays no hit reaction (no flinch, no hit-stop).</summary>
    public bool IgnoreReactions;
    /// <summary>The receiver's ragdoll takes over even though it survives.</summary>
    public bool ActiveRagdoll;
    /// <summary>What kind of damage it is ("melee", "bullet", "explosion", ...); free text for game rules.</summary>
    public string Kind = "";
    /// <summary>Seconds both sides' animations hold still when the blow lands (the weight of a hit).</summary>
    public float HitStop;

    public DamageRecord() { }

    public DamageRecord(int value) => Value = value;

    /// <summary>A copy to hand to one receiver.</summary>
    public DamageRecord Copy() => (DamageRecord)MemberwiseClone();

    public override string ToString() => $"{Value} damage{(Kind.Length > 0 ? " (" + Kind + ")" : "")}";
}
