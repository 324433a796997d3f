using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class AssemblyBoundaryTests
{
    // The simulation must run where there is no window library at all (tests, headless runs):
    // only the desktop host may know about the window library.
    [Fact]
    public void OnlyTheDesktopHostReferencesTheWindowLibrary()
    {
        foreach (var asm in new[] { typeof(SceneObject).Assembly, typeof(GameContent).Assembly })
        {
            var names = asm.GetReferencedAssemblies().Select(a => a.Name ?? "");
            Assert.DoesNotContain(names, n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        }
        var desktop = typeof(Swingcup.Desktop.Program).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "");
        Assert.Contains(desktop, n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }
}
