using System.Numerics;
using Swingcup.Desktop;
using Swingcup.Desktop.Settings;
using Swingcup.Desktop.Title;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>The title card and the level select, worked with keys (and the gamepad, whose moves come as the same input) and the pointer.</summary>
public sealed class TitleScreensTests
{
    private static readonly MenuInput Down = new(Down: true);
    private static readonly MenuInput Up = new(Up: true);
    private static readonly MenuInput Enter = new(Activate: true);
    private static readonly MenuInput Esc = new(Back: true);

    private static TitleScreens Screens(int reached)
    {
        var s = new TitleScreens { Reached = reached };
        s.Open();
        return s;
    }

    private static TitleCommand Keys(TitleScreens s, params MenuInput[] keys)
    {
        var last = TitleCommand.None;
        foreach (var k in keys) last = s.Update(k);
        return last;
    }

    private static TitleCommand Click(TitleScreens s, Vector2 p)
    {
        s.Update(new MenuInput(Pointer: p, PointerDown: true, PointerHeld: true));
        return s.Update(new MenuInput(Pointer: p, PointerUp: true));
    }

    private static Vector2 Centre(Box b) => new(b.X + b.Width / 2, b.Y + b.Height / 2);

    // Back on the title card from the pause card's TITLE: the mouse was last seen on the title
    // card over PLAY and now rests where TITLE was, over LEVELS. That is no move, so PLAY stays
    // chosen and Enter plays.
    [Fact]
    public void TheTitleCardOpensWithPlayChosenWhereverTheMouseWasLeft()
    {
        var s = Screens(reached: 3);
        s.Update(new MenuInput(Pointer: Centre(TitleScreens.Layout.Hit(TitlePage.Title, 0))));
        s.Open();
        var overLevels = Centre(TitleScreens.Layout.Hit(TitlePage.Title, 1));
        Assert.Equal(TitleCommand.Play, s.Update(new MenuInput(Activate: true, Pointer: overLevels)));
    }

    // Enter plays at once; a click beside the buttons plays too, as the button does in play.
    [Fact]
    public void EnterOrAClickOffTheButtonsPlays()
    {
        Assert.Equal(TitleCommand.Play, Keys(Screens(1), Enter));
        Assert.Equal(TitleCommand.Play, Click(Screens(1), new Vector2(270, 100)));
        Assert.Equal(TitleCommand.Settings, Click(Screens(1), Centre(TitleScreens.Layout.Hit(TitlePage.Title, 2))));
    }

    // The arrows pass over locked scenes; Enter on a scene practises it, Esc goes back to the title.
    [Fact]
    public void TheArrowsChooseAmongTheScenesReached()
    {
        var s = Screens(reached: 3);
        Keys(s, Down, Enter);
        Assert.Equal(TitlePage.Select, s.Page);
        Assert.Equal(3, s.Focus);
        Assert.Equal(TitleCommand.Practice, Keys(s, Up, Enter));
        Assert.Equal(2, s.ChosenScene);
        Keys(s, Down, Down);
        Assert.Equal(0, s.Focus);
        Keys(s, Esc);
        Assert.Equal(TitlePage.Title, s.Page);
        // Back on the title card Enter plays, as the card's foot line says.
        Assert.Equal(TitleCommand.Play, Keys(s, Enter));
    }

    // A locked scene cannot be clicked into play; an open one can.
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(5, 5, true)]
    public void OnlyAReachedSceneCanBePractised(int reached, int scene, bool opens)
    {
        var s = Screens(reached);
        Click(s, Centre(TitleScreens.Layout.Hit(TitlePage.Title, 1)));
        var command = Click(s, Centre(TitleScreens.Layout.Hit(TitlePage.Select, scene)));
        Assert.Equal(opens ? TitleCommand.Practice : TitleCommand.None, command);
        if (opens) Assert.Equal(scene, s.ChosenScene);
    }

    // The window opens on the title card unless the command line says what to play, who plays, or asks for a picture.
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--mute", "--seed", "4" }, true)]
    [InlineData(new[] { "--level", "2" }, false)]
    [InlineData(new[] { "--scene", "x.json" }, false)]
    [InlineData(new[] { "--replay", "x.replay" }, false)]
    [InlineData(new[] { "--autoplay" }, false)]
    [InlineData(new[] { "--screenshot", "x.png" }, false)]
    public void TheTitleCardIsSkippedWhenTheCommandLineSaysWhatToPlay(string[] args, bool title) =>
        Assert.Equal(title, CommandLine.Parse(args).Options!.OpensOnTitle);

    // The pause card offers the title only in runs that opened on it; the settings card opened from the title closes back to it.
    [Fact]
    public void ThePauseCardLeadsBackToTheTitle()
    {
        var menu = new PauseMenu(DesktopSettings.Load(new PreferenceStore(null, new GameLog()), new GameLog()));
        menu.Open();
        Assert.DoesNotContain(MenuItem.Title, menu.Items);
        menu.TitleOffered = true;
        menu.Update(new MenuInput(Up: true));
        Assert.Equal(MenuItem.Title, menu.Focus);
        Assert.Equal(MenuCommand.Title, menu.Update(new MenuInput(Activate: true)));
        menu.OpenSettings();
        Assert.Equal(MenuCommand.Title, menu.Update(new MenuInput(Back: true)));
    }
}
