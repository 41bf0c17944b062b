using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Named bool parameters that drive simple poses made in code: each pose eases a target's local
/// position and rotation between its rest pose and a pose for "true" (a door opening, a crane arm
/// swinging, a flag raised). Reading an unknown parameter gives false.
/// </summary>
public sealed class Animator : Behaviour
{
    // PERF: room for a few parameters from the start, so the first one set (a walker setting off) grows nothing.
    private readonly Dictionary<string, bool> _bools = new(4, StringComparer.Ordinal);
    private readonly List<BoolPose> _poses = new();

    /// <summary>Multiplier on how fast poses move (0 holds them).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised after a parameter changes value, with its name and new value.</summary>
    public event Action<string, bool>? BoolChanged;

    public IReadOnlyDictionary<string, bool> Parameters => _bools;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool old = GetBool(name);
        _bools[name] = value;
        if (old != value)
        {
            BoolChanged?.Invoke(name, value);
        }
    }

    /// <summary>While <paramref name="parameter"/> is true, eases <paramref name="target"/> from its
    /// current local pose (taken now as the rest pose) to the given local position and Euler angles
    /// (degrees) over <paramref name="seconds"/>, and back when it is false.</summary>
    public void AddBoolPose(string parameter, Transform target, Vector3 localPositionWhenTrue, Vector3 localEulerWhenTrue, float seconds = 0.3f)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentNullException.ThrowIfNull(target);
        _poses.Add(new BoolPose(parameter, target, target.LocalPosition, target.LocalRotation,
            localPositionWhenTrue, Angles.FromEuler(localEulerWhenTrue), MathF.Max(0f, seconds)));
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime * MathF.Max(0f, Speed);
        foreach (var pose in _poses)
        {
            float goal = GetBool(pose.Parameter) ? 1f : 0f;
            if (pose.Weight == goal && pose.Applied)
            {
                continue;
            }

            float step = pose.Seconds > 0f ? dt / pose.Seconds : 1f;
            pose.Weight = goal > pose.Weight ? MathF.Min(goal, pose.Weight + step) : MathF.Max(goal, pose.Weight - step);
            float s = pose.Weight * pose.Weight * (3f - (2f * pose.Weight));
            pose.Target.LocalPosition = Vector3.Lerp(pose.RestPosition, pose.OnPosition, s);
            pose.Target.LocalRotation = Quaternion.Slerp(pose.RestRotation, pose.OnRotation, s);
            pose.Applied = true;
        }
    }

    private sealed class BoolPose(string parameter, Transform target, Vector3 restPosition, Quaternion restRotation,
        Vector3 onPosition, Quaternion onRotation, float seconds)
    {
        public string Parameter { get; } = parameter;

        public Transform Target { get; } = target;

        public Vector3 RestPosition { get; } = restPosition;

        public Quaternion RestRotation { get; } = restRotation;

        public Vector3 OnPosition { get; } = onPosition;

        public Quaternion OnRotation { get; } = onRotation;

        public float Seconds { get; } = seconds;

        public float Weight { get; set; }

        public bool Applied { get; set; }
    }
}
