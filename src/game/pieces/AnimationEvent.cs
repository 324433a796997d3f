using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Receives the event points of the hand animations and records which came last: the cup put
/// on the wall or pulled off it.
/// </summary>
public sealed class AnimationEvent : Behaviour
{
    public static bool putPlunger;
    public static bool pullPlunger;

    public static void ResetStatics() => putPlunger = pullPlunger = false;

    public void OnPullPlunger()
    {
        putPlunger = false;
        pullPlunger = true;
    }

    public void OnPutPlunger()
    {
        pullPlunger = false;
        putPlunger = true;
    }
}
