using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.traversal;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.Tests.traversal;

/// <summary>
/// A small rope yard: a hero body with a sky emitter aiming up and ahead, a camera on its shoulder, and a rope gun
/// on its hand drawing onto a line. Sky slabs and walls are added per test. Frames are one physics step long.
/// </summary>
public abstract class RopeFixture : GameFixture
{
    protected const float Step = 0.02f;
    protected readonly SceneObject Hero;
    protected readonly RigidBody HeroBody;
    protected readonly Transform Emitter;
    protected readonly Transform Cam;
    protected readonly Transform Hand;
    protected readonly GrapplingGun Gun;
    protected readonly GrapplingRope Rope;
    protected readonly LineRenderer Line;

    protected RopeFixture()
    {
        GameLayers.Define();
        Hero = new SceneObject("Hero") { Layer = GameLayers.Player, Tag = "Player" };
        HeroBody = Hero.AddComponent<RigidBody>();
        HeroBody.Mass = 70f;
        HeroBody.FrozenAxes = FreezeAxes.Rotation;
        var capsule = Hero.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);

        Emitter = new SceneObject("SkyEmitter", Hero.Transform).Transform;
        Emitter.LocalPosition = new Vector3(0, 1.5f, 0);
        Emitter.LocalEulerAngles = new Vector3(-60f, 0, 0);
        Cam = new SceneObject("Camera", Hero.Transform).Transform;
        Cam.LocalPosition = new Vector3(0, 1.6f, -0.5f);
        Hand = new SceneObject("Hand", Hero.Transform).Transform;
        Hand.LocalPosition = new Vector3(0.3f, 1.4f, 0.2f);

        var gunObject = new SceneObject("RopeGun", Hand);
        Line = gunObject.AddComponent<LineRenderer>();
        Gun = gunObject.AddComponent<GrapplingGun>();
        Gun.gunTip = Hand;
        Gun.camera = Cam;
        Gun.player = Hero.Transform;
        Gun.rayEmitPointForSkyshoot = Emitter;
        Gun.skyLayer = LayerMask.Of(GameLayers.Sky);
        Gun.whatIsGrappleable = LayerMask.Of(GameLayers.Climbable, GameLayers.Building);
        Rope = gunObject.AddComponent<GrapplingRope>();
        Rope.grapplingGun = Gun;
        Rope.quality = 10;
        Rope.damper = 14f;
        Rope.strength = 800f;
        Rope.velocity = 15f;
        Rope.waveCount = 3f;
        Rope.waveHeight = 2f;
        Rope.affectCurve = new Curve(new CurveKey(0, 1), new CurveKey(1, 1));
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    protected void Frames(int n = 1) => Engine.Run(n, Step);

    protected void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>A static box collider (a sky slab, a wall, the ground).</summary>
    protected static SceneObject Block(string name, Vector3 center, Vector3 size, int layer, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A wide sky slab whose underside is at <paramref name="height"/>.</summary>
    protected static SceneObject SkySlab(float height, float z = 0f) =>
        Block("Sky", new Vector3(0, height + 1f, z), new Vector3(400, 2, 400), GameLayers.Sky);

    /// <summary>Points the camera at a world point.</summary>
    protected void AimCamera(Vector3 point) => Cam.Rotation = MathUtil.LookRotation(point - Cam.Position);
}
