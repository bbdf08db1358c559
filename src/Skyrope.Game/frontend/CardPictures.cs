using System.Numerics;
using Skyrope.Game.city;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>One card's picture: which place of the city it shows and from where.</summary>
[Serializable]
public sealed class CardPicture
{
    public UiImage? image;
    /// <summary>A place of the city plan (Plaza, Park...); empty for the middle of the city.</summary>
    public string place = "";
    /// <summary>How far back the camera stands from the place, and how high above it.</summary>
    public float distance = 45f;
    public float elevation = 24f;
    /// <summary>Degrees the camera is turned round the place from straight behind its facing.</summary>
    public float turn;
    public int width = 400;
    public int height = 180;
}

/// <summary>
/// Paints the menu's mode and mission cards with views of their places in the city the menu stands in: each view
/// is drawn off screen once, one per frame after the menu has appeared, and kept for the rest of the run, so a
/// return to the menu shows them at once. Without a window the cards keep their plain picture areas.
/// </summary>
public sealed class CardPictures : Component
{
    public CardPicture[] pictures = Array.Empty<CardPicture>();
    public float fieldOfView = 50f;

    private static readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);

    [NonSerialized] private int _pending;

    /// <summary>Pictures painted so far this time the menu opened (from the cache or freshly drawn).</summary>
    public int Painted { get; private set; }

    protected override void OnFirstActive()
    {
        var renderer = Engine.GetService<Renderer>();
        var plan = CityGenerator.Current?.Plan;
        if (renderer == null || !renderer.CanDraw || plan == null) return;
        foreach (var entry in pictures)
        {
            if (entry?.image == null) continue;
            var target = entry.image;
            string key = $"{plan.Parameters.Seed}|{entry.place}|{entry.distance}|{entry.elevation}|{entry.turn}|{entry.width}x{entry.height}";
            if (Cache.TryGetValue(key, out var known))
            {
                Show(target, known);
                continue;
            }
            if (!ViewOf(plan, entry, out var eye, out var look)) continue;
            var camObject = new SceneObject("CardCamera", Transform);
            camObject.Transform.Position = eye;
            camObject.Transform.Rotation = MathUtil.LookRotation(look - eye);
            var cam = camObject.AddComponent<Camera>();
            cam.FieldOfView = fieldOfView;
            cam.NearClip = 0.5f;
            cam.FarClip = 900f;
            cam.Enabled = false; // drawn only into its picture, never on screen
            _pending++;
            renderer.RequestSnapshot(cam, entry.width, entry.height, picture =>
            {
                Cache[key] = picture;
                if (target != null && !target.IsDestroyed) Show(target, picture);
                SceneObject.Destroy(camObject);
                if (--_pending == 0)
                    Log.Debug($"card pictures: {renderer.SnapshotsTaken} drawn off screen in {renderer.SnapshotMilliseconds:0} ms");
            });
        }
    }

    private void Show(UiImage image, Texture picture)
    {
        image.Sprite = picture;
        image.Color = new Color(1f, 1f, 1f, 1f);
        Painted++;
    }

    /// <summary>Where the camera stands and what it looks at for one card.</summary>
    public static bool ViewOf(CityPlan plan, CardPicture entry, out Vector3 eye, out Vector3 look)
    {
        Vector3 centre;
        float yaw;
        if (string.IsNullOrEmpty(entry.place))
        {
            var c = plan.Bounds.Center;
            centre = new Vector3(c.X, 0f, c.Y);
            yaw = 0f;
        }
        else
        {
            var p = plan.Place(entry.place);
            if (p == null) { eye = look = default; return false; }
            centre = p.Position;
            yaw = p.Yaw;
        }
        float a = (yaw + 180f + entry.turn) * MathF.PI / 180f;
        var back = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        look = centre + new Vector3(0f, 2f, 0f);
        eye = centre + back * entry.distance + new Vector3(0f, entry.elevation, 0f);
        return true;
    }
}
