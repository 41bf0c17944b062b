using Tidewater.Content.Gameplay;
using Tidewater.Engine;
using Tidewater.Engine.Scene;

namespace Tidewater.Content.Tests.Gameplay;

public class BridgeViewTests
{
    /// <summary>The helmsman's eye is ahead of the wheelhouse's front wall and of the mast, below the
    /// roof: nothing of the ship's top hamper is in front of it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bridge_view_stands_ahead_of_the_wheelhouse_below_its_roof(int ship)
    {
        using var runtime = new GameRuntime(new RuntimeOptions());
        var model = Ships.All[ship].Build();
        runtime.Scene.Add(model);
        var eye = model.GetChild(2).Transform.Position;
        var wheelhouse = FindAll(model, "Wheelhouse").First().Transform;
        var roof = FindAll(model, "Roof").First().Transform.Position;
        var mast = FindAll(model, "Mast").First().Transform.Position;

        // The wheelhouse box is 1.9 units long, a unit an eighth of the ship.
        float s = (Ships.All[ship].Name switch { "Freighter" => 6.4f, "Ferry" => 6.8f, _ => 7.4f }) / 8f;
        Assert.True(eye.Z > wheelhouse.Position.Z + (1.05f * s), $"eye at z {eye.Z}, roof front at {wheelhouse.Position.Z + (1.05f * s)}");
        Assert.True(eye.Z > mast.Z + 0.3f);
        Assert.True(eye.Y < roof.Y + 0.3f, $"eye at y {eye.Y}, roof at {roof.Y}");
        foreach (var container in FindAll(model, "Container"))
        {
            Assert.True(eye.Y > container.Transform.Position.Y + 0.4f, "the eye looks over the deck containers");
        }
    }

    private static IEnumerable<GameObject> FindAll(GameObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                yield return child;
            }

            foreach (var deeper in FindAll(child, name))
            {
                yield return deeper;
            }
        }
    }
}
