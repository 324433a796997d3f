using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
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

    // The window reads the game through its read-only view (LevelView) and hears it through the
    // play events; it never touches a field of a game type, nor names a behaviour of the rules
    // (the rig, the level flow, the pieces) at all. Read from the desktop assembly's own
    // metadata: every type and field it refers to in the game's assembly.
    [Fact]
    public void TheDesktopSeesTheGameOnlyThroughItsViewAndItsEvents()
    {
        var gameAssembly = typeof(GameContent).Assembly;
        var gameName = gameAssembly.GetName().Name;
        using var stream = File.OpenRead(typeof(Swingcup.Desktop.Program).Assembly.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();

        string? GameTypeName(EntityHandle handle)
        {
            if (handle.Kind != HandleKind.TypeReference) return null;
            var t = md.GetTypeReference((TypeReferenceHandle)handle);
            string name = md.GetString(t.Name);
            string ns = md.GetString(t.Namespace);
            var scope = t.ResolutionScope;
            if (scope.Kind == HandleKind.TypeReference)
            {
                // A nested type: named after its outer type, which must be the game's too.
                var outer = GameTypeName(scope);
                return outer is null ? null : outer + "+" + name;
            }
            if (scope.Kind != HandleKind.AssemblyReference) return null;
            var asm = md.GetAssemblyReference((AssemblyReferenceHandle)scope);
            if (md.GetString(asm.Name) != gameName) return null;
            return ns.Length == 0 ? name : ns + "." + name;
        }

        var problems = new List<string>();
        foreach (var h in md.TypeReferences)
        {
            if (GameTypeName(h) is not { } full) continue;
            var type = gameAssembly.GetType(full);
            Assert.True(type is not null, $"the desktop refers to {full}, which the game's assembly does not have");
            for (var t = type; t is not null; t = t.DeclaringType)
            {
                if (typeof(Component).IsAssignableFrom(t)) problems.Add($"names the game's {t.Name} ({full})");
            }
        }
        foreach (var h in md.MemberReferences)
        {
            var m = md.GetMemberReference(h);
            if (m.GetKind() != MemberReferenceKind.Field) continue;
            if (GameTypeName(m.Parent) is { } owner) problems.Add($"reads or writes the field {owner}.{md.GetString(m.Name)}");
        }
        Assert.True(problems.Count == 0, "the desktop reaches past the game's view: " + string.Join("; ", problems.Distinct()));
    }
}
