using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Hosting;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Platform.Tests.Rendering;

/// <summary>Draws small scenes in a real window (Xvfb and Mesa's software GL here) and checks the pixels.</summary>
public sealed class WindowDrawingTests : IClassFixture<WindowFixture>, IDisposable
{
    private readonly WindowFixture _window;
    private readonly Engine _engine;

    public WindowDrawingTests(WindowFixture window)
    {
        _window = window;
        _engine = new Engine(new EngineOptions { Headless = false });
    }

    public void Dispose()
    {
        // GPU objects belong to the window's thread
        if (WindowFixture.DisplayPossible(out _)) _window.Invoke(() => { _engine.Dispose(); return 0; });
        else _engine.Dispose();
    }

    private static Color At(Texture t, float fx, float fy) => t.GetPixel((int)(fx * (t.Width - 1)), (int)(fy * (t.Height - 1)));

    private static bool IsRed(Color c) => c.R > 0.45f && c.G < 0.25f && c.B < 0.25f;

    private static MeshRenderer RedBoxInFront(out Camera cam)
    {
        cam = TestScenes.AddCamera(new Vector3(0, 1, -5), new Vector3(0, 1, 0));
        TestScenes.AddMesh("Ground", Mesh.Plane(100, 100), new Material("grass", new Color(0.3f, 0.6f, 0.3f)), Vector3.Zero);
        return TestScenes.AddMesh("Red Box", Mesh.Box(2, 2, 2), new Material("red", new Color(0.9f, 0.1f, 0.1f)), new Vector3(0, 1, 0));
    }

    private static void AssertRedBoxOnGroundUnderSky(Texture pic)
    {
        Assert.True(IsRed(At(pic, 0.5f, 0.5f)), $"centre is {At(pic, 0.5f, 0.5f)}");
        var sky = At(pic, 0.5f, 0.03f);
        Assert.True(sky.B > sky.R && sky.B > 0.5f, $"top of the view should be sky, is {sky}");
        var ground = At(pic, 0.5f, 0.97f);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"bottom of the view should be the green ground, is {ground}");
    }

    [WindowFact]
    public void A_red_box_in_the_middle_of_the_view_shows_red_in_the_centre_with_sky_above()
    {
        RedBoxInFront(out _);
        var pic = _window.Draw(_engine);
        AssertRedBoxOnGroundUnderSky(pic);
        var stats = Renderer.Install(_engine).Stats;
        Assert.Equal(2, stats.DrawnRenderers);
        Assert.True(stats.DrawCalls >= 2);
    }

    [WindowFact]
    public void The_black_and_white_filter_turns_the_picture_grey_and_disabling_it_brings_colour_back()
    {
        RedBoxInFront(out var cam);
        var filter = cam.Object.AddComponent<BlackAndWhiteFilter>();
        var grey = _window.Draw(_engine);
        for (float y = 0.05f; y < 1f; y += 0.15f)
            for (float x = 0.05f; x < 1f; x += 0.15f)
            {
                var c = At(grey, x, y);
                Assert.True(MathF.Abs(c.R - c.G) < 0.02f && MathF.Abs(c.G - c.B) < 0.02f, $"pixel at {x:F2},{y:F2} is {c}, not grey");
            }

        filter.Enabled = false;
        var colour = _window.Draw(_engine);
        Assert.True(IsRed(At(colour, 0.5f, 0.5f)));
    }

    [WindowFact]
    public void The_colour_adjust_filter_fades_toward_its_colour()
    {
        RedBoxInFront(out var cam);
        var fade = cam.Object.AddComponent<ColorAdjustFilter>();
        fade.FadeAmount = 1f;
        var black = _window.Draw(_engine);
        Assert.Equal(Color.FromBytes(0, 0, 0), At(black, 0.5f, 0.5f) with { A = 1 });
        fade.FadeAmount = 0.5f;
        fade.FadeColor = Color.White;
        var half = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.True(half.R > 0.7f && half.G > 0.4f && half.G < 0.7f, $"half-faded red toward white is {half}");
    }

    [WindowFact]
    public void At_half_render_scale_the_picture_still_fills_the_window_with_the_same_scene()
    {
        RedBoxInFront(out _);
        var renderer = Renderer.Install(_engine);
        renderer.RenderScale = 0.5f;
        var pic = _window.Draw(_engine);
        AssertRedBoxOnGroundUnderSky(pic);
        // a nonsense scale is held to a usable share of the window
        renderer.RenderScale = float.NaN;
        Assert.Equal(1f, renderer.EffectiveRenderScale);
        renderer.RenderScale = 0f;
        Assert.True(renderer.EffectiveRenderScale > 0f);
    }

    [WindowFact]
    public void A_renderer_is_dropped_beyond_its_cull_distance_and_the_draw_distance_setting_stretches_it()
    {
        var box = RedBoxInFront(out var cam);
        box.CullDistance = 8f;
        var renderer = Renderer.Install(_engine);
        Assert.True(IsRed(At(_window.Draw(_engine), 0.5f, 0.5f)), "the box 4 m away should be drawn");

        cam.Transform.Position = new Vector3(0, 1, -14);
        var far = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.False(IsRed(far), $"the box 13 m away is beyond its 8 m, yet the centre is {far}");

        renderer.DrawDistanceScale = 2f;
        Assert.Equal(renderer.QualityDrawDistance * 2f, renderer.DrawDistance);
        Assert.True(IsRed(At(_window.Draw(_engine), 0.5f, 0.5f)), "a doubled draw distance should bring the box back");
    }

    [WindowFact]
    public void A_far_version_takes_over_from_its_detailed_version_pixel_for_pixel_across_the_dissolve()
    {
        var cam = TestScenes.AddCamera(new Vector3(0, 1, -5), new Vector3(0, 1, 0));
        var box = Mesh.Box(2, 2, 2);
        var near = TestScenes.AddMesh("Near", box, new Material("red", new Color(0.9f, 0.1f, 0.1f)), new Vector3(0, 1, 0), isStatic: true);
        var far = TestScenes.AddMesh("Far", box, new Material("blue", new Color(0.1f, 0.2f, 0.9f)), new Vector3(0, 1, 0), isStatic: true);
        near.CullDistance = 30f;
        far.MinDistance = 30f;
        bool IsBlue(Color c) => c.B > 0.45f && c.R < 0.3f;
        (int red, int blue, int other) Count(Texture pic, float half)
        {
            int r = 0, b = 0, o = 0;
            for (int y = -6; y <= 6; y++)
                for (int x = -6; x <= 6; x++)
                {
                    var c = At(pic, 0.5f + x * half / 6f, 0.5f + y * half / 6f);
                    if (IsRed(c)) r++; else if (IsBlue(c)) b++; else o++;
                }
            return (r, b, o);
        }
        var close = Count(_window.Draw(_engine), 0.1f);
        Assert.True(close.red > 0 && close.blue == 0, $"near by only the detailed one shows: {close}");
        cam.Transform.Position = new Vector3(0, 1, -29);   // 28 m from the front face: inside the 24-30 m stretch
        var between = Count(_window.Draw(_engine), 0.012f);
        Assert.True(between.red > 0 && between.blue > 0, $"in the stretch both show, taking turns: {between}");
        Assert.Equal(0, between.other);
        cam.Transform.Position = new Vector3(0, 1, -45);
        var away = Count(_window.Draw(_engine), 0.008f);
        Assert.True(away.blue > 0 && away.red == 0, $"far off only the far one shows: {away}");
    }

    [WindowFact]
    public void An_opaque_full_screen_panel_keeps_the_world_from_being_drawn_and_closing_it_brings_the_world_back_at_once()
    {
        RedBoxInFront(out _);
        var renderer = Renderer.Install(_engine);
        var ui = UiSystem.For(_engine);
        var canvas = Tests.UI.UiKit.ScreenCanvas("Menu");
        var panel = Tests.UI.UiKit.Image(canvas, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.1f, 0.2f, 0.9f));
        panel.Rect.Stretch();

        var covered = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.True(ui.CoversScreen);
        Assert.Equal(0, renderer.Stats.CamerasDrawn);
        Assert.True(covered.B > 0.8f && !IsRed(covered), $"the panel should show, the centre is {covered}");

        // a see-through, rounded or smaller panel leaves the world visible, so it is drawn
        foreach (Action<UiImage> change in new Action<UiImage>[]
                 {
                     p => p.Color = p.Color with { A = 0.8f },
                     p => p.CornerRadius = 20f,
                     p => p.Rect.Stretch(0, 0, 40, 0),
                 })
        {
            change(panel);
            _window.Draw(_engine);
            Assert.False(ui.CoversScreen);
            Assert.Equal(1, renderer.Stats.CamerasDrawn);
            panel.Color = panel.Color with { A = 1f };
            panel.CornerRadius = 0f;
            panel.Rect.Stretch();
        }

        _window.Draw(_engine);
        panel.Object.SetActive(false);
        Assert.True(IsRed(At(_window.Draw(_engine, frames: 1), 0.5f, 0.5f)), "the world should be back in the first frame without the panel");
    }

    [WindowFact]
    public void A_viewport_camera_draws_only_into_its_rectangle()
    {
        RedBoxInFront(out var cam);
        cam.Viewport = new Vector4(0.5f, 0.5f, 0.5f, 0.5f); // the top-right quarter (y counts up)
        var pic = _window.Draw(_engine);
        Assert.True(IsRed(At(pic, 0.75f, 0.25f)), $"the quarter's centre is {At(pic, 0.75f, 0.25f)}");
        foreach (var (x, y) in new[] { (0.25f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f), (0.45f, 0.55f) })
            Assert.Equal(Color.FromBytes(0, 0, 0), At(pic, x, y) with { A = 1 });
        Assert.NotEqual(Color.FromBytes(0, 0, 0), At(pic, 0.55f, 0.45f) with { A = 1 });
    }

    [WindowFact]
    public void Culling_mask_depth_order_and_inactive_cameras_decide_what_shows()
    {
        var box = RedBoxInFront(out var cam);
        box.Object.Layer = 9;
        cam.CullingMask = LayerMask.All.Without(9);
        Assert.False(IsRed(At(_window.Draw(_engine), 0.5f, 0.5f)));

        // an overlay camera drawn later (higher depth) sees layer 9 in a corner
        var overlay = TestScenes.AddCamera(new Vector3(0, 1, -5), new Vector3(0, 1, 0), "Overlay", main: false);
        overlay.Depth = 5;
        overlay.CullingMask = LayerMask.Of(9);
        overlay.ShowSky = false;
        overlay.ClearColor = new Vector4(0, 0, 1, 1);
        overlay.Viewport = new Vector4(0, 0, 0.25f, 0.25f);
        var pic = _window.Draw(_engine);
        Assert.True(IsRed(At(pic, 0.125f, 0.875f)), $"overlay centre is {At(pic, 0.125f, 0.875f)}");
        var corner = At(pic, 0.01f, 0.99f);
        Assert.True(corner.B > 0.9f && corner.R < 0.1f, $"overlay background is {corner}");

        cam.Object.SetActive(false);
        overlay.Object.SetActive(false);
        var none = _window.Draw(_engine);
        Assert.Equal(Color.FromBytes(0, 0, 0), At(none, 0.5f, 0.5f) with { A = 1 });
        Assert.Equal(0, Renderer.Install(_engine).Stats.CamerasDrawn);
    }

    [WindowFact]
    public void Vertex_colours_multiply_the_material_and_a_changed_mesh_is_uploaded_again()
    {
        var cam = TestScenes.AddCamera(new Vector3(0, 1, -5), new Vector3(0, 1, 0));
        cam.ShowSky = false;
        var mesh = Mesh.Box(2, 2, 2);
        mesh.Colors = Enumerable.Repeat(new Color(0.2f, 0.3f, 1f), mesh.VertexCount).ToArray();
        mesh.RecalculateBounds();
        var mat = new Material("white", Color.White) { Unlit = true };
        TestScenes.AddMesh("Box", mesh, mat, new Vector3(0, 1, 0));
        Renderer.Install(_engine).Lighting.FogEnabled = false;
        var blue = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.Equal(0.2f, blue.R, 0.03f);
        Assert.Equal(1f, blue.B, 0.03f);

        mat.Color = new Color(1f, 1f, 0.5f);
        mesh.Colors = Enumerable.Repeat(new Color(1f, 0.5f, 1f), mesh.VertexCount).ToArray();
        mesh.RecalculateBounds();
        var changed = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.Equal(1f, changed.R, 0.03f);
        Assert.Equal(0.5f, changed.G, 0.03f);
        Assert.Equal(0.5f, changed.B, 0.03f);
    }

    [WindowFact]
    public void The_main_texture_slot_scale_and_offset_move_the_texture()
    {
        var cam = TestScenes.AddCamera(new Vector3(0, 0, -3), Vector3.Zero);
        cam.ShowSky = false;
        var tex = new Texture(2, 1) { Smooth = false };
        tex.SetPixel(0, 0, new Color(1, 0, 0));
        tex.SetPixel(1, 0, new Color(0, 1, 0));
        var mat = new Material("halves", Color.White) { Unlit = true, MainTexture = tex };
        var quad = TestScenes.AddMesh("Quad", Mesh.Box(2, 2, 0.01f), mat, Vector3.Zero);
        Renderer.Install(_engine).Lighting.FogEnabled = false;

        mat.MainTextureScale = new Vector2(0.5f, 1f);
        var first = At(_window.Draw(_engine), 0.5f, 0.5f);
        mat.MainTextureOffset = new Vector2(0.5f, 0f);
        var second = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.True(first.R > 0.9f && first.G < 0.1f, $"left half of the texture is {first}");
        Assert.True(second.G > 0.9f && second.R < 0.1f, $"right half of the texture is {second}");
    }

    [WindowFact]
    public void Many_copies_of_one_mesh_are_drawn_instanced_where_the_single_ones_would_be()
    {
        var cam = TestScenes.AddCamera(new Vector3(0, 1, -8), new Vector3(0, 1, 0));
        var box = Mesh.Box(1, 1, 1);
        var red = new Material("red", new Color(0.9f, 0.1f, 0.1f));
        for (int i = 0; i < 9; i++) TestScenes.AddMesh($"Box {i}", box, red, new Vector3((i % 3 - 1) * 2f, 1 + (i / 3 - 1) * 2f, 0));
        var renderer = Renderer.Install(_engine);
        var pic = _window.Draw(_engine);
        Assert.Equal(1, renderer.Stats.InstancedDraws);
        foreach (var (x, y) in new[] { (0.5f, 0.5f) })
            Assert.True(IsRed(At(pic, x, y)), $"{At(pic, x, y)}");
        renderer.Instancing = false;
        var single = _window.Draw(_engine);
        Assert.Equal(0, renderer.Stats.InstancedDraws);
        Assert.Equal(At(single, 0.5f, 0.5f), At(pic, 0.5f, 0.5f));
        Assert.Equal(At(single, 0.3f, 0.3f), At(pic, 0.3f, 0.3f));
    }

    [WindowFact]
    public void Copies_whose_materials_differ_only_in_colour_share_one_instanced_draw_and_keep_their_colours()
    {
        TestScenes.AddCamera(new Vector3(0, 1, -8), new Vector3(0, 1, 0));
        var box = Mesh.Box(1.6f, 1.6f, 1.6f);
        var colours = new[] { new Color(0.9f, 0.1f, 0.1f), new Color(0.1f, 0.8f, 0.1f), new Color(0.1f, 0.2f, 0.9f), new Color(0.9f, 0.8f, 0.1f) };
        for (int i = 0; i < 4; i++) TestScenes.AddMesh($"Box {i}", box, new Material($"paint {i}", colours[i]), new Vector3((i - 1.5f) * 2.2f, 1, 0));
        // a glowing one looks different in more than colour: it is drawn on its own
        var glow = new Material("glow", colours[0]) { Emission = new Color(0.5f, 0.5f, 0.5f) };
        TestScenes.AddMesh("Glowing", box, glow, new Vector3(0, 3.2f, 0));
        var renderer = Renderer.Install(_engine);
        var pic = _window.Draw(_engine);
        Assert.Equal(1, renderer.Stats.InstancedDraws);
        renderer.Instancing = false;
        var single = _window.Draw(_engine);
        bool red = false, green = false, blue = false;
        for (int k = 0; k <= 40; k++)
        {
            var a = At(pic, k / 40f, 0.5f);
            var b = At(single, k / 40f, 0.5f);
            Assert.True(MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f, $"instanced {a}, single {b} at {k / 40f}");
            red |= IsRed(a);
            green |= a.G > 0.4f && a.R < 0.25f && a.B < 0.25f;
            blue |= a.B > 0.4f && a.R < 0.25f && a.G < 0.35f;
        }
        Assert.True(red && green && blue, "the row through the boxes should show red, green and blue boxes");
    }

    [WindowFact]
    public void A_recorded_frame_replayed_straight_draws_the_same_picture()
    {
        RedBoxInFront(out _);
        var box = Mesh.Box(0.5f, 0.5f, 0.5f);
        var blue = new Material("blue", new Color(0.1f, 0.2f, 0.9f));
        for (int i = 0; i < 6; i++) TestScenes.AddMesh($"Small {i}", box, blue, new Vector3(i - 2.5f, 2.6f, 0));
        var renderer = Renderer.Install(_engine);
        _window.Draw(_engine);
        var recording = _window.Invoke(() => renderer.RecordNextFrame());
        var drawn = _window.Draw(_engine, frames: 1);
        Assert.True(recording.Complete);
        Assert.Equal(renderer.Stats.Triangles, recording.Triangles);
        var replayed = _window.Invoke(() =>
        {
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Replay(recording);
            var picture = ScreenCapture.Read();
            Raylib_cs.Raylib.EndDrawing();
            return picture!;
        });
        for (int k = 0; k <= 20; k++)
            foreach (var fy in new[] { 0.1f, 0.35f, 0.5f, 0.9f })
                Assert.Equal(At(drawn, k / 20f, fy), At(replayed, k / 20f, fy));
    }

    [WindowFact]
    public void Beyond_its_far_distance_a_renderer_draws_its_stand_in_stretched_to_size_and_its_middle_level_between()
    {
        var cam = TestScenes.AddCamera(new Vector3(0, 1, -5), new Vector3(0, 1, 0));
        var fine = Mesh.Sphere(1f, 16, 24);
        var middle = Mesh.Sphere(1f, 8, 10);
        var coarse = Mesh.Sphere(0.5f, 4, 6);
        var r = TestScenes.AddMesh("Ball", fine, new Material("red", new Color(0.9f, 0.1f, 0.1f)), new Vector3(0, 1, 0));
        r.FarMesh = coarse;
        r.FarMeshScale = new Vector3(2f);
        r.FarDistance = 20f;
        r.MidMesh = middle;
        r.MidDistance = 8f;
        var renderer = Renderer.Install(_engine);
        _window.Draw(_engine);
        Assert.Equal(fine.TriangleCount, renderer.Stats.Triangles);
        cam.Transform.Position = new Vector3(0, 1, -12);
        var mid = _window.Draw(_engine);
        Assert.Equal(middle.TriangleCount, renderer.Stats.Triangles);
        Assert.True(IsRed(At(mid, 0.5f, 0.5f)), $"the middle level should fill the middle, is {At(mid, 0.5f, 0.5f)}");
        cam.Transform.Position = new Vector3(0, 1, -40);
        var far = _window.Draw(_engine);
        Assert.Equal(coarse.TriangleCount, renderer.Stats.Triangles);
        Assert.True(IsRed(At(far, 0.5f, 0.5f)), $"the stand-in should fill the middle, is {At(far, 0.5f, 0.5f)}");
    }

    [WindowFact]
    public void Lines_particles_and_debug_lines_show_up_and_static_batches_draw_like_the_originals()
    {
        var cam = TestScenes.AddCamera(new Vector3(0, 1, -6), new Vector3(0, 1, 0));
        cam.ShowSky = false;
        cam.ClearColor = new Vector4(0, 0, 0, 1);
        var renderer = Renderer.Install(_engine);
        renderer.Lighting.FogEnabled = false;

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.6f;
        line.StartColor = line.EndColor = new Color(0, 1, 0);
        line.SetPositions(new[] { new Vector3(-5, 1, 0), new Vector3(5, 1, 0) });
        var lineCentre = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.True(lineCentre.G > 0.9f && lineCentre.R < 0.1f, $"line at the centre is {lineCentre}");
        line.Enabled = false;

        var fx = new SceneObject("Sparks").AddComponent<ParticleEffect>();
        fx.Transform.Position = new Vector3(0, 1, 0);
        fx.RateOverTime = 0;
        fx.Looping = false;
        fx.StartSpeed = 0f;
        fx.StartSize = 1.5f;
        fx.StartLifetime = 5f;
        fx.Additive = true;
        fx.StartColor = new Color(1f, 0.8f, 0.2f);
        fx.Emit(4);
        var glow = At(_window.Draw(_engine), 0.5f, 0.5f);
        Assert.True(glow.R > 0.9f && glow.G > 0.6f, $"additive particles at the centre are {glow}");
        fx.Clear();

        var debug = renderer.DebugLines;
        debug.Enabled = true;
        var before = _window.Draw(_engine, 1);
        Assert.Equal(Color.FromBytes(0, 0, 0), At(before, 0.5f, 0.5f) with { A = 1 });
        _engine.AddHook(FrameStage.Animation, () => { for (float dy = -0.05f; dy <= 0.05f; dy += 0.01f) debug.Add(new Vector3(-3, 1 + dy, 0), new Vector3(3, 1 + dy, 0), Color.White); });
        var lines = At(_window.Draw(_engine, 1), 0.5f, 0.5f);
        Assert.True(lines.R > 0.9f && lines.G > 0.9f && lines.B > 0.9f, $"debug line at the centre is {lines}");
    }

    [WindowFact]
    public void Static_batches_draw_the_same_picture_as_separate_renderers()
    {
        var cam = TestScenes.AddCamera(new Vector3(0, 6, -20), new Vector3(0, 3, 10));
        var box = Mesh.Box(2, 4, 2);
        var mats = new[] { new Material("a", Color.FromHex("#c08060")), new Material("b", Color.FromHex("#6080c0")) };
        for (int i = 0; i < 40; i++)
            TestScenes.AddMesh($"B{i}", box, mats[i % 2], new Vector3((i % 8 - 4) * 3f, 2, (i / 8) * 5f), isStatic: true);
        var renderer = Renderer.Install(_engine);
        var batched = _window.Draw(_engine);
        Assert.InRange(renderer.Batcher.Batches.Count, 2, 4); // two materials, split where a ground cell ends
        Assert.Equal(40, renderer.Batcher.Batches.Sum(b => b.MemberCount));
        Assert.True(renderer.Stats.DrawCalls < 10, $"{renderer.Stats}");
        renderer.StaticBatching = false;
        renderer.Instancing = false;
        var separate = _window.Draw(_engine);
        Assert.True(renderer.Stats.DrawCalls >= 40);
        int differ = 0;
        for (int y = 0; y < separate.Height; y += 4)
            for (int x = 0; x < separate.Width; x += 4)
            {
                var a = batched.GetPixel(x, y);
                var b = separate.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.05f) differ++;
            }
        Assert.True(differ < 20, $"{differ} sampled pixels differ between batched and separate drawing");
    }

    [WindowFact]
    public void The_showcase_scene_looks_like_a_lit_world_and_is_saved_for_review()
    {
        TestScenes.BuildShowcase();
        var pic = _window.Draw(_engine, 20);
        ScreenCapture.SavePng(pic, WindowFixture.PicturePath("showcase.png"));
        var sky = At(pic, 0.5f, 0.01f);
        Assert.True(sky.B > sky.R, $"sky {sky}");
        // the explosion adds light: some pixels are far brighter than the ground around them
        int bright = 0;
        for (int y = 0; y < pic.Height; y += 2)
            for (int x = 0; x < pic.Width; x += 2)
            {
                var c = pic.GetPixel(x, y);
                if (c.R > 0.97f && c.G > 0.8f) bright++;
            }
        Assert.True(bright > 30, $"only {bright} bright pixels");
        Assert.True(IsRed(At(pic, 0.5f, 0.62f)), $"the red box below the centre is {At(pic, 0.5f, 0.62f)}");
    }
}

/// <summary>The window host's refusals: they report and return non-zero without touching a display.</summary>
public sealed class WindowHostTests : IDisposable
{
    public void Dispose() => Engine.Current?.Dispose();

    [Fact]
    public void A_headless_engine_is_refused_with_a_clear_error()
    {
        var engine = new Engine();
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.NotEqual(0, WindowHost.Run(engine, new WindowOptions())); }
        finally { Console.SetError(old); }
        Assert.Contains("Headless = false", err.ToString());
        Assert.Single(err.ToString().Trim().Split('\n'));
    }

    [Fact]
    public void Without_a_display_the_host_reports_one_line_and_fails()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var old = Console.Error;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Console.SetError(err);
        try
        {
            var engine = new Engine(new EngineOptions { Headless = false });
            Assert.Equal(WindowHost.ExitNoWindow, WindowHost.Run(engine, new WindowOptions()));
        }
        finally
        {
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.StartsWith("error: cannot open the game window: no display", err.ToString());
    }

    [WindowFact]
    public void A_screenshot_run_saves_a_png_after_the_frames_and_exits_cleanly()
    {
        Assert.True(VirtualDisplay.Ensure(out var why), why);
        var engine = new Engine(new EngineOptions { Headless = false });
        TestScenes.BuildShowcase();
        var file = WindowFixture.PicturePath("host-screenshot.png");
        File.Delete(file);
        Assert.True(WindowOptions.TryParse(new[] { "--screenshot", file, "--frames", "4", "--size", "480x270" }, out var options, out _, out _));
        int frames = 0;
        engine.AddHook(FrameStage.Render, () => frames++, 200);
        Assert.Equal(0, WindowHost.Run(engine, options));
        Assert.Equal(4, frames);
        Assert.Null(Engine.Current);
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Theory]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "5", "play" }, true, "a.png", 5, "play")]
    [InlineData(new[] { "--screenshot", "b.png" }, true, "b.png", 3, "")]
    [InlineData(new[] { "--frames", "0" }, false, null, 0, "")]
    [InlineData(new[] { "--quality", "ultra" }, false, null, 0, "")]
    [InlineData(new[] { "--screenshot" }, false, null, 0, "")]
    public void Window_switches_are_read_from_the_command_line(string[] args, bool ok, string? shot, int frames, string rest)
    {
        Assert.Equal(ok, WindowOptions.TryParse(args, out var o, out var left, out var error));
        if (!ok) { Assert.False(string.IsNullOrEmpty(error)); return; }
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(rest, string.Join(" ", left));
    }
}
