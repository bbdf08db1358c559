using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.Rendering;

public sealed class CullingTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private static Camera CameraAtOriginLookingForward(float fov = 60f, float near = 0.3f, float far = 100f)
    {
        var c = new SceneObject("cam").AddComponent<Camera>();
        c.FieldOfView = fov;
        c.NearClip = near;
        c.FarClip = far;
        return c;
    }

    [Theory]
    [InlineData(0, 0, 10, true)]       // straight ahead
    [InlineData(0, 0, -10, false)]     // behind
    [InlineData(0, 0, 0.1f, false)]    // nearer than the near plane
    [InlineData(0, 0, 150, false)]     // beyond the far plane
    [InlineData(20, 0, 10, false)]     // far off to the right
    [InlineData(-20, 0, 10, false)]    // far off to the left
    [InlineData(0, 9, 10, false)]      // above the top edge (half height at 10 m is 5.77)
    [InlineData(9, 0, 10, true)]       // inside the wider horizontal extent of a 16:9 view (10.26 at 10 m)
    [InlineData(11, 0, 10, false)]
    public void Points_inside_and_outside_the_view(float x, float y, float z, bool inside)
    {
        var cam = CameraAtOriginLookingForward();
        var f = ViewFrustum.Of(cam, 16f / 9f);
        Assert.Equal(inside, f.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_box_straddling_a_plane_is_kept_and_one_wholly_outside_is_culled()
    {
        var cam = CameraAtOriginLookingForward();
        var f = ViewFrustum.Of(cam, 1f);
        Assert.True(f.Intersects(new Bounds(new Vector3(-1, -1, -5), new Vector3(1, 1, 5))));     // reaches past the camera
        Assert.True(f.Intersects(new Bounds(new Vector3(5, -1, 9), new Vector3(30, 1, 11))));     // pokes in from the right
        Assert.False(f.Intersects(new Bounds(new Vector3(10, -1, 9), new Vector3(30, 1, 11))));
        Assert.False(f.Intersects(new Bounds(new Vector3(-1, -1, 101), new Vector3(1, 1, 120))));
    }

    [Fact]
    public void The_frustum_follows_the_camera_transform_and_agrees_with_viewport_points()
    {
        var cam = CameraAtOriginLookingForward();
        cam.Transform.Position = new Vector3(50, 2, 50);
        cam.Transform.LookAt(new Vector3(60, 2, 50)); // looking along +X
        var f = ViewFrustum.Of(cam, 1.5f);
        Assert.True(f.Contains(new Vector3(70, 2, 50)));
        Assert.False(f.Contains(new Vector3(50, 2, 70)));
        // a point to the camera's right shows on the right of the viewport, and inside the frustum
        var right = cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 4;
        var vp = cam.WorldToViewportPoint(right, 1.5f);
        Assert.True(vp.X > 0.5f && vp.X < 1f);
        Assert.True(f.Contains(right));
        // the view matrix puts it on the same side: +X in view space
        var v = Vector3.Transform(right, cam.ViewMatrix);
        Assert.True(v.X > 0 && v.Z < 0);
    }

    [Fact]
    public void Transformed_bounds_hold_every_corner_of_a_rotated_scaled_box()
    {
        var b = new Bounds(new Vector3(-1, -2, -3), new Vector3(1, 2, 3));
        var m = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f) * Matrix4x4.CreateTranslation(5, 6, 7);
        var t = b.Transformed(m);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = Vector3.Transform(corner, m);
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        Assert.Equal(mn.X, t.Min.X, 3); Assert.Equal(mn.Y, t.Min.Y, 3); Assert.Equal(mn.Z, t.Min.Z, 3);
        Assert.Equal(mx.X, t.Max.X, 3); Assert.Equal(mx.Y, t.Max.Y, 3); Assert.Equal(mx.Z, t.Max.Z, 3);
    }

    [Fact]
    public void Viewport_rectangles_in_pixels_are_clamped_to_the_target()
    {
        var cam = CameraAtOriginLookingForward();
        cam.Viewport = new Vector4(0.5f, 0.25f, 0.5f, 0.5f);
        Assert.Equal((640, 180, 640, 360), cam.PixelRect(1280, 720));
        cam.Viewport = new Vector4(0.75f, -0.5f, 1f, 1f);
        Assert.Equal((960, 0, 320, 360), cam.PixelRect(1280, 720));
    }
}
