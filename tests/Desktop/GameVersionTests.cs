using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class GameVersionTests
{
    // Given the informational version a build stamps, expected: the line --version prints.
    [Theory]
    [InlineData("0.1.0+612548eb5229662ca7f4c05e3379162fa09ba7e4", "Swingcup 0.1.0 (commit 612548e)")]
    [InlineData("0.1.0+612548e", "Swingcup 0.1.0 (commit 612548e)")]
    [InlineData("0.1.0", "Swingcup 0.1.0")]
    [InlineData("0.1.0+", "Swingcup 0.1.0")]
    [InlineData("2.0.0-beta.1+abc", "Swingcup 2.0.0-beta.1 (commit abc)")]
    [InlineData("0.1.0+local-build", "Swingcup 0.1.0 (commit local-build)")]
    [InlineData("", "Swingcup (version unknown)")]
    [InlineData(null, "Swingcup (version unknown)")]
    public void TheVersionLineShowsTheVersionAndTheShortCommit(string? informational, string expected)
    {
        Assert.Equal(expected, GameVersion.Describe(informational));
    }

    // Expected: the line of this build starts with the project's version, so a release says what it is.
    [Fact]
    public void TheBuiltGameCarriesTheProjectVersion()
    {
        var v = typeof(GameVersion).Assembly.GetName().Version!;
        Assert.StartsWith($"Swingcup {v.Major}.{v.Minor}.{v.Build}", GameVersion.Text);
    }
}
