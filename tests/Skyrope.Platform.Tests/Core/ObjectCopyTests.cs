using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Core;

public sealed class ObjectCopyTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Serializable]
    public struct Entry
    {
        public string name;
        public SceneObject? shown;
    }

    public sealed class Holder : Component
    {
        public Entry single;
        public Entry[] entries = Array.Empty<Entry>();
    }

    [Fact]
    public void References_held_in_records_kept_as_values_point_into_the_copy()
    {
        var root = new SceneObject("Panel");
        var card = new SceneObject("Card", root.Transform);
        var outside = new SceneObject("Elsewhere");
        var holder = root.AddComponent<Holder>();
        holder.single = new Entry { name = "one", shown = card };
        holder.entries = new[] { new Entry { name = "a", shown = card }, new Entry { name = "b", shown = outside } };

        var copy = SceneObject.Instantiate(root).GetComponent<Holder>()!;
        var copiedCard = copy.Transform.Find("Card")!.Object;

        Assert.NotSame(card, copiedCard);
        Assert.Same(copiedCard, copy.single.shown);
        Assert.Same(copiedCard, copy.entries[0].shown);
        Assert.Same(outside, copy.entries[1].shown);
        Assert.Equal("b", copy.entries[1].name);
        Assert.Same(card, holder.entries[0].shown); // the original keeps its own
    }
}
