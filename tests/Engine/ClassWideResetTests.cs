using System.Reflection;
using System.Runtime.CompilerServices;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Engine;

public sealed class ClassWideResetTests
{
    private static IEnumerable<Type> ClassesWithClassWideFields() =>
        GameContent.Assembly.GetTypes().Where(t =>
            t.GetCustomAttribute<CompilerGeneratedAttribute>() is null &&
            t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(f => !f.IsLiteral && !f.IsInitOnly && f.GetCustomAttribute<CompilerGeneratedAttribute>() is null));

    // A class that gains a class-wide field without a line in the reset list would carry its
    // value from one app run into the next (from one test into the next).
    [Fact]
    public void EveryClassWithClassWideFieldsHasItsResetOnTheList()
    {
        var listed = GameContent.ClassWideResets.Select(r => r.Method.DeclaringType).ToHashSet();
        var missing = ClassesWithClassWideFields().Where(t => !listed.Contains(t)).Select(t => t.Name).ToList();
        Assert.True(missing.Count == 0, "class-wide fields without a reset: " + string.Join(", ", missing));
        Assert.Equal(listed.Count, GameContent.ClassWideResets.Count);
    }

    // A ghost is played out between two frames of the live game by taking the class-wide fields
    // and putting them back after (ClassWideState). That leaves the live game as it was only if
    // the ghost's fresh start gives every field a new object rather than clearing the live one:
    // a reset that empties a live list in place would empty the live game's arm.
    [Fact]
    public void ANewAppRunGivesEveryClassWideFieldANewObject()
    {
        var live = Swingcup.Game.Play.LevelRun.Start(2, null, 1);
        for (int i = 0; i < 30; i++) live.Step();
        var fields = GameContent.Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() is null && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
            .Where(f => f.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .Select(f => (Field: f, Value: f.GetValue(null)))
            .Where(x => x.Value is not null)
            .ToList();
        Assert.Contains(fields, x => x.Field.Name == nameof(LinkList.linkStaticList1));

        _ = new Swingcup.Engine.Game(GameContent.CreateOptions(1));

        var kept = fields.Where(x => ReferenceEquals(x.Field.GetValue(null), x.Value)).Select(x => $"{x.Field.DeclaringType?.Name}.{x.Field.Name}").ToList();
        Assert.True(kept.Count == 0, "class-wide fields a new run keeps the old object of: " + string.Join(", ", kept));
    }

    [Fact]
    public void ANewAppRunStartsFromTheInitialValues()
    {
        HandSpawn.turnOffTrigger = true;
        HandSwingChange.fallFromPlungerHand2 = true;
        KeepVariables.level = 9;
        KeepVariables.justOnce = false;
        SceneManagement.receivedMultiplier = 5;
        GameManager.staticFeverModeActive = true;
        cameraManagement.collected = 4;
        LinkList.linkStaticList1 = [new SceneObject("left over")];
        Hand2Hook.canSpawnHand2 = true;

        _ = new Swingcup.Engine.Game(GameContent.CreateOptions(1));

        Assert.False(HandSpawn.turnOffTrigger);
        Assert.False(HandSwingChange.fallFromPlungerHand2);
        Assert.Equal((1, true), (KeepVariables.level, KeepVariables.justOnce));
        Assert.Equal(0, SceneManagement.receivedMultiplier);
        Assert.False(GameManager.staticFeverModeActive);
        Assert.Equal(0, cameraManagement.collected);
        Assert.Empty(LinkList.linkStaticList1);
        Assert.False(Hand2Hook.canSpawnHand2);
    }
}
