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
            if (!type.Assembly.GetName().Name!.StartsWith("Tidewater", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (string name in names)
            {
                Assert.True(found.Contains(name), $"{type.Name}.{name} is named ahead but not found; rename it in LevelCodeAhead too");
            }
        }
    }
}
