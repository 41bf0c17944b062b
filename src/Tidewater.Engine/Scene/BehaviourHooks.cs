/*
 * Works out by reflection which step and contact callbacks a Behaviour subclass overrides, as
 * combinable bits. The Behaviour constructor calls For, which runs Find for a type not yet cached.
 * GameObject tests the bits to skip trigger and collision callbacks nobody takes.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewater.Engine.Scene;

/// <summary>Which optional steps a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    CollisionEnter = 64,
    CollisionStay = 128,
    CollisionExit = 256,

    /// <summary>The type is <see cref="PresentationOnlyAttribute"/>.</summary>
    PresentationOnly = 512,
}

internal static class BehaviourHookTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    /// <summary>
    /// Matched by string: renaming a callback in Behaviour but not here leaves its flag unset, with
    /// no compile error.
    /// </summary>
    private static readonly (string Method, BehaviourHooks Flag)[] Table =
    [
        ("OnPhysicsStep", BehaviourHooks.PhysicsStep),
        ("OnFrame", BehaviourHooks.Frame),
        ("OnLateFrame", BehaviourHooks.LateFrame),
        ("OnTriggerEnter", BehaviourHooks.TriggerEnter),
        ("OnTriggerStay", BehaviourHooks.TriggerStay),
        ("OnTriggerExit", BehaviourHooks.TriggerExit),
        ("OnCollisionEnter", BehaviourHooks.CollisionEnter),
        ("OnCollisionStay", BehaviourHooks.CollisionStay),
        ("OnCollisionExit", BehaviourHooks.CollisionExit),
    ];

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, Find);

    private static BehaviourHooks Find(Type type)
    {
        var hooks = BehaviourHooks.None;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, flag) in Table)
        {
            foreach (var m in type.GetMethods(Flags))
            {
                // The base definition rules out same-named methods that hide or overload the
                // callback; the declaring type rules out Behaviour's own empty body. Overrides
                // inherited from an intermediate class count.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)
                    && m.DeclaringType != typeof(Behaviour))
                {
                    // Overriding OnFrame and OnLateFrame gives 2 | 4 = 6.
                    hooks |= flag;
                    break;
                }
            }
        }

        // Unlike overrides, the attribute must sit on the type itself; a subclass doesn't inherit
        // it.
        if (type.IsDefined(typeof(PresentationOnlyAttribute), inherit: false))
        {
            hooks |= BehaviourHooks.PresentationOnly;
        }

        return hooks;
    }
}
