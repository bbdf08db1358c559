namespace Skyrope.Platform.Content;

/// <summary>
/// Plugs a system's own content needs into every content library as it is mounted (the game's, and the
/// validator's throwaway one): asset providers ("sound:NAME"), type converters, layer names. Any class in an
/// assembly registered with <see cref="ContentAssemblies"/> implementing this with a parameterless constructor
/// is found and run on mount.
/// </summary>
public interface IContentExtension
{
    void Register(ContentLibrary library);
}
