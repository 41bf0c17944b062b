namespace Tidewater.Engine.Scene;

/// <summary>
/// Raised whenever game code changes the pose, scale or parent of a transform that carries it. The physics
/// world hands one to the transforms its bodies follow: in a step in which it stayed down, no body was moved
/// from outside, so the per-body check for teleports need not visit those transforms at all.
/// </summary>
internal sealed class PoseWatch
{
    public bool Raised { get; set; }
}
