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

    private static Humanoid Body(HumanoidStyle style = HumanoidStyle.Civilian, float height = 1.8f, int seed = 1)
    {
        var o = new SceneObject("body");
        var h = o.AddComponent<Humanoid>();
        h.Style = style;
        h.Height = height;
        h.LookSeed = seed;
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
        Assert.False(a.SetPartMaterial("Tail", red));
        Assert.Contains(a.Parts, p => p.rigPartName == "Head" && p.bone == HumanBone.Head);
        var hero = Body(HumanoidStyle.Hero);
        Assert.NotNull(hero.FindPart("Emblem"));
        Assert.Null(hero.FindPart("Hair"));
    }

    [Fact]
    public void A_copy_gets_its_own_bones_and_plays_on_its_own()
    {
        var h = Body();
        var c = h.Object.AddComponent<AnimationController>();
        c.ControllerName = "civilian";
        _engine.Run(1);
        int before = _engine.AllObjects.Count();
        var copy = SceneObject.Instantiate(h.Object);
        Assert.Equal(before * 2, _engine.AllObjects.Count());   // the body was copied, not built again on top
        var ch = copy.GetComponent<Humanoid>()!;
        var cc = copy.GetComponent<AnimationController>()!;
        Assert.True(ch.GetBone(HumanBone.Head)!.IsDescendantOf(copy.Transform));
        Assert.Same(c.Asset, cc.Asset);
        cc.SetFloat("movingSpeed", 0.7f);
        _engine.RunSeconds(1f);
        Assert.Equal("Move", cc.GetCurrentStateInfo(0).Name);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
        Assert.True(copy.Transform.Position.Z > 1f);
        Assert.Equal(Vector3.Zero, h.Transform.Position);
    }
}
