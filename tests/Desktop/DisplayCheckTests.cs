using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class DisplayCheckTests
{
    // Given no X display, or one that is not there, expected: one line saying so, not a crash in raylib.
    [Fact]
    public void AMissingDisplayIsNamed()
    {
        Assert.Contains("DISPLAY is not set", DisplayCheck.ProblemWith(""));
        Assert.Contains("DISPLAY is not set", DisplayCheck.ProblemWith(null));
        if (!OperatingSystem.IsLinux()) return;
        var problem = DisplayCheck.ProblemWith(":98765");
        Assert.NotNull(problem);
        Assert.True(problem.Contains("':98765' could not be opened", StringComparison.Ordinal) || problem.Contains("libX11", StringComparison.Ordinal), problem);
    }
}
