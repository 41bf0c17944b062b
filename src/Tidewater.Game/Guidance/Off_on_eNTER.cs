using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Guidance;

/// <summary>
/// One marker of a checkpoint chain on the water: the ship entering it plays the pick-up sound, reveals
/// the next marker when <see cref="Turn_On_Next"/> is set, and hides this one for good.
/// </summary>
public sealed class Off_on_eNTER : Behaviour
{
    public bool Turn_On_Next;
    public GameObject? next;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        GameManager.Instance.collect.Play();
        if (Turn_On_Next && next is not null)
        {
            next.SetActive(true);
        }

        GameObject.SetActive(false);
    }
}
