using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Sea;

/// <summary>Sounds a cargo ship's horn when the player's ship enters this trigger volume, through the
/// set-up's effects source (whatever clip that source held is replaced).</summary>
public sealed class CargoShipHorn : Behaviour
{
    public AudioClip? cargoShipClip;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")
            || GameManager.Instance is not { IsDestroyed: false } gm
            || gm.GetComponent<AudioSource>() is not { } effects)
        {
            return;
        }

        effects.Clip = cargoShipClip;

        // The source may last have played something quieter (the win at half the setting).
        effects.Volume = SoundSettings.Effects(Store);
        effects.Play();
    }
}
