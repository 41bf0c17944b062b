/*
 * Builds blocky human figures from shared static meshes and materials. Loaders and Passengers each
 * make a group, have Figure fill it with three walkers side by side, and return it switched off.
 * Figure puts the carried object first, then body, head and limbs, and hands the joints that Pivot
 * returns to WalkerLook. Bystander assembles the same body from the same numbers without the
 * walking components, so a change of proportions has to be made both there and in Figure.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Missions;

namespace Tidewater.Content.Gameplay;

/// <summary>The two walker groups of the gameplay scene: three loaders carrying a crate each, and three
/// passengers. Both start hidden; the set-up shows the group of the mode being played. Each walker's
/// child 0 is what it carries (a loader's crate), as the loading sequence expects.</summary>
public static class Walkers
{
    private static readonly Mesh Body = Mesh.Capsule(0.22f, 0.8f, 12, "Walker body");
    private static readonly Mesh Head = Mesh.Sphere(0.16f, 10, 14, "Walker head");
    private static readonly Mesh Limb = Mesh.Capsule(0.08f, 0.6f, 8, "Walker limb");
    private static readonly Mesh Crate = Mesh.Box(0.6f, 0.5f, 0.6f, "Carried crate");
    private static readonly Material Skin = new("Walker skin", new Color(0.93f, 0.74f, 0.6f));
    private static readonly Material Trousers = new("Trousers", new Color(0.18f, 0.2f, 0.28f)) { Shininess = 0.1f };
    private static readonly Material Overall = new("Overall", new Color(0.95f, 0.55f, 0.12f)) { Shininess = 0.2f };
    private static readonly Material Wood = new("Crate wood", new Color(0.66f, 0.45f, 0.22f)) { Shininess = 0.1f };

    /// <summary>
    /// Passengers indexes this directly with 0 to 2, so it needs at least three entries; Bystander
    /// wraps its index round instead.
    /// </summary>
    private static readonly Color[] Coats = [new(0.2f, 0.45f, 0.8f), new(0.85f, 0.25f, 0.3f), new(0.3f, 0.65f, 0.4f)];

    public static GameObject Loaders()
    {
        var group = new GameObject("Loaders");
        for (int i = 0; i < 3; i++)
        {
            Figure(group, "Loader" + (i + 1), Overall, i, carrying: true);
        }

        // Switched off once it is filled, so the caller has to activate the group before its
        // walkers are seen.
        group.SetActive(false);
        return group;
    }

    public static GameObject Passengers()
    {
        // The object's name differs from the method's, so a lookup by name has to use this exact
        // string.
        var group = new GameObject("PassangersA");
        for (int i = 0; i < 3; i++)
        {
            Figure(group, "Passenger" + (i + 1), new Material("Coat", Coats[i]) { Shininess = 0.2f }, i, carrying: false);
        }

        group.SetActive(false);
        return group;
    }

    /// <summary>A passenger standing still: the look of a walker without its walking.</summary>
    public static GameObject Bystander(string name, int index)
    {
        var figure = new GameObject(name);
        // The remainder lets any index from zero up pick a coat: 4 % 3 gives 1, the red one. A
        // negative index would fall outside the array.
        var clothes = new Material("Coat", Coats[index % Coats.Length]) { Shininess = 0.2f };
        var body = new GameObject("Body", figure);
        body.Transform.LocalPosition = new Vector3(0f, 0.98f, 0f);
        body.AddComponent(new MeshRenderer(Body, clothes));
        // The head is a child of the body, so its height adds up: 0.98 + 0.55 = 1.53 above the
        // figure's origin.
        var head = new GameObject("Head", body);
        head.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        head.AddComponent(new MeshRenderer(Head, Skin));
        // Legs hang from the figure and arms from the body, as in Figure. The returned joints are
        // dropped because nothing here swings them.
        Pivot(figure, "LegL", new Vector3(-0.11f, 0.6f, 0f), Trousers);
        Pivot(figure, "LegR", new Vector3(0.11f, 0.6f, 0f), Trousers);
        Pivot(body, "ArmL", new Vector3(-0.3f, 0.3f, 0f), clothes);
        Pivot(body, "ArmR", new Vector3(0.3f, 0.3f, 0f), clothes);
        return figure;
    }

    /// <summary>
    /// Adds one complete walker to the group; the caller gets no reference, so walkers are reached
    /// through the group's children.
    /// </summary>
    private static void Figure(GameObject group, string name, Material clothes, int index, bool carrying)
    {
        var walker = new GameObject(name, group);
        // Indices 0, 1 and 2 stand at x = -1.5, 0 and 1.5, which centres three walkers on the
        // group's origin.
        walker.Transform.LocalPosition = new Vector3((index - 1) * 1.5f, 0f, 0f);
        if (carrying)
        {
            // Created before the body so that it becomes child 0; anything added to the walker
            // ahead of it would shift that index.
            var crate = new GameObject("Crate", walker);
            crate.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.38f);
            crate.AddComponent(new MeshRenderer(Crate, Wood));
        }
        else
        {
            // Keeps child 0 a harmless placeholder in both groups.
            _ = new GameObject("Hands", walker);
        }

        var body = new GameObject("Body", walker);
        body.Transform.LocalPosition = new Vector3(0f, 0.98f, 0f);
        body.AddComponent(new MeshRenderer(Body, clothes));
        var head = new GameObject("Head", body);
        head.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        head.AddComponent(new MeshRenderer(Head, Skin));

        // Limbs hang from pivots at the hips and shoulders so that turning a pivot swings the limb.
        var leftLeg = Pivot(walker, "LegL", new Vector3(-0.11f, 0.6f, 0f), Trousers);
        var rightLeg = Pivot(walker, "LegR", new Vector3(0.11f, 0.6f, 0f), Trousers);
        var leftArm = Pivot(body, "ArmL", new Vector3(-0.3f, 0.3f, 0f), clothes);
        var rightArm = Pivot(body, "ArmR", new Vector3(0.3f, 0.3f, 0f), clothes);
        if (carrying)
        {
            // Both arms reach forward under the crate and stay there.
            leftArm.LocalRotation = Angles.FromEuler(-70f, 0f, 0f);
            rightArm.LocalRotation = Angles.FromEuler(-70f, 0f, 0f);
        }

        walker.AddComponent(new Animator());
        // A loader's arms are passed as null, leaving WalkerLook no arm joints to turn, so the
        // carrying pose set above is kept.
        walker.AddComponent(new WalkerLook
        {
            leftLeg = leftLeg,
            rightLeg = rightLeg,
            leftArm = carrying ? null : leftArm,
            rightArm = carrying ? null : rightArm,
            body = body.Transform,
        });
        walker.AddComponent(new PassengersAI());
    }

    /// <summary>
    /// Makes a joint at the given point with the limb's mesh as its child, and returns the joint,
    /// not the mesh. Turning the mesh's own object would spin the limb about its middle instead of
    /// its top end.
    /// </summary>
    private static Transform Pivot(GameObject parent, string name, Vector3 at, Material material)
    {
        var pivot = new GameObject(name, parent);
        pivot.Transform.LocalPosition = at;
        var limb = new GameObject(name + " look", pivot);
        // Half of the 0.6 given to the limb mesh: a hip at 0.6 puts the leg's centre at 0.3.
        limb.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        limb.AddComponent(new MeshRenderer(Limb, material));
        return pivot.Transform;
    }
}
