using System.Numerics;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// How a surface looks: a base colour, an optional texture with tiling and offset, emission and transparency.
/// Named texture slots ("_MainTex", "_Noise", ...) keep their own scale and offset. Materials are shared
/// assets: renderers that name the same material draw alike; swap a renderer's material to change one look.
/// </summary>
public sealed partial class Material
{
    private readonly Dictionary<string, TextureSlot> _slots = new(StringComparer.Ordinal);

    private Color _color = Color.White, _emission = Color.Black;
    private bool _transparent, _unlit;

    public string Name { get; set; } = "material";
    public Color Color { get => _color; set { if (value.A != _color.A) version++; _color = value; } }
    public Color Emission { get => _emission; set { _emission = value; version++; } }
    public bool Transparent { get => _transparent; set { _transparent = value; version++; } }
    /// <summary>Unlit surfaces ignore the sun (sky, glowing signs, beams).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; version++; } }

    public Texture? MainTexture
    {
        get => Slot("_MainTex").Texture;
        set { Slot("_MainTex").Texture = value; version++; }
    }

    public Vector2 MainTextureScale
    {
        get => Slot("_MainTex").Scale;
        set { Slot("_MainTex").Scale = value; version++; }
    }

    public Vector2 MainTextureOffset
    {
        get => Slot("_MainTex").Offset;
        set { Slot("_MainTex").Offset = value; version++; }
    }

    public Material() { }
    public Material(string name, Color color) { Name = name; Color = color; }

    public Material Clone()
    {
        var m = new Material(Name, Color) { Emission = Emission, Transparent = Transparent, Unlit = Unlit };
        foreach (var (k, v) in _slots) m._slots[k] = new TextureSlot { Texture = v.Texture, Scale = v.Scale, Offset = v.Offset };
        return m;
    }

    public bool HasSlot(string name) => _slots.ContainsKey(name);
    public void SetTexture(string slot, Texture? texture) { Slot(slot).Texture = texture; version++; }
    public Texture? GetTexture(string slot) => _slots.TryGetValue(slot, out var s) ? s.Texture : null;
    public void SetTextureScale(string slot, Vector2 scale) { Slot(slot).Scale = scale; version++; }
    public Vector2 GetTextureScale(string slot) => _slots.TryGetValue(slot, out var s) ? s.Scale : Vector2.One;
    public void SetTextureOffset(string slot, Vector2 offset) { Slot(slot).Offset = offset; version++; }
    public Vector2 GetTextureOffset(string slot) => _slots.TryGetValue(slot, out var s) ? s.Offset : Vector2.Zero;

    private TextureSlot Slot(string name)
    {
        if (!_slots.TryGetValue(name, out var s)) _slots[name] = s = new TextureSlot();
        return s;
    }

    private sealed class TextureSlot
    {
        public Texture? Texture;
        public Vector2 Scale = Vector2.One;
        public Vector2 Offset;
    }

    public override string ToString() => Name;
}
