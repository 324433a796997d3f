using Swingcup.Engine;

namespace Swingcup.Game;

#pragma warning disable IDE1006 // The class keeps the lower-case name the scenes know it by.
/// <summary>Widens the play camera's view for every fourth pickup taken.</summary>
public sealed class cameraManagement : Behaviour
#pragma warning restore IDE1006
{
    public static int collected;

    public static void ResetStatics() => collected = 0;
}
