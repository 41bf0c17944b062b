namespace Tidewater.Engine.Scene;

/// <summary>Removes its object a fixed time of game time after it starts; for one-off effects.</summary>
public sealed class DestroyAfter : Behaviour
{
    public DestroyAfter()
    {
    }

    public DestroyAfter(float seconds) => Seconds = seconds;

    public float Seconds { get; set; } = 3f;

    protected override void OnStarted() => Destroy(GameObject, Seconds);
}
