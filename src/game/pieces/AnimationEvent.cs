using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Records the last plunger animation event of the hands.</summary>
public sealed class AnimationEvent : Behaviour
{
    public static bool putPlunger;
    public static bool pullPlunger;

    public static void ResetStatics() => putPlunger = pullPlunger = false;
}
