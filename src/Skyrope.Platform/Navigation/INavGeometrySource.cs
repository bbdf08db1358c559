using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Navigation;

/// <summary>Anything that can describe static geometry as boxes for baking (physics colliders, city generators).</summary>
public interface INavGeometrySource
{
    void CollectBoxes(NavBakeInput input);
}
