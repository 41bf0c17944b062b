/*
 * Checks the order in which DataFolder.Resolve looks for the data folder: the command-line value,
 * then an environment variable, then the per-user application data folder. The variable lookup is
 * passed in as a function, so the tests answer it themselves and leave the process environment
 * alone.
 */
using Tidewater.Engine.Storage;

namespace Tidewater.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Fact]
    public void The_command_line_folder_comes_first()
    {
        Assert.Equal("/from/cli", DataFolder.Resolve("/from/cli", _ => "/from/env"));
    }

    [Fact]
    public void The_environment_variable_comes_next()
    {
        string? asked = null;
        string dir = DataFolder.Resolve(null, name =>
        {
            asked = name;
            return "/from/env";
        });
        Assert.Equal("/from/env", dir);
        Assert.Equal("TIDEWATER_DATA_DIR", asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Otherwise_the_per_user_application_data_folder_is_used(string? env)
    {
        // Null, empty and blank count as not given, for both sources.
        string dir = DataFolder.Resolve(env, _ => env);
        Assert.Equal("Tidewater", Path.GetFileName(dir));
        Assert.True(Path.IsPathRooted(dir), dir);
        string expected = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        // GetFolderPath returns an empty string when the system has no such folder, which leaves
        // no path to compare.
        if (expected.Length > 0)
        {
            Assert.Equal(Path.Combine(expected, "Tidewater"), dir);
        }
    }
}
