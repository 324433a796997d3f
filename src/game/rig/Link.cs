using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>A part's place in its arm, counted from 1 at the head end; the hand carries the count.</summary>
public sealed class Link : Behaviour
{
    public int partNumber;
}
