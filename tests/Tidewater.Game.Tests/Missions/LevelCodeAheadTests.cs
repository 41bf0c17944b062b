using System.Reflection;
using Tidewater.Engine.Platform;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Tests.Missions;

public class LevelCodeAheadTests
{
    // A renamed method would quietly drop out of the list and its first call would stop a level's frame
    // for the compiler again: each name must still find a method with a body to compile.
    [Fact]
    public void Every_method_named_ahead_still_exists_and_has_a_body()
    {
        foreach (var (type, names) in LevelCodeAhead.OneOffCode)
        {
            var found = LevelCodeAhead.Methods(type, names).Where(m => !m.IsAbstract).Select(m => m.Name).ToHashSet();
            Assert.True(found.Count > 0, $"{type.Name}: nothing to compile");
            // The runtime's own insides may be renamed by any update; the physics library is pinned.
            if (type.Assembly == typeof(object).Assembly || type.Assembly.GetName().Name!.StartsWith("System", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (string name in names)
            {
                Assert.True(found.Contains(name), $"{type.Name}.{name} is named ahead but not found; rename it in LevelCodeAhead too");
            }
        }
    }

    // The worker is a thread of its own: anything it lets out ends the whole game. A type whose methods
    // can't be read (an assembly missing from this install) is logged and left to first use; the types
    // after it are still compiled ahead.
    [Fact]
    public void A_type_that_cannot_be_read_is_logged_and_stops_only_itself()
    {
        var log = new MemoryLog();
        var after = new ReadType();
        LevelCodeAhead.Run(log, [new UnreadableType(), after]);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Tidewater.Missing.dll", StringComparison.Ordinal));
        Assert.True(after.Read);
    }

    private sealed class UnreadableType() : TypeDelegator(typeof(object))
    {
        public override MethodInfo[] GetMethods(BindingFlags bindingAttr) => throw new FileNotFoundException("Could not load Tidewater.Missing.dll");
    }

    private sealed class ReadType() : TypeDelegator(typeof(object))
    {
        public bool Read { get; private set; }

        public override MethodInfo[] GetMethods(BindingFlags bindingAttr)
        {
            Read = true;
            return [];
        }
    }
}
