namespace Skyrope.Platform.Animation;

/// <summary>
/// What one animation layer was playing, kept by character code between frames: the layer index, the short
/// hash of the state's name, its normalised time and its tags. Filled from a controller with
/// <see cref="AnimationController.FillStateRecords"/>; game code may rewrite it.
/// </summary>
[Serializable]
public sealed class AnimationStateRecord
{
    public int layer;
    public int shortPathHash;
    public float normalizedTime;
    public List<string> tags = new();

    public AnimationStateRecord() { }

    public AnimationStateRecord(int layer) => this.layer = layer;

    public override string ToString() => $"layer {layer}: state {shortPathHash} at {normalizedTime:0.00} [{string.Join(", ", tags)}]";
}
