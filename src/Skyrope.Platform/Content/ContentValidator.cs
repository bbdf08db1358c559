using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;

namespace Skyrope.Platform.Content;

/// <summary>Checks a whole content folder: every file parses, and every object, field, reference and call resolves.</summary>
public static class ContentValidator
{
    /// <summary>
    /// Builds every template, data asset and scene of the folder in a throwaway engine (scenes into dormant
    /// scenes, so no component step runs) and returns every problem found, ordered by file and line.
    /// The throwaway engine becomes the current one while it runs: use this from tests and tools, not from a running game.
    /// </summary>
    public static IReadOnlyList<ContentError> ValidateAll(string contentDirectory)
    {
        var errors = new ErrorList();
        using (var engine = new Engine())
        {
            var library = ContentLibrary.Create(engine, contentDirectory, errors);
            if (library != null)
            {
                foreach (var name in library.TemplateNames.ToArray())
                    Collect(errors, $"template '{name}'", () => library.GetTemplate(name));
                foreach (var name in library.AssetNames.ToArray())
                    Collect(errors, $"asset '{name}'", () => library.ResolveAsset(name));
                foreach (var name in library.SceneNames.ToArray())
                {
                    var scene = new Scene(name, dormant: true);
                    Collect(errors, $"scene '{name}'", () => library.BuildScene(name, scene));
                    foreach (var root in scene.Roots.ToArray()) engine.DestroyNow(root);
                }
            }
        }
        return errors.Items
            .Select((e, i) => (e, i))
            .OrderBy(x => x.e.File, StringComparer.Ordinal).ThenBy(x => x.e.Line).ThenBy(x => x.i)
            .Select(x => x.e).ToArray();
    }

    private static void Collect(ErrorList errors, string what, Action check)
    {
        try { check(); }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        catch (Exception e)
        {
            // a fault in code the content runs (a property setter, a constructor), not in the file itself
            errors.Add("", 0, $"{what} could not be built: {e.GetType().Name}: {e.Message}");
        }
    }
}
