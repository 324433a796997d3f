/*
 * Checks the component tables against the loaded assemblies at three levels: the generated source
 * text, the binders built from the tables, and the setters the tables hold. The text check
 * regenerates each table through ComponentTableWriter and, when an environment variable asks for
 * it, rewrites the kept file instead of failing. The binder and setter checks use the tables
 * compiled into the assemblies, so a rewritten file reaches them only after another build.
 */
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Tests.Support;
using Xunit;

namespace Swingcup.Tests.Engine;

/// <summary>
/// The generated component tables (Components.g.cs of the engine and of the game) say what
/// reflection finds in the classes, so that a level checks and builds the same with them as
/// without them.
/// </summary>
public class ComponentTableTests
{
    /// <summary>
    /// The first value picks the assembly in the test: anything but "Swingcup.Engine" falls to the
    /// game's, so a row for a third assembly needs a case there too. Paths are relative to the
    /// repository root.
    /// </summary>
    public static TheoryData<string, string> Tables => new()
    {
        { "Swingcup.Engine", "src/engine/Scenes/Components.g.cs" },
        { "Swingcup.Game", "src/game/Components.g.cs" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_assembly_carries_the_table_its_classes_give(string ns, string file)
    {
        var assembly = ns == "Swingcup.Engine" ? typeof(Component).Assembly : GameContent.Assembly;
        var path = Path.Combine(RepositoryRoot(), file);
        var written = ComponentTableWriter.Write(assembly, ns);
        // A missing file reads as empty text and so counts as out of date; line endings are
        // levelled so that a CRLF checkout does not.
        var kept = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        if (kept == written) return;
        if (Environment.GetEnvironmentVariable("SWINGCUP_WRITE_TABLES") is "1")
        {
            File.WriteAllText(path, written);
            return;
        }
        Assert.Fail($"{file} is out of date with the component classes of {ns}: run SWINGCUP_WRITE_TABLES=1 dotnet test --filter ComponentTableTests, then build again");
    }

    [Fact]
    public void Binders_from_the_tables_agree_with_reflection()
    {
        var tables = new[] { EngineTable(), GameContent.Components };
        int types = 0;
        foreach (var table in tables)
        {
            // Sequences compare in order, so the table must list the classes in the order
            // ComponentClasses gives them.
            Assert.Equal(ComponentTableWriter.ComponentClasses(table.Assembly), table.Components.Select(c => c.Type));
            foreach (var shape in table.Components)
            {
                Assert.Equal(shape.Type.Name, shape.Name);
                var made = ComponentBinder.FromShape(shape);
                var found = ComponentBinder.Reflect(shape.Type);
                AssertSameMembers(shape.Type.Name, found.Members, made.Members);
                Assert.Equal(found.Required.Select(m => m.Name), made.Required.Select(m => m.Name));
                Assert.Equal(found.AlsoNeeded, made.AlsoNeeded);
                // Only a Behaviour has hooks to compare; for other components the table must hold
                // null.
                Assert.Equal(typeof(Behaviour).IsAssignableFrom(shape.Type) ? Behaviour.HooksFound(shape.Type) : null, shape.Hooks);
                Assert.IsType(shape.Type, made.Create());
                types++;
            }
            foreach (var shape in table.Structs)
            {
                AssertSameMembers(shape.Type.Name, StructBinder.Reflect(shape.Type).Members, StructBinder.FromShape(shape).Members);
                Assert.IsType(shape.Type, StructBinder.FromShape(shape).Create());
            }
        }
        // Empty tables would run no checks in the loops above and pass; 20 classes still fail
        // here, 21 pass.
        Assert.True(types > 20, $"only {types} component classes in the tables");
    }

    [Fact]
    public void A_table_setter_sets_the_member_it_names()
    {
        // Every member of every class, set through the table, reads back through reflection.
        foreach (var shape in GameContent.Components.Components.Concat(EngineTable().Components))
        {
            foreach (var m in shape.Members)
            {
                // A new component for each member, so a value set through one setter cannot hide
                // another that writes to the wrong place.
                var component = shape.Create();
                object? value = SampleOf(m.Type);
                // Members of a type without a sample are passed over, so their setters go
                // unchecked here.
                if (value is null) continue;
                m.Set(component, value);
                var member = (System.Reflection.MemberInfo?)shape.Type.GetField(m.Declared) ?? shape.Type.GetProperty(m.Declared)!;
                var back = member is System.Reflection.FieldInfo f ? f.GetValue(component) : ((System.Reflection.PropertyInfo)member).GetValue(component);
                Assert.True(Equals(value, back), $"{shape.Type.Name}.{m.Declared}: set {value}, read {back}");
            }
        }
    }

    /// <summary>A value of the type unlike its default, for the kinds whose values compare by value.</summary>
    private static object? SampleOf(Type t) =>
        t == typeof(int) ? 7 : t == typeof(float) ? 0.75f : t == typeof(double) ? 0.25 : t == typeof(bool) ? true :
        t == typeof(string) ? "sample" : t == typeof(System.Numerics.Vector3) ? new System.Numerics.Vector3(1, 2, 3) : null;

    private static ComponentTable EngineTable() => Swingcup.Engine.GeneratedComponents.Table;

    private static void AssertSameMembers(string type, IReadOnlyDictionary<string, MemberBinding> found, IReadOnlyDictionary<string, MemberBinding> made)
    {
        // Key order counts as well as content, and equal keys make the lookup in the loop sure to
        // succeed.
        Assert.Equal(found.Keys, made.Keys);
        foreach (var (key, f) in found)
        {
            var m = made[key];
            var where = $"{type}.{key}";
            Assert.True(f.Name == m.Name && f.MemberType == m.MemberType && f.IsRequired == m.IsRequired, where);
            // Ranges are compared by their description; two absent ranges give null on both sides
            // and agree.
            Assert.True(f.Rules.Range?.Describe() == m.Rules.Range?.Describe() && f.Rules.MinItems == m.Rules.MinItems, $"{where}: rules");
            Assert.True(f.Rules.NullAllowed == m.Rules.NullAllowed && f.Rules.Items?.NullAllowed == m.Rules.Items?.NullAllowed, $"{where}: null");
            Assert.Equal(f.Requires?.Components, m.Requires?.Components);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder to the one holding the solution file, so the tests
        // must run from somewhere beneath it.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Swingcup.sln"))) root = Path.GetDirectoryName(root)!;
        return root;
    }
}
