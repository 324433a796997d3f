using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// When a piece of the play screen steps aside: the bars and the level's title go see-through
/// while a thing of play (a saw, a guillotine, a pickup) is behind them, so nothing the player
/// must see hides under them. Boxes are (left, top, width, height) in virtual pixels.
/// </summary>
public static class HudClearance
{
    /// <summary>Where a title's letters are, not its whole row: its text is centred in its rectangle. Null while it is not shown.</summary>
    public static Vector4? TitleLetters(TextLabel? label)
    {
        if (label is null || !label.IsShown || string.IsNullOrEmpty(label.Text)) return null;
        var r = label.Rect;
        float width = MathF.Min(r.Z, label.Text.Length * label.FontSize * 0.7f);
        return new Vector4(r.X + (r.Z - width) / 2, r.Y, width, r.W);
    }

    /// <summary>Whether any of the things' boxes overlaps the box.</summary>
    public static bool Behind(Vector4 box, IReadOnlyList<Vector4> things)
    {
        for (int i = 0; i < things.Count; i++)
        {
            var t = things[i];
            if (t.X < box.X + box.Z && box.X < t.X + t.Z && t.Y < box.Y + box.W && box.Y < t.Y + t.W) return true;
        }
        return false;
    }
}
