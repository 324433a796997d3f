using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// One tile of a level's finish floor: shows its score multiplier and wins the level with it
/// when the head or an arm touches its trigger zone.
/// </summary>
public sealed class FinishFloor : Behaviour
{
    public TextLabel3D? numberText;
    [ValueRange(0, 1000)]
    public int multiplier;

    protected override void OnStart()
    {
        if (numberText is not null) numberText.Text = "x " + multiplier.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Parts of the rig are untagged once it has come apart, so a collapsing rig no longer
        // moves the result from tile to tile.
        if (other.Tag is not ("Player" or "Arms1" or "Arms2")) return;
        SceneManagement.receivedMultiplier = multiplier;
        var level = Game.FindFirst<SceneManagement>();
        if (level is not null) level.landedTile = this;
        HandSpawn.turnOffTriggerWin = true;
        SceneManagement.toogleVictoryCanvas = true;
    }
}
