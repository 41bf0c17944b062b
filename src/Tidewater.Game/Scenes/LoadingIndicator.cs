using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Scenes;

/// <summary>Slides a highlight back and forth along its track while a scene is on its way, so the player
/// sees the game is working. Runs on real time: the wait may start with the game paused.</summary>
public sealed class LoadingIndicator : Behaviour
{
    /// <summary>Width of the track the highlight travels, in reference pixels.</summary>
    public float trackWidth = 420f;

    /// <summary>Seconds for one sweep from end to end.</summary>
    public float sweepSeconds = 1.1f;

    public RectPlacement highlight = null!;

    private float _phase;

    protected override void OnEnabled() => _phase = 0f;

    protected override void OnFrame()
    {
        _phase += Time.UnscaledDeltaTime / sweepSeconds;
        float t = 0.5f - (0.5f * MathF.Cos(_phase * MathF.PI));
        float room = trackWidth - highlight.Size.X;
        highlight.AnchoredPosition = new Vector2((-0.5f * room) + (t * room), highlight.AnchoredPosition.Y);
    }
}
