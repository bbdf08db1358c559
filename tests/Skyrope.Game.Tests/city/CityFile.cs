using Skyrope.Game.city;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;

namespace Skyrope.Game.Tests.city;

/// <summary>The game's city parameters, read through the content loader like the scenes read them.</summary>
public static class CityFile
{
    public static CityParameters Load(Engine engine)
    {
        var library = ContentLibrary.Of(engine) ?? ContentLibrary.Mount(engine, ContentDirectory.Find()!);
        return (CityParameters)library.ResolveAsset("city");
    }
}
