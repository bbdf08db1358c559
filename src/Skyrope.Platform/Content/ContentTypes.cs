using System.Reflection;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Content;

/// <summary>
/// The component, data asset and extension types content files can name: every such type in the assemblies
/// registered with <see cref="ContentAssemblies"/>. A type is named by its simple name, or by its full name when
/// the simple name is shared.
/// </summary>
internal sealed class ContentTypes
{
    private static ContentTypes? _shared;
    private static readonly object Gate = new();

    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly int _version;

    public IReadOnlyList<Type> Extensions { get; }

    /// <summary>The registry for the registered assemblies (rebuilt when another one is registered).</summary>
    public static ContentTypes Shared
    {
        get
        {
            lock (Gate)
            {
                int version = ContentAssemblies.Version;
                if (_shared == null || _shared._version != version) _shared = new ContentTypes(version, ContentAssemblies.All);
                return _shared;
            }
        }
    }

    private ContentTypes(int version, IEnumerable<Assembly> assemblies)
    {
        _version = version;
        var extensions = new List<Type>();
        foreach (var asm in assemblies.OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            foreach (var t in SafeTypes(asm))
            {
                if (t.IsGenericTypeDefinition || t.FullName == null) continue;
                bool content = typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t.IsInterface;
                if (content)
                {
                    var simple = t.Name;
                    if (!_bySimpleName.TryGetValue(simple, out var list)) _bySimpleName[simple] = list = new List<Type>();
                    if (!list.Contains(t)) list.Add(t);
                    _byFullName[t.FullName] = t;
                    _byFullName[t.FullName.Replace('+', '.')] = t;
                }
                if (!t.IsAbstract && !t.IsInterface && typeof(IContentExtension).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    extensions.Add(t);
            }
        }
        Extensions = extensions.OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    /// <summary>A type that is (or implements) <paramref name="baseType"/>, by simple or full name; null with a reason.</summary>
    public Type? Find(string name, Type baseType, string what, out string? problem)
    {
        problem = null;
        if (_byFullName.TryGetValue(name, out var full))
        {
            if (baseType.IsAssignableFrom(full)) return full;
            problem = $"{name} is not a {what}";
            return null;
        }
        if (_bySimpleName.TryGetValue(name, out var list))
        {
            var matching = list.Where(baseType.IsAssignableFrom).ToList();
            if (matching.Count == 1) return matching[0];
            if (matching.Count > 1)
            {
                problem = $"{what} '{name}' is ambiguous: write its full name ({string.Join(", ", matching.Select(t => t.FullName))})";
                return null;
            }
            problem = $"{name} is not a {what}";
            return null;
        }
        var names = _bySimpleName.Where(kv => kv.Value.Any(baseType.IsAssignableFrom)).Select(kv => kv.Key);
        problem = $"unknown {what} '{name}'{Suggest.Hint(name, names)}";
        return null;
    }
}
