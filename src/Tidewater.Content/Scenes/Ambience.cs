using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Content.Scenes;

// Small designer behaviours that keep the backdrop scenes alive: boats at rest, boats under way, and a
// camera that never sits still. They carry no game rules.

/// <summary>Gentle heave, pitch and roll for boats and buoys at rest (seconds, metres, degrees).</summary>
internal sealed class Bob : Behaviour
{
    public float phase;
    public float heave = 0.16f;
    public float roll = 2.5f;

    private Vector3 _rest;
    private Vector3 _restEuler;

    protected override void OnStarted()
    {
        _rest = Transform.Position;
        _restEuler = Transform.EulerAngles;
    }

    protected override void OnFrame()
    {
        float t = Time.Time + phase;
        Transform.Position = _rest + new Vector3(0f, heave * MathF.Sin(t * 1.1f), 0f);
        Transform.EulerAngles = _restEuler + new Vector3(roll * 0.5f * MathF.Sin(t * 0.8f), 0f, roll * MathF.Sin((t * 0.95f) + 0.7f));
    }
}

/// <summary>Steams round an ellipse to starboard at a steady speed (metres, metres per second), heeling a little.</summary>
internal sealed class Loop : Behaviour
{
    public Vector3 centre;
    public float radiusX = 30f;
    public float radiusZ = 12f;
    public float speed = 3f;
    public float angle;

    protected override void OnFrame()
    {
        float mean = 0.5f * (radiusX + radiusZ);
        angle += speed / mean * Time.DeltaTime;
        var offset = new Vector3(MathF.Sin(angle) * radiusX, 0f, MathF.Cos(angle) * radiusZ);
        var tangent = new Vector3(MathF.Cos(angle) * radiusX, 0f, -MathF.Sin(angle) * radiusZ);
        Transform.Position = centre + offset + new Vector3(0f, 0.08f * MathF.Sin(Time.Time * 1.3f), 0f);
        Transform.Rotation = Angles.LookRotation(Vector3.Normalize(tangent), Vector3.UnitY) * Angles.FromEuler(0f, 0f, -3f);
    }
}

/// <summary>Drifts the camera slowly side to side around its start, looking at a point that sways with it.</summary>
internal sealed class CameraDrift : Behaviour
{
    public Vector3 lookAt;
    public float sway = 4f;
    public float rate = 0.1f;

    private Vector3 _start;

    protected override void OnStarted() => _start = Transform.Position;

    protected override void OnLateFrame()
    {
        float t = Time.Time * rate;
        Transform.Position = _start + new Vector3(MathF.Sin(t) * sway, MathF.Sin(t * 1.6f) * 0.5f, 0f);
        Transform.LookAt(lookAt + new Vector3(MathF.Sin(t) * sway * 0.5f, 0f, 0f));
    }
}
