namespace Skyrope.Platform.Core;

/// <summary>
/// Common base of scene objects and components. A destroyed engine object compares equal to null and
/// converts to false, so every reference to it reads as absent ("if it still exists" is a plain null check).
/// Use <c>== null</c> or the bool conversion; the <c>is null</c> pattern and <c>?.</c> bypass this rule.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object was destroyed (or its engine shut down).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine this object belongs to.</summary>
    public Engine Engine { get; internal set; } = null!;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

public static class EngineObjectExtensions
{
    /// <summary>Returns the object when it still exists, otherwise null (safe to follow with ?.).</summary>
    public static T? Live<T>(this T? o) where T : EngineObject => EngineObject.IsAlive(o) ? o : null;
}
