using System.Reflection;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Content;

/// <summary>
/// The component, data asset and extension types content files can name: every such type in the loaded
/// assemblies whose name starts with "Skyrope" (the game's assembly is loaded when present). A type is named
/// by its simple name, or by its full name when the simple name is shared.
/// </summary>
internal sealed class ContentTypes
{
    private static ContentTypes? _shared;
    private static int _assemblyStamp;
    private static readonly object Gate = new();

    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public IReadOnlyList<Type> Extensions { get; }

    static ContentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (IsOurs(e.LoadedAssembly)) Interlocked.Increment(ref _assemblyStamp);
        };
    }

    /// <summary>The registry for the assemblies loaded now (rebuilt when another Skyrope assembly loads).</summary>
    public static ContentTypes Shared
    {
        get
        {
            lock (Gate)
            {
                int stamp = Volatile.Read(ref _assemblyStamp);
                if (_shared == null || _shared._stamp != stamp)
                {
                    TryLoadGameAssembly();
                    stamp = Volatile.Read(ref _assemblyStamp);
                    _shared = new ContentTypes(stamp);
                }
                return _shared;
            }
        }
    }

    private readonly int _stamp;

    private ContentTypes(int stamp)
    {
        _stamp = stamp;
        var extensions = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(IsOurs).OrderBy(a => a.FullName, StringComparer.Ordinal))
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

    private static bool IsOurs(Assembly a) => a.GetName().Name?.StartsWith("Skyrope", StringComparison.Ordinal) == true && !a.IsDynamic;

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    private static bool _triedGame;

    private static void TryLoadGameAssembly()
    {
        if (_triedGame) return;
        _triedGame = true;
        if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "Skyrope.Game")) return;
        try { Assembly.Load(new AssemblyName("Skyrope.Game")); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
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
