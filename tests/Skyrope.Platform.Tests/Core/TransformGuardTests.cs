using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Xunit;

namespace Skyrope.Platform.Tests.Core;

public sealed class TransformGuardTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_value_that_is_not_a_number_is_refused_and_told_once_with_the_objects_path()
    {
        var city = new SceneObject("City");
        var car = new SceneObject("Car", new SceneObject("Block3", city.Transform).Transform);
        var wheel = new SceneObject("Wheel", car.Transform);
        car.Transform.Position = new Vector3(1, 2, 3);
        car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        using var log = Log.Capture(LogLevel.Error);
        for (int frame = 0; frame < 3000; frame++)
        {
            car.Transform.Position = new Vector3(float.NaN, 0, 0);
            car.Transform.LocalRotation = default; // normalises to NaN
            car.Transform.LocalScale = new Vector3(1, float.PositiveInfinity, 1);
        }

        var told = Assert.Single(log.Lines);
        Assert.Contains("'City/Block3/Car' was given LocalPosition", told);
        Assert.Equal(new Vector3(1, 2, 3), car.Transform.Position);
        Assert.Equal(0.5f, 2 * MathF.Acos(car.Transform.LocalRotation.W), 4);
        Assert.Equal(Vector3.One, car.Transform.LocalScale);
        Assert.True(float.IsFinite(wheel.Transform.Position.X));

        wheel.Transform.LocalPosition = new Vector3(0, float.NaN, 0);
        Assert.Contains("'City/Block3/Car/Wheel' was given LocalPosition", log.Lines[^1]);
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void Good_positions_and_rotations_are_set_without_allocating_and_a_bad_rotation_is_told_with_its_value()
    {
        var bone = new SceneObject("Bone", new SceneObject("Body").Transform).Transform;
        bone.LocalRotation = Quaternion.Identity; // first use
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.01f);
            bone.LocalPosition = new Vector3(0, i * 0.001f, 0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        using var log = Log.Capture(LogLevel.Error);
        bone.LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        var told = Assert.Single(log.Lines);
        Assert.Contains("'Body/Bone' was given LocalRotation {X:NaN", told);
    }
}
