using Skyrope.Platform.Content;

namespace Skyrope.Platform.Animation;

/// <summary>
/// Lets content files name animation controllers as assets: <c>Controller: {asset: "animator:civilian"}</c> reads
/// content/animators/civilian.yaml (once per engine; every character naming it shares the copy).
/// </summary>
public sealed class AnimatorContentExtension : IContentExtension
{
    public const string Prefix = "animator";

    public void Register(ContentLibrary library)
    {
        library.RegisterAssetProvider(Prefix, name =>
        {
            string key = AnimationControllerAsset.Folder + "/" + name;
            if (library.Engine.Assets.Get(key) is AnimationControllerAsset known) return known;
            if (name.Length == 0 || name.Contains("..") || Path.IsPathRooted(name)) return null;
            var folder = Path.Combine(library.Directory, AnimationControllerAsset.Folder);
            foreach (var ext in new[] { ".yaml", ".yml" })
            {
                var path = Path.Combine(folder, name + ext);
                if (!File.Exists(path)) continue;
                return library.Engine.Assets.Register(key, AnimationControllerAsset.Load(path));
            }
            return null;
        });
    }
}
