using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>The game-over card says what ended the run, from the loss the game raised.</summary>
public sealed class LossCardTests
{
    [Theory]
    [InlineData(LossCause.Ground, "THE GROUND GOT YOU")]
    [InlineData(LossCause.SawBlade, "A SAW BLADE CUT YOU LOOSE")]
    [InlineData(LossCause.Guillotine, "THE GUILLOTINE CUT YOU LOOSE")]
    public void EachCauseHasItsLine(LossCause cause, string line) => Assert.Equal(line, LossCard.Line(cause));

    // Every built-in level's game-over card has the line the window writes the cause on, and
    // lays it out with the ground's words, so a loss to the ground reads the same either way.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryLevelsGameOverCardHasTheLineForTheCause(int level)
    {
        var run = LevelRun.Start(level, null);
        run.Step();
        run.Step();
        var view = new LevelView();
        view.Refresh(run.Game);

        var hint = view.LossHint;
        Assert.NotNull(hint);
        Assert.Same(view.GameOverCard, hint!.Transform.Parent!.SceneObject);
        Assert.Equal(LossCard.Line(LossCause.Ground), hint.Text);
    }

    [Fact]
    public void EveryCauseOfALossHasALineOfItsOwn()
    {
        var lines = Enum.GetValues<LossCause>().Select(LossCard.Line).ToList();
        Assert.Equal(lines.Count, lines.Distinct().Count());
    }
}
