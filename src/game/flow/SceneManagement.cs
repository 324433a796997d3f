using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Runs one level from its start to its result: label, prompts, ground zone, screens, score, reports.</summary>
public sealed class SceneManagement : Behaviour
{
    public static bool toogleGameOverCanvas;
    public static bool toogleVictoryCanvas;
    public static bool toogleUITutorial1;
    public static bool toogleUITutorial2;
    public static int receivedMultiplier;

    public static void ResetStatics()
    {
        toogleGameOverCanvas = toogleVictoryCanvas = false;
        toogleUITutorial1 = toogleUITutorial2 = false;
        receivedMultiplier = 0;
    }
}
