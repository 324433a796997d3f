using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Keeps the level number across scenes and launches, and plays the music.</summary>
public sealed class KeepVariables : Behaviour
{
    public static KeepVariables? instance;
    public static bool justOnce = true;
    public static int level = 1;

    public float audioVolume;

    public static void ResetStatics()
    {
        instance = null;
        justOnce = true;
        level = 1;
    }
}
