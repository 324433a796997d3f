using System.Numerics;
using Swingcup.Desktop.Rendering;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>The level's title steps aside for a thing of play behind its letters, as the bars do.</summary>
public sealed class HudClearanceTests
{
    public static TheoryData<float, float, bool> PickupsNearTheTitle => new()
    {
        // Where a pickup's box (40 × 40 virtual pixels) stands, and whether the title fades for it.
        { 250, 50, true },   // behind the middle of "LEVEL 1"
        { 175, 60, true },   // behind its first letters
        { 25, 50, false },   // at the far left of the title's row, clear of its letters
        { 250, 160, false }, // below it
    };

    // A pickup used to float behind the title with the title drawn over it; now the title goes
    // see-through while one is behind its letters, and only then.
    [Theory]
    [MemberData(nameof(PickupsNearTheTitle))]
    public void TheTitleFadesOnlyForWhatIsBehindItsLetters(float x, float y, bool fades)
    {
        var t = TestGame.FromBuiltIn("Level 3");
        t.RunFrames(2);
        var title = t.Game.FindFirst<SceneManagement>()!.gameLevelText;
        Assert.StartsWith("LEVEL ", title.Text);

        var letters = HudClearance.TitleLetters(title);
        Assert.NotNull(letters);
        Assert.Equal(fades, HudClearance.Behind(letters.Value, [new Vector4(x, y, 40, 40)]));

        title.SceneObject.SetActive(false);
        Assert.Null(HudClearance.TitleLetters(title));
    }
}
