using System.Numerics;
using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The gamepad's A reaches the game through the same stamped edges as the mouse and Space;
/// with a pause card up, presses while paused belong to the card, and what pressed the card
/// is not a press of the game when play goes on.
/// </summary>
public sealed class PadAndPauseCardRoutingTests
{
    private const string Empty = """{ "scene": "Empty", "objects": [ { "name": "Still" } ] }""";

    private readonly ManualClock clock = new();
    private readonly FrameLoop loop;
    private readonly ButtonRouter router;

    public PadAndPauseCardRoutingTests()
    {
        var t = TestGame.FromJson(Empty, builtIn: false);
        loop = new FrameLoop(t.Game, clock);
        router = new ButtonRouter(loop, _ => null, _ => { }) { ResumeOnPress = false };
    }

    private string Fed()
    {
        for (int i = 0; i < 4; i++)
        {
            clock.Advance(FrameLoop.Step);
            loop.Tick();
        }
        return string.Concat(loop.Fed.Select(e => e.Down ? "v" : "^"));
    }

    [Fact]
    public void TheGamepadsButtonIsTheGamesButton()
    {
        router.Pad(true);
        router.Pad(true);
        Assert.Equal("v", Fed());
        // Space held as well: the game's button comes up only when both are let go.
        router.SpaceDown();
        router.Pad(false);
        Assert.Equal("v", Fed());
        router.SpaceUp();
        Assert.Equal("v^", Fed());
    }

    // A press on the pause card neither goes on playing by itself nor reaches the game.
    [Fact]
    public void WithAPauseCardAPressWhilePausedStaysOnTheCard()
    {
        loop.Paused = true;
        router.PointerDown(Vector2.Zero);
        Assert.True(loop.Paused);
        loop.Paused = false;
        router.Sync();
        router.PointerUp(Vector2.Zero);
        Assert.Equal("", Fed());
    }

    // Space or A that pressed a card's item is held on as play goes on: no press for the game
    // until it is let go and pressed again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatPressedTheCardIsNotThePlayersPress(bool space)
    {
        loop.Paused = true;
        if (space)
        {
            router.SpaceDown();
            router.SwallowSpace();
        }
        else
        {
            router.SwallowPad();
            router.Pad(true);
        }
        loop.Paused = false;
        router.Sync();
        Assert.Equal("", Fed());
        if (space) router.SpaceUp();
        else router.Pad(false);
        Assert.Equal("", Fed());
        if (space) router.SpaceDown();
        else router.Pad(true);
        Assert.Equal("v", Fed());
    }

    // A pressed on a result screen clicks its button, and the game does not see that press.
    [Fact]
    public void APressOnAResultScreenIsNotTheGames()
    {
        router.SwallowPad();
        router.Pad(true);
        router.Pad(false);
        router.Pad(true);
        Assert.Equal("v", Fed());
    }
}
