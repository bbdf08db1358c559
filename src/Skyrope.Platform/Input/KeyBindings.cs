using System.Diagnostics.CodeAnalysis;
using Skyrope.Platform.Storage;

namespace Skyrope.Platform.Input;

/// <summary>
/// The player's own keyboard and mouse controls, kept in stored settings beside the defaults. A button action has
/// one player binding (its first keyboard or mouse binding); a four-key direction has one per part (Up, Down, Left,
/// Right). Gamepad bindings stay as they are. Stored under "Binding." + action (+ "." + part) as "Key.E" or "Mouse.Left".
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "Binding.";

    public static string StoredKey(string action, string? part) => part == null ? KeyPrefix + action : $"{KeyPrefix}{action}.{part}";

    public static string Format(InputBinding b) => b.Source == BindingSource.MouseButton ? "Mouse." + b.MouseButton : "Key." + b.Key;

    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text)) return false;
        int dot = text.IndexOf('.');
        if (dot <= 0) return false;
        var kind = text[..dot];
        var name = text[(dot + 1)..];
        if (kind == "Key" && Enum.TryParse<Key>(name, out var key) && Enum.IsDefined(key) && key != Key.None)
        {
            binding = InputBinding.FromKey(key);
            return true;
        }
        if (kind == "Mouse" && Enum.TryParse<MouseButton>(name, out var mb) && Enum.IsDefined(mb))
        {
            binding = InputBinding.FromMouse(mb);
            return true;
        }
        return false;
    }

    /// <summary>The player binding of an action (or of one part of a four-key direction), if it has one.</summary>
    public static bool TryGet(InputActions actions, string action, string? part, out InputBinding binding)
    {
        binding = default;
        if (!actions.TryGet(action, out var a)) return false;
        foreach (var b in a.Bindings)
        {
            if (part != null)
            {
                if (b.Source != BindingSource.Keys2D) continue;
                binding = InputBinding.FromKey(PartOf(b, part));
                return true;
            }
            if (b.Source is BindingSource.Key or BindingSource.MouseButton)
            {
                binding = b;
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts a key or mouse button on an action (or one part of a direction) at once and stores it.</summary>
    public static bool Set(InputActions actions, string action, string? part, InputBinding binding)
    {
        if (!Apply(actions, action, part, binding)) return false;
        StoredSettings.SetString(StoredKey(action, part), Format(binding));
        return true;
    }

    /// <summary>Puts every stored player binding on the table; unreadable stored values are left out.</summary>
    public static void Load(InputActions actions)
    {
        foreach (var a in actions.All)
        {
            bool direction = a.Bindings.Any(b => b.Source == BindingSource.Keys2D);
            foreach (var part in direction ? Parts : new string?[] { null })
            {
                var key = StoredKey(a.Name, part);
                if (StoredSettings.HasKey(key) && TryParse(StoredSettings.GetString(key), out var b)) Apply(actions, a.Name, part, b);
            }
        }
    }

    private static readonly string?[] Parts = { "Up", "Down", "Left", "Right" };

    private static bool Apply(InputActions actions, string action, string? part, InputBinding binding)
    {
        if (!actions.TryGet(action, out var a) || binding.Source is not (BindingSource.Key or BindingSource.MouseButton)) return false;
        var list = a.Bindings.ToList();
        if (part != null)
        {
            if (binding.Source != BindingSource.Key) return false;
            int i = list.FindIndex(b => b.Source == BindingSource.Keys2D);
            if (i < 0) return false;
            var d = list[i];
            list[i] = part switch
            {
                "Up" => d with { Up = binding.Key },
                "Down" => d with { Down = binding.Key },
                "Left" => d with { Left = binding.Key },
                "Right" => d with { Right = binding.Key },
                _ => d,
            };
            if (list[i] == d && PartOf(d, part) != binding.Key) return false;
        }
        else
        {
            int i = list.FindIndex(b => b.Source is BindingSource.Key or BindingSource.MouseButton);
            if (i < 0) list.Insert(0, binding);
            else list[i] = binding;
        }
        a.ClearBindings();
        foreach (var b in list) a.AddBinding(b);
        return true;
    }

    private static Key PartOf(InputBinding d, string part) => part switch
    {
        "Up" => d.Up,
        "Down" => d.Down,
        "Left" => d.Left,
        _ => d.Right,
    };

    /// <summary>The key or mouse button first pressed this frame, if any.</summary>
    public static bool TryReadPressed(IInputDevice device, [NotNullWhen(true)] out InputBinding? binding)
    {
        foreach (var key in AllKeys)
            if (device.WasKeyPressed(key))
            {
                binding = InputBinding.FromKey(key);
                return true;
            }
        foreach (var mb in AllMouseButtons)
            if (device.WasMouseButtonPressed(mb))
            {
                binding = InputBinding.FromMouse(mb);
                return true;
            }
        binding = null;
        return false;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] AllMouseButtons = Enum.GetValues<MouseButton>();

    /// <summary>A short name of a binding for a button on screen: "E", "SPACE", "LEFT MOUSE".</summary>
    public static string Describe(InputBinding b)
    {
        if (b.Source == BindingSource.MouseButton) return b.MouseButton.ToString().ToUpperInvariant() + " MOUSE";
        if (b.Source != BindingSource.Key) return b.ToString();
        var k = b.Key;
        if (k is >= Key.D0 and <= Key.D9) return ((int)(k - Key.D0)).ToString();
        if (k is >= Key.Keypad0 and <= Key.Keypad9) return "NUM " + (int)(k - Key.Keypad0);
        return k switch
        {
            Key.LeftShift => "L SHIFT", Key.RightShift => "R SHIFT", Key.LeftControl => "L CTRL", Key.RightControl => "R CTRL",
            Key.LeftAlt => "L ALT", Key.RightAlt => "R ALT", Key.Escape => "ESC", Key.Grave => "`",
            _ => k.ToString().ToUpperInvariant(),
        };
    }
}
