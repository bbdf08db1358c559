/*
 * Checks how static renderers are merged into batches and how a batch follows changes to its
 * members. The tests add boxes to a scene, call Refresh, change a member and call Refresh again,
 * since the batch list is read only after a refresh. Members are grouped by material, layer and
 * ground cell; moving, transparent and inactive renderers stay out. The last test needs no
 * batcher: it splits a large combined mesh into pieces that 16-bit indices can address.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.Rendering;

public sealed class BatchingTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// With 50 m cells, the boxes placed within a few metres of the origin share a cell, and the
    /// one at x 120 falls in another.
    /// </summary>
    private readonly StaticBatcher _batcher = new(cellSize: 50f);
    private readonly Mesh _box = Mesh.Box(1, 1, 1);
    private readonly Material _stone = new("stone", Color.Grey), _brick = new("brick", Color.Red);

    public void Dispose() => _engine.Dispose();

    private MeshRenderer Add(Material m, Vector3 at, bool isStatic = true) => TestScenes.AddMesh("r", _box, m, at, isStatic: isStatic);

    [Fact]
    public void Static_renderers_are_grouped_by_material_and_ground_cell()
    {
        for (int i = 0; i < 5; i++) Add(_stone, new Vector3(i * 2, 0, 0));
        for (int i = 0; i < 3; i++) Add(_brick, new Vector3(i * 2, 0, 5));
        Add(_stone, new Vector3(120, 0, 0));              // another cell
        Add(_stone, new Vector3(0, 0, 10), isStatic: false); // moves: drawn on its own
        Add(new Material("glass", Color.White) { Transparent = true }, new Vector3(2, 0, 2)); // sorted each frame
        _batcher.Refresh(_engine);

        // Sorted by name and then by count, so the order of the batch list does not matter. Of the
        // eleven renderers added, nine are counted; the moving and the transparent one are
        // missing.
        var counts = _batcher.Batches.Select(b => (b.Material.Name, b.MemberCount)).OrderBy(x => x.Name).ThenBy(x => x.MemberCount).ToList();
        Assert.Equal(new[] { ("brick", 3), ("stone", 1), ("stone", 5) }, counts);
        var big = _batcher.Batches.Single(b => b.MemberCount == 5);
        Assert.Equal(5 * _box.VertexCount, big.Mesh!.VertexCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), big.Bounds.Min);
        // The five unit boxes have centres at x 0 to 8, and half a metre on either side gives −0.5
        // to 8.5.
        Assert.Equal(new Vector3(8.5f, 0.5f, 0.5f), big.Bounds.Max);
    }

    [Fact]
    public void Layers_are_not_merged_together()
    {
        Add(_stone, Vector3.Zero);
        // One metre away is still the same cell and the material is the same, so only the layer
        // can keep the two apart.
        Add(_stone, Vector3.One).Object.Layer = 7;
        _batcher.Refresh(_engine);
        Assert.Equal(2, _batcher.Batches.Count);
    }

    [Fact]
    public void A_member_that_moves_leaves_its_batch_for_good_and_the_batch_is_rebuilt()
    {
        var a = Add(_stone, Vector3.Zero);
        var b = Add(_stone, new Vector3(3, 0, 0));
        _batcher.Refresh(_engine);
        var before = _batcher.Batches.Single().Mesh;
        // The new place is in the same cell, so the member leaves because it moved and not because
        // its group changed.
        b.Transform.Position = new Vector3(4, 0, 0);
        _batcher.Refresh(_engine);
        var batch = _batcher.Batches.Single();
        Assert.Equal(1, batch.MemberCount);
        // The merged mesh still held the moved box at its old place, so a new one has to be built.
        Assert.NotSame(before, batch.Mesh);
        Assert.True(a.IsBatched);
        Assert.False(b.IsBatched);
        // Nothing has moved since the last refresh, yet the member must not be taken back.
        _batcher.Refresh(_engine);
        Assert.False(b.IsBatched);
    }

    [Fact]
    public void A_member_given_another_material_moves_to_the_batch_of_that_material()
    {
        var a = Add(_stone, Vector3.Zero);
        Add(_stone, new Vector3(3, 0, 0));
        Add(_brick, new Vector3(6, 0, 0));
        _batcher.Refresh(_engine);
        // Unlike a move, a change of material keeps the renderer batched: stone drops from two
        // members to one and brick grows from one to two.
        a.Material = _brick;
        _batcher.Refresh(_engine);
        Assert.True(a.IsBatched);
        Assert.Equal(1, _batcher.Batches.Single(b => b.Material == _stone).MemberCount);
        Assert.Equal(2, _batcher.Batches.Single(b => b.Material == _brick).MemberCount);
    }

    [Fact]
    public void Disabled_and_destroyed_members_drop_out_and_a_re_enabled_one_comes_back()
    {
        var a = Add(_stone, Vector3.Zero);
        var b = Add(_stone, new Vector3(3, 0, 0));
        var c = Add(_stone, new Vector3(6, 0, 0));
        _batcher.Refresh(_engine);
        Assert.Equal(3, _batcher.Batches.Single().MemberCount);

        b.Enabled = false;
        // Destroyed at once, so the next refresh already finds it gone.
        _engine.DestroyNow(c.Object);
        _batcher.Refresh(_engine);
        Assert.Equal(1, _batcher.Batches.Single().MemberCount);

        // Being disabled does not count as moving, so the renderer may rejoin its batch.
        b.Enabled = true;
        _batcher.Refresh(_engine);
        Assert.Equal(2, _batcher.Batches.Single().MemberCount);
        Assert.True(b.IsBatched);

        a.Object.SetActive(false);
        b.Object.SetActive(false);
        _batcher.Refresh(_engine);
        // A group with no members left must vanish from the list, not stay as an empty batch.
        Assert.Empty(_batcher.Batches);
    }

    [Fact]
    public void Splitting_for_16_bit_indices_keeps_every_triangle()
    {
        var parts = new List<(Mesh, Matrix4x4, Color?)>();
        // Each box has 24 vertices, four for each of its six faces, so 3000 of them exceed the
        // limit of 65,535 and force a split.
        for (int i = 0; i < 3000; i++) parts.Add((_box, Matrix4x4.CreateTranslation(i * 2, 0, 0), null)); // 72,000 vertices
        var big = Mesh.Combine(parts);
        var pieces = Mesh.SplitByVertexLimit(big);
        Assert.True(pieces.Count >= 2);
        Assert.All(pieces, p => Assert.True(p.VertexCount <= 65535));
        Assert.Equal(big.TriangleCount, pieces.Sum(p => p.TriangleCount));
        // the triangles come out in order with the same corners
        int t = 0;
        // The counter t runs on across the pieces while i starts again in each. Positions are
        // compared, not index values, because a piece numbers its own vertices.
        foreach (var p in pieces)
            for (int i = 0; i < p.Indices.Length; i++, t++)
                Assert.Equal(big.Positions[big.Indices[t]], p.Positions[p.Indices[i]]);
        // A mesh already under the limit comes back as the same instance, not a copy.
        Assert.Same(_box, Mesh.SplitByVertexLimit(_box).Single());
    }
}
