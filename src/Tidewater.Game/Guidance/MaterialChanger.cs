using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;

namespace Tidewater.Game.Guidance;

/// <summary>0.08 seconds of game time after it starts, gives every material slot of the mesh renderer on
/// its object the one <see cref="newMaterial"/>, keeping the number of slots.</summary>
public sealed class MaterialChanger : Behaviour
{
    /// <summary>Seconds of game time before the swap.</summary>
    public const float Delay = 0.08f;

    public Material? newMaterial;

    protected override void OnStarted() => StartRoutine(ChangeMaterial());

    private IEnumerator<Wait> ChangeMaterial()
    {
        yield return Wait.For(Delay);
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null || newMaterial is null)
        {
            Runtime.Log.Warning("MeshRenderer or newMaterial is missing.");
            yield break;
        }

        var materials = renderer.Materials;
        for (int i = 0; i < materials.Count; i++)
        {
            materials[i] = newMaterial;
        }
    }
}
