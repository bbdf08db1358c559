namespace Skyrope.Platform.Audio;

/// <summary>
/// Synthesized sounds by name, as content names them (<c>{asset: "sound:NAME"}</c>). The game registers a recipe
/// for each of its sounds; each clip is made on first use and kept for the rest of the process (clips are
/// immutable and shared by all engines). Safe to call from any thread.
/// </summary>
public static class SoundRecipes
{
    private sealed record Recipe(string Name, Func<AudioClip> Make, bool Loop, Lazy<AudioClip> Clip);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Recipe> ByName = new(StringComparer.Ordinal);
    private static readonly List<Recipe> InOrder = new();

    /// <summary>Adds a recipe; <paramref name="loop"/> marks a sound made to be played looped (its ends join seamlessly).</summary>
    public static void Register(string name, Func<AudioClip> make, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(make);
        lock (Gate)
        {
            if (ByName.ContainsKey(name)) throw new ArgumentException($"a sound named '{name}' is already registered", nameof(name));
            var recipe = new Recipe(name, make, loop, new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication));
            ByName[name] = recipe;
            InOrder.Add(recipe);
        }
    }

    /// <summary>Every sound name, in the order registered.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return InOrder.Select(r => r.Name).ToArray(); }
    }

    /// <summary>The names of the sounds made to be played looped.</summary>
    public static IReadOnlyList<string> LoopNames
    {
        get { lock (Gate) return InOrder.Where(r => r.Loop).Select(r => r.Name).ToArray(); }
    }

    public static bool Contains(string name) => Find(name) != null;

    /// <summary>The clip of that name, made on first use; an unknown name is an error listing the known ones.</summary>
    public static AudioClip Get(string name) =>
        Find(name)?.Clip.Value ?? throw new ArgumentException($"No sound named '{name}'. Known sounds: {string.Join(", ", Names)}.", nameof(name));

    public static bool TryGet(string name, out AudioClip? clip)
    {
        clip = Find(name)?.Clip.Value;
        return clip != null;
    }

    /// <summary>Makes a fresh copy of the named clip without touching the cache (for build steps and checks).</summary>
    public static AudioClip Make(string name) =>
        Find(name)?.Make() ?? throw new ArgumentException($"No sound named '{name}'.", nameof(name));

    /// <summary>Makes every clip now (for a loading screen), spread over the thread pool.</summary>
    public static void MakeAll() => Parallel.ForEach(Names, n => Get(n));

    /// <summary>Writes every clip as a 16-bit WAV file named after it into <paramref name="folder"/>.</summary>
    public static void ExportWav(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var n in Names) Get(n).SaveWav(Path.Combine(folder, n + ".wav"));
    }

    private static Recipe? Find(string name)
    {
        if (name == null) return null;
        lock (Gate) return ByName.TryGetValue(name, out var r) ? r : null;
    }
}
