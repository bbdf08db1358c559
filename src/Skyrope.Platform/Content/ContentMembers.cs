/*
 * Finds by reflection which fields and properties of a type content may write, and wraps each in
 * one get/set accessor. ContentReader fetches a type's table from ContentMembers.Of, which builds
 * it once and caches it, then reads and stores values through ContentMember. A failed store
 * surfaces as ContentValueException, which ContentReader.Guard turns into a report. The cached
 * dictionaries are handed out directly and shared, so callers must only read them.
 */
using System.Reflection;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Content;

/// <summary>A field or property content can set.</summary>
internal sealed class ContentMember
{
    public readonly string Name;
    public readonly Type Type;
    /// <summary>
    /// Exactly one of _field and _property is set, depending on the constructor used.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly ContentAboveAttribute? _above;

    public ContentMember(FieldInfo f) { Name = f.Name; Type = f.FieldType; _field = f; _above = f.GetCustomAttribute<ContentAboveAttribute>(true); }
    public ContentMember(PropertyInfo p) { Name = p.Name; Type = p.PropertyType; _property = p; _above = p.GetCustomAttribute<ContentAboveAttribute>(true); }

    public bool IsReadOnly => _field is { IsInitOnly: true } || _field is { IsLiteral: true };
    public bool CanRead => _field != null || _property?.GetMethod != null;

    public object? Get(object owner) => _field != null ? _field.GetValue(owner) : _property!.GetMethod != null ? _property.GetValue(owner) : null;

    /// <summary>
    /// With a struct owner the write lands in its box, so the caller must store that box back, as
    /// ContentReader.SetPath does.
    /// </summary>
    public void Set(object owner, object? value)
    {
        // The limit is exclusive: with a minimum of 0, 0 is refused and 0.5 passes. The negated
        // comparison also refuses NaN.
        if (_above != null && value is float or double && System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) is var d && !(d > _above.Minimum))
            throw new ContentValueException($"'{Name}' must be above {_above.Minimum.ToString(System.Globalization.CultureInfo.InvariantCulture)}, got {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        try
        {
            if (_field != null) _field.SetValue(owner, value);
            else _property!.SetValue(owner, value);
        }
        catch (TargetInvocationException e) { throw new ContentValueException($"setting '{Name}' failed: {(e.InnerException ?? e).Message}"); }
        catch (ArgumentException e) { throw new ContentValueException($"'{Name}' cannot hold that value: {e.Message}"); }
    }
}

/// <summary>
/// The members of a type that content may set: public instance fields, public settable properties, and
/// non-public ones marked [ContentField]. Members of the engine's own base classes are left out.
/// </summary>
internal static class ContentMembers
{
    private static readonly Dictionary<Type, Dictionary<string, ContentMember>> Cache = new();

    public static Dictionary<string, ContentMember> Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
            // Walks from the derived type upwards, and TryAdd keeps the first entry, so a derived
            // member hides a base member of the same name.
            for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType)
            {
                // DeclaredOnly takes one level at a time, because reflection on a derived type
                // omits private fields of its bases.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    if (f.Name.Contains('<') || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // backing fields, callbacks
                    if (!f.IsPublic && !f.IsDefined(typeof(ContentFieldAttribute), true)) continue;
                    members.TryAdd(f.Name, new ContentMember(f));
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (p.GetIndexParameters().Length > 0 || typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                    bool marked = p.IsDefined(typeof(ContentFieldAttribute), true);
                    var setter = p.SetMethod;
                    // SetMethod also returns non-public setters, so a property with a private
                    // setter enters only when marked.
                    if (setter == null || (!setter.IsPublic && !marked)) continue;
                    members.TryAdd(p.Name, new ContentMember(p));
                }
            }
            Cache[type] = members;
            return members;
        }
    }

    /// <summary>
    /// Matches exact types, so a Component subclass still contributes its own members before the
    /// walk stops.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(DataAsset) || t == typeof(ValueType);
}

/// <summary>A value in a content file that cannot be used; caught and reported with the value's line.</summary>
internal sealed class ContentValueException : Exception
{
    /// <summary>
    /// Null when ContentMember.Set throws, since it knows no node; Guard then reports at its own.
    /// </summary>
    public YamlDotNet.RepresentationModel.YamlNode? Node { get; }
    public ContentValueException(string reason, YamlDotNet.RepresentationModel.YamlNode? node = null) : base(reason) => Node = node;
}
