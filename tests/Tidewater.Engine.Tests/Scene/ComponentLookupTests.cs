using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Scene;

public class ComponentLookupTests
{
    // The scene walks match sealed types by their exact type (no cast): the answers must be a cast's.
    [Fact]
    public void Lookups_find_exactly_what_a_cast_would()
    {
        var go = new GameObject("Ship");
        var renderer = go.AddComponent(new MeshRenderer());
        var marker = go.AddComponent(new Marker<int>());
        Assert.Same(renderer, go.GetComponent<MeshRenderer>());
        Assert.Same(marker, go.GetComponent<Marker<int>>());
        Assert.Null(go.GetComponent<Marker<long>>());
        Assert.Equal([renderer], go.GetComponents<MeshRenderer>());
        Assert.Equal([marker], go.GetComponents<Marker<int>>());
        Assert.Empty(go.GetComponents<Marker<long>>());
        Assert.Equal([renderer, marker], go.GetComponents<Component>());
    }

    private sealed class Marker<T> : Component
    {
    }
}
