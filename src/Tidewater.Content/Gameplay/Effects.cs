/*
 * Holds the recipes for three particle effects, each a Template given a function that assembles a
 * game object. The wake spray emits at a steady rate for a short time, while the crash and the win
 * burst release all their particles at once and carry a timer that removes them. The boats take
 * the spray and the crash as their effects, and the game manager takes the win burst.
 */
using System.Numerics;
using Tidewater.Content.Sounds;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Content.Gameplay;

/// <summary>One-off effects spawned during a level: wake spray, the crash and the win burst.</summary>
public static class Effects
{
    /// <summary>White water thrown up behind the stern; the controller sets its playback speed.</summary>
    public static readonly Template WakeSpray = new("Wake spray", () =>
    {
        var go = new GameObject("Wake spray");
        // One run emits about 40 × 0.3 = 12 particles, the last of them gone by 0.3 + 0.9 = 1.2 s.
        // It does not loop, and unlike the other two effects it has no DestroyAfter, so nothing
        // here removes the object.
        go.AddComponent(new ParticleSystem
        {
            Looping = false,
            Duration = 0.3f,
            EmissionRate = 40f,
            LifetimeMin = 0.5f,
            LifetimeMax = 0.9f,
            StartSpeedMin = 1.5f,
            StartSpeedMax = 3f,
            StartSizeMin = 0.35f,
            StartSizeMax = 0.7f,
            StartColor = new Color(0.95f, 0.98f, 1f, 0.85f),
            EndColor = new Color(1f, 1f, 1f, 0f),
            EndSizeFactor = 2.2f,
            GravityModifier = 0.6f,
            ShapeAngle = 25f,
            ShapeRadius = 0.6f,
        });
        return go;
    });

    /// <summary>Splinters and spray with the crash sound, gone after three seconds.</summary>
    public static readonly Template Crash = new("Crash", () =>
    {
        var go = new GameObject("Crash");
        // With an emission rate of zero, the burst added below is the only source of particles.
        var burst = go.AddComponent(new ParticleSystem
        {
            Looping = false,
            Duration = 0.2f,
            EmissionRate = 0f,
            LifetimeMin = 0.6f,
            LifetimeMax = 1.2f,
            StartSpeedMin = 3f,
            StartSpeedMax = 7f,
            StartSizeMin = 0.25f,
            StartSizeMax = 0.55f,
            StartColor = new Color(0.95f, 0.95f, 0.9f, 0.95f),
            EndColor = new Color(0.7f, 0.7f, 0.7f, 0f),
            GravityModifier = 1f,
            ShapeAngle = 60f,
        });
        // All 40 splinters leave at time 0.
        burst.Bursts.Add(new ParticleBurst(0f, 40));
        go.AddComponent(new AudioSource { Clip = SoundLibrary.Crash });
        // The timer must outlast the longest particle life, 1.2 s here, and the sound on the same
        // object, which would otherwise be cut off with it.
        go.AddComponent(new DestroyAfter(3f));
        return go;
    });

    /// <summary>Gold confetti at a level's win points.</summary>
    public static readonly Template WinBurst = new("Win burst", () =>
    {
        var go = new GameObject("Win burst");
        var burst = go.AddComponent(new ParticleSystem
        {
            Looping = false,
            Duration = 0.5f,
            EmissionRate = 0f,
            LifetimeMin = 1.2f,
            LifetimeMax = 2.2f,
            StartSpeedMin = 6f,
            StartSpeedMax = 10f,
            StartSizeMin = 0.3f,
            StartSizeMax = 0.6f,
            StartColor = new Color(1f, 0.85f, 0.25f),
            EndColor = new Color(1f, 0.5f, 0.2f, 0f),
            GravityModifier = 0.8f,
            ShapeAngle = 30f,
            Additive = true,
        });
        burst.Bursts.Add(new ParticleBurst(0f, 60));
        // The quarter turn about X is set on the effect's own object, so code that overwrites its
        // rotation after spawning also changes which way the confetti flies.
        go.Transform.LocalRotation = Angles.FromEuler(-90f, 0f, 0f);
        // Particles live at most 2.2 s, so the last has faded before the object goes at 4 s.
        // Raising LifetimeMax beyond that would cut them short.
        go.AddComponent(new DestroyAfter(4f));
        return go;
    });
}
