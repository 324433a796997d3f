using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>The console shows the lines that tell the player about a problem; the game's running commentary stays in the log file.</summary>
public sealed class PlayerConsoleTests
{
    [Theory]
    [InlineData("pull plunger hand 1", false)]
    [InlineData("Start Level Log 3", false)]
    [InlineData("fever active", false)]
    [InlineData("audio: no sound device could be opened; the game plays without sound", true)]
    [InlineData("preferences: /x/prefs.json is damaged (bad JSON); kept aside as prefs.json.bad, using defaults", true)]
    [InlineData("scene: level.json: unknown component 'Foo' on 'Rig'", true)]
    [InlineData("RigidBody on 'Rig/Head' has no usable shape; it does not collide", true)]
    public void OnlyProblemsReachTheConsole(string line, bool shown)
    {
        var console = new StringWriter();
        var filtered = new PlayerConsole(console);
        filtered.WriteLine(line);
        Assert.Equal(shown ? line + Environment.NewLine : "", console.ToString());
    }
}
