using System.Numerics;
using Swingcup.Desktop.Progress;
using Swingcup.Desktop.Settings;

namespace Swingcup.Desktop.Title;

public enum TitlePage
{
    Title,
    Select,
}

/// <summary>What the title card or the level select asks of the window.</summary>
public enum TitleCommand
{
    None,
    Play,
    Practice,
    Settings,
}

/// <summary>
/// The title card the window opens on (PLAY goes on with the saved level, LEVELS opens the level
/// select, SETTINGS the settings card) and the level select: the five level scenes, each with its
/// stars, best score and best time, the scenes not reached yet locked. Keyboard, gamepad and
/// mouse work as on the pause card; on the title card a press anywhere off LEVELS and SETTINGS
/// plays, as does Enter. Drawing and clicking read the same layout.
/// </summary>
public sealed class TitleScreens
{
    public const int SceneCount = 5;

    /// <summary>Items: 0 PLAY, 1 LEVELS, 2 SETTINGS on the title; 1..5 the scenes and 0 BACK on the select.</summary>
    private int? pressed;
    private Vector2? lastPointer;

    public TitlePage Page { get; private set; }

    public int Focus { get; private set; }

    /// <summary>The scene chosen by the last <see cref="TitleCommand.Practice"/>.</summary>
    public int ChosenScene { get; private set; }

    /// <summary>The highest scene reached: those above are locked.</summary>
    public int Reached { get; set; } = 1;

    /// <summary>Each scene's records, as the select shows them (index 0 is scene 1).</summary>
    public SceneRecord[] Records { get; } = new SceneRecord[SceneCount];

    public int? Pressed => pressed;

    public bool Locked(int scene) => scene > Reached;

    /// <summary>The title card with PLAY chosen.</summary>
    public void Open()
    {
        Page = TitlePage.Title;
        Focus = 0;
        pressed = null;
        // The pointer's place when the card was last up is no move: a mouse resting over LEVELS
        // (where the pause card's TITLE sits) would otherwise choose it, and Enter would not play.
        lastPointer = null;
    }

    public TitleCommand Update(MenuInput input)
    {
        // The gamepad's Start plays from the title card, as it goes on playing from the pause card.
        if (input.Resume && Page == TitlePage.Title) return TitleCommand.Play;
        var command = Pointer(input);
        if (command != TitleCommand.None) return command;
        if (input.Up || input.Left) Move(-1);
        if (input.Down || input.Right) Move(1);
        if (input.Activate) return Press(Focus);
        if (input.Back && Page == TitlePage.Select) Back();
        return TitleCommand.None;
    }

    /// <summary>The items of the page in the order the arrows go through them.</summary>
    private IEnumerable<int> Order() => Page == TitlePage.Title ? [0, 1, 2] : [1, 2, 3, 4, 5, 0];

    private void Move(int by)
    {
        var items = Order().Where(i => Page == TitlePage.Title || i == 0 || !Locked(i)).ToList();
        int at = Math.Max(0, items.IndexOf(Focus));
        Focus = items[(at + by + items.Count) % items.Count];
    }

    private TitleCommand Pointer(MenuInput input)
    {
        var p = input.Pointer;
        bool moved = lastPointer is { } last && Vector2.DistanceSquared(last, p) > 0.25f;
        lastPointer = p;
        if (moved && ItemAt(p) is int hovered && !(Page == TitlePage.Select && Locked(hovered) && hovered > 0)) Focus = hovered;
        if (input.PointerDown) pressed = ItemAt(p) ?? (Page == TitlePage.Title ? 0 : null);
        if (!input.PointerUp) return TitleCommand.None;
        var was = pressed;
        pressed = null;
        if (was is not int item) return TitleCommand.None;
        // On the title card a click beside the buttons plays, as the button does in play.
        var under = ItemAt(p) ?? (Page == TitlePage.Title ? 0 : -1);
        return under == item ? Press(item) : TitleCommand.None;
    }

    public int? ItemAt(Vector2 p)
    {
        foreach (var i in Order())
        {
            if (Layout.Hit(Page, i).Contains(p)) return i;
        }
        return null;
    }

    private TitleCommand Press(int item)
    {
        if (Page == TitlePage.Title)
        {
            switch (item)
            {
                case 0:
                    return TitleCommand.Play;
                case 1:
                    Page = TitlePage.Select;
                    Focus = Math.Clamp(Reached, 1, SceneCount);
                    return TitleCommand.None;
                default:
                    return TitleCommand.Settings;
            }
        }
        if (item == 0)
        {
            Back();
            return TitleCommand.None;
        }
        if (Locked(item)) return TitleCommand.None;
        ChosenScene = item;
        return TitleCommand.Practice;
    }

    /// <summary>
    /// Back on the title card from the level select or the settings card: PLAY is chosen again,
    /// so the card's own line ("Enter to play") stays true and Enter does not reopen the card
    /// just left.
    /// </summary>
    public void Back()
    {
        Page = TitlePage.Title;
        Focus = 0;
    }

    /// <summary>Where everything sits, in virtual screen pixels.</summary>
    public static class Layout
    {
        public static readonly Box SelectCard = new(24, 70, 492, 830);

        public static Box Hit(TitlePage page, int item) => page == TitlePage.Title
            ? item switch
            {
                0 => new Box(110, 540, 320, 92),
                1 => new Box(130, 656, 280, 74),
                _ => new Box(130, 750, 280, 74),
            }
            : item == 0 ? new Box(140, 790, 260, 72) : new Box(44, 172 + (item - 1) * 120, 452, 108);
    }
}
