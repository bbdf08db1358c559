using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>Marks one item of a group: shows the highlight at one index and hides the others.</summary>
public sealed class AddStroke : Component
{
    public SceneObject[] strokeImages = Array.Empty<SceneObject>();

    public void ApplyStroke(int index)
    {
        for (int i = 0; i < strokeImages.Length; i++)
            strokeImages[i]?.SetActive(i == index);
    }
}
