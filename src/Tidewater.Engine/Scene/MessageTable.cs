/*
 * Turns a type and an operation name into a delegate callable on a component. Resolve answers from
 * the cache; on a miss, Build searches the type's hierarchy by reflection and Wrap binds the
 * method found, so later calls need no reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewater.Engine.Scene;

/// <summary>Resolves named messages to parameterless instance operations, once per (type, name).</summary>
internal static class MessageTable
{
    /// <summary>
    /// A null value records a failed lookup, so an unknown name is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Cache = new();
    private static readonly MethodInfo WrapMethod = typeof(MessageTable).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Component>? Resolve(Type type, string operation) =>
        Cache.GetOrAdd((type, operation), static key => Build(key.Item1, key.Item2));

    private static Action<Component>? Build(Type type, string operation)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived type up, because reflection on a derived type does not
        // return private methods of its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(operation, Flags | BindingFlags.DeclaredOnly, binder: null, Type.EmptyTypes, modifiers: null);
            // A non-void match is passed over and the search goes on in the base type.
            if (method is not null && method.ReturnType == typeof(void) && !method.ContainsGenericParameters)
            {
                return (Action<Component>)WrapMethod.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
            }
        }

        return null;
    }

    private static Action<Component> Wrap<T>(MethodInfo method) where T : Component
    {
        // A virtual method's delegate dispatches to the override, so one delegate serves the type.
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
