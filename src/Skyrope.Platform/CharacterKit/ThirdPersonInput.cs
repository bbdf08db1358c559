using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The player's input component of the third-person controller. It keeps one animation state record per
/// animation layer (layer, short path hash, normalised time, tags) and can drop a tag's state from a layer.
/// </summary>
public partial class ThirdPersonInput : Component
{
    public List<AnimationStateRecord> AnimationStateRecords { get; } = new();

    /// <summary>Removes the tag from the record of that layer.</summary>
    public virtual void RemoveTagState(string tag, int layer)
    {
        foreach (var r in AnimationStateRecords)
            if (r.layer == layer) r.tags.Remove(tag);
    }
}
