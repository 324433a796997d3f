using Swingcup.Game;

namespace Swingcup.Desktop.Rendering;

/// <summary>What the game-over card says ended the run, for each cause of a loss the game raises.</summary>
public static class LossCard
{
    public static string Line(LossCause cause) => cause switch
    {
        LossCause.SawBlade => "A SAW BLADE CUT YOU LOOSE",
        LossCause.Guillotine => "THE GUILLOTINE CUT YOU LOOSE",
        _ => "THE GROUND GOT YOU",
    };
}
