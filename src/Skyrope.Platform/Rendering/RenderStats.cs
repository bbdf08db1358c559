/*
 * Counts that the draw methods raise directly as they issue work. They hold sums over the cameras
 * drawn since the last Reset, so a renderer seen by two cameras is counted twice.
 */
namespace Skyrope.Platform.Rendering;

/// <summary>What the renderer did in the last frame.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int DrawnRenderers;
    public int CulledRenderers;
    public int Triangles;
    public int StaticBatches;
    public int InstancedDraws;
    public int CamerasDrawn;
    public int Particles;

    public void Reset()
    {
        DrawCalls = DrawnRenderers = CulledRenderers = Triangles = InstancedDraws = CamerasDrawn = Particles = 0;
    }

    public override string ToString() =>
        $"draw calls {DrawCalls}, drawn {DrawnRenderers}, culled {CulledRenderers}, triangles {Triangles}, static batches {StaticBatches}, instanced draws {InstancedDraws}";
}
