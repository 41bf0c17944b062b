using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;

namespace Tidewater.Game.Missions;

/// <summary>The pick point's trigger: the ship entering it starts the level's loading sequence, once.</summary>
public sealed class PickPoint_Bool : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        Level.Instance.PickPoint();
        GameManager.Instance.collect.Play();
        TriggerOnce.Disarm(this);
    }
}

/// <summary>The drop point's trigger: the ship entering it starts the level's end sequence, once.</summary>
public sealed class DropPoint_Bool : Behaviour
{
    // The drop point is armed once the load is aboard, whichever pick point put it there: from then on
    // the route arrow points here.
    protected override void OnStarted() => Arrow.target = Transform;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        Level.Instance.DropPoint();
        GameManager.Instance.collect.Play();
        TriggerOnce.Disarm(this);
    }
}

internal static class TriggerOnce
{
    /// <summary>Switches off the trigger's box and its object so that it cannot fire again.</summary>
    public static void Disarm(Behaviour trigger)
    {
        if (trigger.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        trigger.GameObject.SetActive(false);
    }
}
