using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Missions;

/// <summary>
/// The walker's two looks, driven by its animator's "move" and "idle" parameters: walking swings the
/// legs (and free arms) and bobs the body; idle stands still. Arms left empty are holding a load.
/// </summary>
[PresentationOnly]
public sealed class WalkerLook : Behaviour
{
    /// <summary>Steps per second of the walking look, and the swing of legs and arms in degrees.</summary>
    public float stepRate = 1.8f;
    public float swing = 28f;

    /// <summary>Height of the body's bob while walking, metres.</summary>
    public float bob = 0.04f;

    public Transform? leftLeg;
    public Transform? rightLeg;
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? body;

    private Animator? _anim;
    private float _phase;
    private Vector3 _bodyRest;
    private bool _atRest;

    /// <summary>True while the walker walks: it has set off and not yet arrived.</summary>
    public bool Walking => _anim is { } a && a.GetBool("move") && !a.GetBool("idle");

    protected override void OnStarted()
    {
        _anim = GetComponent<Animator>();
        if (body is not null)
        {
            _bodyRest = body.LocalPosition;
        }
    }

    protected override void OnEnabled() => _atRest = false;

    protected override void OnFrame()
    {
        float angle = 0f;
        float lift = 0f;
        if (Walking)
        {
            _phase += Time.DeltaTime * stepRate * MathF.PI;
            float s = MathF.Sin(_phase);
            angle = s * swing;
            lift = MathF.Abs(s) * bob;
            _atRest = false;
        }
        else
        {
            _phase = 0f;

            // PERF: a walker standing still keeps the rest pose it was given: setting it again every frame
            // cost the trigonometry and made every limb's world matrix be rebuilt.
            if (_atRest)
            {
                return;
            }

            _atRest = true;
        }

        Swing(leftLeg, angle);
        Swing(rightLeg, -angle);
        Swing(leftArm, -angle * 0.8f);
        Swing(rightArm, angle * 0.8f);
        if (body is not null)
        {
            body.LocalPosition = _bodyRest + new Vector3(0f, lift, 0f);
        }
    }

    private static void Swing(Transform? limb, float degrees)
    {
        if (limb is not null)
        {
            limb.LocalRotation = Angles.FromEuler(degrees, 0f, 0f);
        }
    }
}
