/*
 * Builds humanoid bodies and checks their proportions, the sharing of meshes and materials, and
 * the shapes that a style or look adds. The tests get their bodies from Body, which attaches a
 * Humanoid to a new scene object, sets its inputs and calls BuildBody; parts are then read by name
 * and bones by enum value. xUnit makes a new instance for each test case, so each case has its own
 * engine and disposes it.
 */
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.Animation;

public sealed class HumanoidTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private static Humanoid Body(HumanoidStyle? style = null, float height = 1.8f, int seed = 1, HumanoidLook? look = null)
    {
        var o = new SceneObject("body");
        var h = o.AddComponent<Humanoid>();
        h.Style = style ?? HumanoidStyle.Civilian;
        h.Look = look;
        h.Height = height;
        h.LookSeed = seed;
        // The inputs have to be set before this call, because the parts are made here from style,
        // look, height and seed.
        h.BuildBody();
        return h;
    }

    [Theory]
    [InlineData(1.8f)]
    [InlineData(1.6f)]
    public void The_body_stands_on_its_root_with_the_head_at_its_height(float height)
    {
        var h = Body(height: height);
        Assert.True(h.IsBuilt);
        foreach (HumanBone b in Enum.GetValues<HumanBone>()) Assert.NotNull(h.GetBone(b));
        var head = h.FindPart("Head")!;
        // The part's position plus its mesh's upper bound gives the top of the head, which holds
        // while the part is neither turned nor scaled. At height 1.8 the result may lie between
        // 1.746 and 1.854.
        float top = head.Transform.Position.Y + head.Mesh!.BoundsMax.Y;
        Assert.InRange(top, height * 0.97f, height * 1.03f);
        var foot = h.FindPart("LeftFoot")!;
        Assert.InRange(foot.Transform.Position.Y + foot.Mesh!.BoundsMin.Y, -0.02f, 0.02f);
        // left is -X, the body faces +Z
        Assert.True(h.GetBone(HumanBone.LeftUpperArm)!.Position.X < 0);
        Assert.True(h.FindPart("LeftEye")!.Transform.Position.Z > h.GetBone(HumanBone.Head)!.Position.Z);
    }

    [Fact]
    public void Bodies_of_the_same_size_share_meshes_and_materials_but_parts_can_be_reskinned()
    {
        var a = Body(seed: 4);
        var b = Body(seed: 4);
        Assert.Same(a.FindPart("Chest")!.Mesh, b.FindPart("Chest")!.Mesh);
        Assert.Same(a.FindPart("Chest")!.Material, b.FindPart("Chest")!.Material);
        var red = new Material("red", Color.Red);
        Assert.True(a.SetPartMaterial("Chest", red));
        Assert.Same(red, a.FindPart("Chest")!.Material);
        Assert.NotSame(red, b.FindPart("Chest")!.Material);
        // An unknown part name is reported with false rather than an exception.
        Assert.False(a.SetPartMaterial("Tail", red));
        Assert.Contains(a.Parts, p => p.rigPartName == "Head" && p.bone == HumanBone.Head);
    }

    [Fact]
    public void A_look_describes_the_shapes_it_adds_and_a_registered_style_is_built_from_it()
    {
        var soldier = Body(HumanoidStyle.Soldier);
        Assert.NotNull(soldier.FindPart("Helmet"));
        Assert.NotNull(soldier.FindPart("Vest"));
        Assert.Null(soldier.FindPart("Hair"));

        var look = new HumanoidLook
        {
            HasHair = false, GlowingEyes = true, Eyes = new Color(0.1f, 0.9f, 0.2f), TopOnThighs = true,
            Trims = { new HumanoidTrim("Badge", HumanBone.Chest, TrimShape.Ellipsoid, new Vector3(0.1f, 0.1f, 0.02f), new Vector3(0, 0.15f, 0.12f)) },
        };
        HumanoidLooks.Register("TestSuit", _ => look);
        var suit = Body("TestSuit");
        Assert.NotNull(suit.FindPart("Badge"));
        Assert.Null(suit.FindPart("Hair"));
        Assert.Same(suit.FindPart("Chest")!.Material, suit.FindPart("LeftThigh")!.Material);
        Assert.NotEqual(Color.Black, suit.FindPart("LeftEye")!.Material!.Emission);

        // an explicit look wins over the style, and a style nobody registered is a civilian
        Assert.NotNull(Body(HumanoidStyle.Soldier, look: look).FindPart("Badge"));
        // Seed 4 is used on both sides, so a difference in seed cannot hide or fake the fallback
        // to civilian.
        var stranger = Body("NoSuchLook", seed: 4);
        Assert.Same(Body(seed: 4).FindPart("Chest")!.Material, stranger.FindPart("Chest")!.Material);
    }
}
