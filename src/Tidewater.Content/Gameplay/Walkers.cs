using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Content.Gameplay;

/// <summary>The two walker groups of the gameplay scene: three loaders carrying a crate each, and three
/// passengers. Both start hidden; the set-up shows the group of the mode being played.</summary>
public static class Walkers
{
    private static readonly Mesh Body = Mesh.Capsule(0.22f, 1.1f, 12, "Walker body");
    private static readonly Mesh Head = Mesh.Sphere(0.16f, 10, 14, "Walker head");
    private static readonly Mesh Crate = Mesh.Box(0.6f, 0.5f, 0.6f, "Carried crate");
    private static readonly Material Skin = new("Walker skin", new Color(0.93f, 0.74f, 0.6f));
    private static readonly Material Overall = new("Overall", new Color(0.95f, 0.55f, 0.12f)) { Shininess = 0.2f };
    private static readonly Material Wood = new("Crate wood", new Color(0.66f, 0.45f, 0.22f)) { Shininess = 0.1f };

    private static readonly Color[] Coats = [new(0.2f, 0.45f, 0.8f), new(0.85f, 0.25f, 0.3f), new(0.3f, 0.65f, 0.4f)];

    public static GameObject Loaders()
    {
        var group = new GameObject("Loaders");
        for (int i = 0; i < 3; i++)
        {
            var loader = Figure(group, "Loader" + (i + 1), Overall, i);
            var crate = new GameObject("Crate", loader);
            crate.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.38f);
            crate.AddComponent(new MeshRenderer(Crate, Wood));
        }

        group.SetActive(false);
        return group;
    }

    public static GameObject Passengers()
    {
        var group = new GameObject("PassangersA");
        for (int i = 0; i < 3; i++)
        {
            Figure(group, "Passenger" + (i + 1), new Material("Coat", Coats[i]) { Shininess = 0.2f }, i);
        }

        group.SetActive(false);
        return group;
    }

    private static GameObject Figure(GameObject group, string name, Material clothes, int index)
    {
        var walker = new GameObject(name, group);
        walker.Transform.LocalPosition = new Vector3((index - 1) * 1.5f, 0f, 0f);
        var body = new GameObject("Body", walker);
        body.Transform.LocalPosition = new Vector3(0f, 0.77f, 0f);
        body.AddComponent(new MeshRenderer(Body, clothes));
        var head = new GameObject("Head", walker);
        head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        head.AddComponent(new MeshRenderer(Head, Skin));
        return walker;
    }
}
