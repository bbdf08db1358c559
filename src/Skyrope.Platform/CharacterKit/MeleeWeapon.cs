using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A hand-held melee weapon (a sword, a bat): its damage, the animation move set it asks for, and the hit boxes
/// along it (its children's when none are listed). Held by a <see cref="MeleeManager"/>, whose attacks marked
/// <see cref="HitBoxParts.Weapon"/> strike with these boxes and this damage.
/// </summary>
public sealed class MeleeWeapon : Component
{
    public string WeaponName = "Sword";
    /// <summary>The move set the animations use while it is held (0 is bare hands).</summary>
    public int MoveSetId = 1;
    public DamageRecord Damage = new(25) { Kind = "blade", HitStop = 0.07f };
    public List<HitBox> HitBoxes = new();
    public AudioClip? SwingSound;
    public AudioClip? HitSound;
    /// <summary>Local pose on the holster (the back) while hidden.</summary>
    public System.Numerics.Vector3 HolsterPosition;
    public System.Numerics.Vector3 HolsterEuler;

    protected internal override void OnCreated()
    {
        if (HitBoxes.Count == 0) Object.GetComponentsInChildren(HitBoxes, true);
    }

    /// <summary>The weapon's boxes (looked up again if the list is empty).</summary>
    public List<HitBox> Boxes
    {
        get
        {
            if (HitBoxes.Count == 0) Object.GetComponentsInChildren(HitBoxes, true);
            return HitBoxes;
        }
    }
}
