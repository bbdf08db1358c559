using System.Reflection;

namespace Skyrope.Platform.Content;

/// <summary>
/// The assemblies whose types content files may name (components, data assets, interfaces) and whose content
/// extensions run on every mount. The platform's own assembly is always one of them; the host registers the
/// others it uses (the game's, a test assembly's sample types) before it mounts content.
/// </summary>
public static class ContentAssemblies
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Registered = new() { typeof(ContentAssemblies).Assembly };
    private static int _version;

    /// <summary>Adds an assembly; registering one twice changes nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (assembly.IsDynamic) throw new ArgumentException($"{assembly.GetName().Name} is a dynamic assembly; content can only name types of a loaded one", nameof(assembly));
        lock (Gate)
        {
            if (Registered.Contains(assembly)) return;
            Registered.Add(assembly);
            _version++;
        }
    }

    /// <summary>The registered assemblies, the platform's first.</summary>
    public static IReadOnlyList<Assembly> All
    {
        get { lock (Gate) return Registered.ToArray(); }
    }

    /// <summary>Goes up by one whenever an assembly is added, so a registry built from <see cref="All"/> knows it is stale.</summary>
    internal static int Version
    {
        get { lock (Gate) return _version; }
    }
}
