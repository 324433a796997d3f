using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Runs the fever bar and fever mode.</summary>
public sealed class GameManager : Behaviour
{
    public static int staticPlungeCount;
    public static bool staticFeverModeActive;

    public static void ResetStatics()
    {
        staticPlungeCount = 0;
        staticFeverModeActive = false;
    }
}
