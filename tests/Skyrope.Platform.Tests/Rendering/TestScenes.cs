/*
 * Builds the cameras, meshes, textures and effects that the rendering tests look at. BuildShowcase
 * assembles a whole scene from the other helpers and returns its camera, while single tests call
 * AddCamera and AddMesh for smaller views. Objects are created without naming an engine, so one
 * must be current before a scene is built. The explosion comes from the game's content folder,
 * whereas the pavement and muzzle flash are generated in code.
 */
using System.Numerics;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Tests.Rendering;

/// <summary>Small scenes and effect presets for looking at the renderer and checking its pixels.</summary>
public static class TestScenes
{
    public static Camera AddCamera(Vector3 position, Vector3 lookAt, string name = "Main Camera", bool main = true)
    {
        var o = new SceneObject(name);
        if (main) o.Tag = "MainCamera";
        o.Transform.Position = position;
        // The position is set first because the direction to the target is worked out from it.
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    public static MeshRenderer AddMesh(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null, bool isStatic = false)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>A tiling pavement texture: slabs with soft joints and a little grain.</summary>
    public static Texture Pavement(int size = 128)
    {
        var t = new Texture(size, size) { Name = "pavement" };
        // The fixed seed gives the same grain on each call, so pictures can be compared between
        // runs.
        uint seed = 1234567;
        // A linear congruential generator that relies on uint wrap-around. Dropping the low 8 bits
        // leaves 24, and dividing by 2 to the 24th gives a value from 0 up to, but not including,
        // 1.
        float Grain() { seed = seed * 1664525 + 1013904223; return (seed >> 8) / 16777216f; }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // At size 128 the joints are columns and rows 0, 1, 64 and 65, which makes two
                // slabs each way. The size must be at least 2, or the modulus is zero.
                bool joint = x % (size / 2) < 2 || y % (size / 2) < 2;
                float g = 0.92f + Grain() * 0.08f;
                var c = joint ? new Color(0.62f, 0.62f, 0.6f) : new Color(0.8f * g, 0.79f * g, 0.76f * g);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>
    /// Ground, a few buildings, a red box, a sphere with a blob shadow, a rope line, an explosion and a muzzle
    /// flash, seen by a main camera from a little above.
    /// </summary>
    public static Camera BuildShowcase()
    {
        var ground = new Material("ground", new Color(0.62f, 0.63f, 0.6f)) { MainTexture = Pavement() };
        ground.MainTextureScale = new Vector2(40, 40);
        AddMesh("Ground", Mesh.Plane(400, 400), ground, Vector3.Zero, isStatic: true);

        var wallA = new Material("wall a", Color.FromHex("#d9c7a7"));
        var wallB = new Material("wall b", Color.FromHex("#9fb4c7"));
        var wallC = new Material("wall c", Color.FromHex("#c98f7a"));
        var walls = new[] { wallA, wallB, wallC };
        int k = 0;
        for (int i = -3; i <= 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // The mask keeps 0 to 7 even for negative sums, where % would go negative, so
                // heights run from 8 to 29 in steps of 3. For i = -3 and j = 0, -21 & 7 is 3 and
                // the height is 17.
                float h = 8 + ((i * 7 + j * 13) & 7) * 3f;
                var size = new Vector3(8, h, 8);
                // Arguments are evaluated left to right, so the name uses k before k++ raises it.
                // Half the height as Y stands the box on the ground.
                AddMesh($"Building {k}", Mesh.Box(size), walls[k++ % 3], new Vector3(i * 14, h / 2, 30 + j * 16), isStatic: true);
            }
        }

        var red = new Material("red", new Color(0.85f, 0.12f, 0.1f));
        AddMesh("Red Box", Mesh.Box(2, 2, 2), red, new Vector3(0, 1, 8));

        var ball = AddMesh("Ball", Mesh.Sphere(1f, 16, 24), new Material("ball", Color.FromHex("#f2c14e")), new Vector3(-4, 1.6f, 6));
        ball.Object.AddComponent<BlobShadow>().Radius = 1.1f;
        // Cancels the ball's height of 1.6, which puts the shadow at ground level.
        ball.Object.GetComponent<BlobShadow>()!.Offset = new Vector3(0, -1.6f, 0);

        var ropeObj = new SceneObject("Rope");
        var rope = ropeObj.AddComponent<LineRenderer>();
        rope.StartWidth = 0.12f;
        rope.EndWidth = 0.06f;
        rope.StartColor = rope.EndColor = Color.FromHex("#3a3f47");
        // The count must be set before the points, as SetPosition throws for an index beyond it.
        rope.PositionCount = 12;
        for (int i = 0; i < 12; i++)
        {
            // Twelve points have eleven gaps, so t reaches exactly 1 at the last one.
            float t = i / 11f;
            // The sine is zero at both ends and lowers the points between by up to 1.5 m, so the
            // rope sags without moving its ends.
            rope.SetPosition(i, Vector3.Lerp(new Vector3(3, 0.8f, 5), new Vector3(10, 14, 30), t) + new Vector3(0, -MathF.Sin(t * MathF.PI) * 1.5f, 0));
        }

        AddExplosion(new Vector3(7, 0.5f, 14));

        var gun = new SceneObject("Muzzle");
        gun.Transform.Position = new Vector3(-2.5f, 1.4f, 4);
        gun.Transform.LookAt(new Vector3(-8, 1.4f, 9));
        AddMuzzleFlash(gun);

        return AddCamera(new Vector3(0, 5, -6), new Vector3(0, 2.5f, 10));
    }

    /// <summary>The game's explosion effect (its FxExplosion template), fired once where <paramref name="position"/> is.</summary>
    public static SceneObject AddExplosion(Vector3 position)
    {
        var engine = Engine.Required;
        // A library already mounted on this engine is reused; otherwise the folder is searched
        // for, and a missing one stops the test with an exception.
        var content = ContentLibrary.Of(engine)
            ?? ContentLibrary.Mount(engine, ContentDirectory.Find() ?? throw new InvalidOperationException("the game's content/ folder was not found"));
        return content.Instantiate("FxExplosion", position, Quaternion.Identity);
    }

    /// <summary>A star of flame: a hot core with a few soft rays.</summary>
    public static Texture FlashStar(int size = 64, int rays = 5)
    {
        var t = new Texture(size, size) { Name = "flash star", Repeat = false };
        // The centre falls between pixels for an even size, 31.5 for 64, so dx and dy run from -1
        // to 1.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx);
                // The cosine peaks each 360 / rays degrees, 72 for five rays, and the eighth power
                // narrows the peaks.
                float ray = MathF.Pow(MathF.Abs(MathF.Cos(a * rays * 0.5f)), 8f);
                float reach = 0.35f + 0.65f * ray;
                // Opacity falls to zero at the reach, which is 1 along a ray and 0.35 midway
                // between rays. On a ray at r = 0.5, v is 0.5 and the core is 0, so alpha is 0.25.
                float v = Math.Clamp(1f - r / reach, 0f, 1f);
                float core = Math.Clamp(1f - r / 0.3f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(v * v + core, 0f, 1f)));
            }
        return t;
    }

    private static Material? _flashMaterial;

    /// <summary>A short bright cone of flame along the object's forward axis, looping like automatic fire.</summary>
    public static ParticleEffect AddMuzzleFlash(SceneObject at)
    {
        // Built once and shared by later flashes, so a change to this material shows in all of
        // them.
        _flashMaterial ??= new Material("muzzle flash", Color.White) { MainTexture = FlashStar(), Transparent = true, Unlit = true };
        var flash = new SceneObject("Flash", at.Transform).AddComponent<ParticleEffect>();
        flash.Material = _flashMaterial;
        flash.Looping = true;
        flash.Duration = 0.1f;
        flash.RateOverTime = 0;
        // Four particles start in each 0.1 s loop. They live 0.09 s at most, so a burst is gone
        // before the next and the flame flickers.
        flash.Bursts.Add(new ParticleBurst(0f, 4));
        flash.Shape = EmitterShape.Cone;
        flash.ConeAngle = 8f;
        flash.ShapeRadius = 0.02f;
        flash.StartSpeed = new FloatRange(2f, 7f);
        flash.StartLifetime = new FloatRange(0.06f, 0.09f);
        flash.StartSize = new FloatRange(0.5f, 1.0f);
        flash.StartRotation = new FloatRange(0, 360);
        flash.Additive = true;
        flash.StartColor = new Color(1f, 0.72f, 0.32f);
        flash.ColorOverLife = ColorGradient.Fade(Color.White, new Color(1f, 0.45f, 0.12f, 0.3f));
        flash.SizeOverLife = Curve.Linear(0, 1f, 1, 0.5f);
        // Keeps flames already in flight attached to the object when it moves.
        flash.Space = SimulationSpace.Local;
        return flash;
    }
}
