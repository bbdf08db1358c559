using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Hangs this object on a bone of the character's humanoid when it first becomes active (weapon holders on the
/// hand, a holster on the back). The humanoid builds its bones at run time, so content places such objects under
/// the character and this component moves them onto the bone, at a local offset.
/// </summary>
public sealed class BoneAttachment : Component
{
    public HumanBone Bone = HumanBone.RightHand;
    public Vector3 LocalPosition;
    /// <summary>Local rotation on the bone, Euler degrees.</summary>
    public Vector3 LocalEuler;

    [NonSerialized] private bool _attached;

    public bool IsAttached => _attached;

    protected internal override void OnCreated() => Attach();

    protected internal override void OnFirstActive() => Attach();

    /// <summary>Moves the object onto its bone (once the humanoid is built).</summary>
    public void Attach()
    {
        if (_attached) return;
        var body = CharacterParts.FindHumanoid(this);
        if (body == null) return;
        if (!body.IsBuilt) body.BuildBody();
        var bone = body.GetBone(Bone);
        if (bone == null) return;
        _attached = true;
        Transform.SetParent(bone, false);
        Transform.LocalPosition = LocalPosition;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(LocalEuler);
    }
}
