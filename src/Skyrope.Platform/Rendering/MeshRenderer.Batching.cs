using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

public sealed partial class MeshRenderer
{
    [NonSerialized] internal StaticBatch? batch;
    [NonSerialized] internal bool leftBatch;
    [NonSerialized] internal long batchedTransformStamp;
    [NonSerialized] internal int batchedMeshVersion;
    [NonSerialized] internal Mesh? batchedMesh;
    [NonSerialized] internal Material? batchedMaterial;
    [NonSerialized] internal int batchedLayer;
    [NonSerialized] internal float batchedCullDistance;
    [NonSerialized] internal float batchedMinDistance;
    [NonSerialized] internal int seenStamp;

    /// <summary>Whether this renderer is currently drawn as part of a merged static batch.</summary>
    public bool IsBatched => batch != null && batch.Members.Contains(this);

    protected internal override void OnDestroyed() => LeaveActive();
}
