/*
 * Checks how the data folder path is chosen and which program names are refused. The first test
 * walks DataFolder.Resolve down its order of sources by setting environment variables, asserting,
 * then removing the stronger source so the next one shows through. Those variables and
 * HostApp.Name belong to the whole process, so the first test puts the variables back in a finally
 * block and the second confirms that a refused name changes nothing.
 */
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Platform.Tests.Storage;

public sealed class DataFolderTests
{
    [Fact]
    public void Resolves_override_then_environment_then_platform_default()
    {
        var savedData = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var temp = Path.GetTempPath();
        var fromOption = Path.Combine(temp, "from-option");
        var fromEnvironment = Path.Combine(temp, "from-env");
        var xdg = Path.Combine(temp, "xdg-data");
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, fromEnvironment);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);

            // Both variables are set at this point, so a match proves that the explicit argument
            // wins over them.
            Assert.Equal(fromOption, DataFolder.Resolve(fromOption));
            Assert.Equal(Path.GetFullPath("relative-data"), DataFolder.Resolve("relative-data"));
            Assert.Equal(fromEnvironment, DataFolder.Resolve(null));
            // An argument of blanks counts as no argument, so the environment variable still
            // decides.
            Assert.Equal(fromEnvironment, DataFolder.Resolve("  "));

            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            // XDG_DATA_HOME plays no part on these systems even though it is still set; the early
            // return still runs the finally block.
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                Assert.Equal(Path.Combine(appData, HostApp.Name), DataFolder.Resolve(null));
                return;
            }

            Assert.Equal(Path.Combine(xdg, HostApp.Name), DataFolder.Resolve(null));

            var home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", HostApp.Name);
            // The XDG rules accept absolute paths only, so a relative value must give the same
            // home folder as an unset variable.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.Equal(home, DataFolder.Resolve(null));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(home, DataFolder.Resolve(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, savedData);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("My Game")]
    [InlineData("../elsewhere")]
    [InlineData("Skyrope")]
    public void A_program_name_that_could_leave_the_data_folder_or_spell_no_variable_is_refused(string name)
    {
        var before = HostApp.Name;
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => HostApp.Name = name);
        Assert.Equal(before, HostApp.Name);
    }
}
