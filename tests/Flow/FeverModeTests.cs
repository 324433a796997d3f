using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using State = Swingcup.Game.HandSwingChange.PlayerState;

namespace Swingcup.Tests.Flow;

public sealed class FeverModeTests
{
    private const float Speed = 2f;

    private static string Scene(bool toogleFever) => """
    {
      "scene": "Fever",
      "objects": [
        { "name": "Manager", "components": [ { "type": "GameManager", "feverBar": "Bar", "speed": 2, "toogleFever": TOOGLE } ] },
        { "name": "Setter", "components": [ { "type": "FeverBar", "slider": "Bar" } ] },
        { "name": "Bar", "components": [ { "type": "Slider", "minValue": 0, "maxValue": 5 } ], "children": [
          { "name": "Back" }, { "name": "Fill" }, { "name": "Flame", "components": [ { "type": "Animator" } ] } ] }
      ]
    }
    """.Replace("TOOGLE", toogleFever ? "true" : "false", StringComparison.Ordinal);

    /// <summary>The fever scene with a stand-in for swing control's player state.</summary>
    private static (TestGame T, HandSwingChange Swing) Start(bool toogleFever = true)
    {
        var t = TestGame.FromJson(Scene(toogleFever), builtIn: false);
        var swing = new HandSwingChange { state = State.Hand1 };
        HandSwingChange.instance = swing;
        t.RunFrames(1);
        return (t, swing);
    }

    private static Slider Bar(TestGame t) => t.Get<Slider>("Bar");

    private static bool FeverLook(TestGame t) => t.Get<Animator>("Bar/Flame").GetBool("Fever On");

    public sealed record Case(string Name, State State, int Plunges, bool Fever, bool Result, float From, float After, bool Shown)
    {
        public override string ToString() => Name;
    }

    // Half a second of play from a set bar value; the value expected after it, and whether the
    // bar is on screen.
    public static TheoryData<Case> Steps => new()
    {
        new("holding fills at speed", State.Hand1, 3, false, false, 1f, 1f + (Speed * 0.5f), true),
        new("holding on hand 2 fills too", State.Hand2, 3, false, false, 1f, 1f + (Speed * 0.5f), true),
        new("holding above the count waits", State.Hand1, 2, false, false, 2.5f, 2.5f, true),
        new("flying from hand 1 drains", State.FallFromHand1, 3, false, false, 2f, 2f - 0.2f, true),
        new("flying from hand 2 drains", State.FallFromHand2, 3, false, false, 2f, 2f - 0.2f, true),
        new("flying stops at the bar's minimum", State.FallFromHand1, 1, false, false, 0.1f, 0f, true),
        new("fever drains quickly", State.Hand1, 3, true, false, 4f, 4f - 0.83f, true),
        new("fever while flying drains only the fever rate", State.FallFromHand2, 3, true, false, 4f, 4f - 0.83f, true),
        new("no plunge yet hides the bar", State.Hand1, 0, false, false, 1f, 1f, false),
        new("a result hides the bar and freezes it", State.Hand1, 3, false, true, 1f, 1f, false),
        new("a result in fever freezes it too", State.FallFromHand1, 3, true, true, 4f, 4f, false),
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheBarFollowsHoldingFlyingAndFever(Case c)
    {
        var (t, swing) = Start();
        swing.state = c.State;
        Bar(t).Value = c.From;
        GameManager.staticPlungeCount = c.Plunges;
        GameManager.staticFeverModeActive = c.Fever;
        SceneManagement.toogleVictoryCanvas = c.Result;
        t.RunFrames(30);
        Assert.Equal(c.After, Bar(t).Value, 2);
        Assert.Equal(c.Shown, t.Find("Bar").ActiveSelf);
        Assert.Equal(c.Fever && !c.Result, FeverLook(t));
        Assert.Equal(c.Plunges, t.Get<GameManager>("Manager").plungeCount);
    }

    [Fact]
    public void TheFirstPlungeShowsTheBarAndFillsItALittlePastOne()
    {
        var (t, _) = Start();
        t.RunFrames(30);
        Assert.False(t.Find("Bar").ActiveSelf);
        GameManager.staticPlungeCount = 1;
        t.RunFrames(120);
        Assert.True(t.Find("Bar").ActiveSelf);
        Assert.InRange(Bar(t).Value, 1f, 1f + (Speed / 60f) + 1e-4f);
    }

    [Fact]
    public void FiveQuickPlungesGiveThreeSecondsOfFeverAndStartTheCountAgain()
    {
        var (t, swing) = Start();
        var events = new List<IPlayEvent>();
        t.Game.Events.Delivered += events.Add;
        for (int plunge = 1; plunge <= 5; plunge++)
        {
            // A hand sticks (the rig counts it), holds until the bar passes the count, then flies.
            GameManager.staticPlungeCount++;
            swing.state = plunge % 2 == 1 ? State.Hand2 : State.Hand1;
            t.RunUntil(() => Bar(t).Value > GameManager.staticPlungeCount || GameManager.staticFeverModeActive, 300, $"the bar passing plunge {plunge}");
            if (GameManager.staticFeverModeActive) break;
            swing.state = plunge % 2 == 1 ? State.FallFromHand2 : State.FallFromHand1;
            t.RunFrames(6);
        }

        Assert.True(GameManager.staticFeverModeActive);
        Assert.Single(t.Log.Lines, "fever active");
        double began = t.Game.Time.GameSeconds;
        t.RunFrames(2);
        Assert.True(FeverLook(t));
        Assert.True(t.Get<GameManager>("Manager").feverModeActive);

        t.RunUntil(() => !GameManager.staticFeverModeActive, 400, "the end of fever mode");
        Assert.InRange(t.Game.Time.GameSeconds - began, 3.0 - 1e-6, 3.0 + (1.0 / 60) + 1e-6);
        Assert.Equal(0, GameManager.staticPlungeCount);
        Assert.False(FeverLook(t));
        t.RunFrames(1);
        Assert.False(t.Find("Bar").ActiveSelf);
        Assert.InRange(Bar(t).Value, 0f, 0.2f);
        Assert.Single(t.Log.Lines, "fever active");
        // Fever is said to come on once and to go off once, however many frames saw a full bar.
        Assert.Equal([new FeverChanged(true), new FeverChanged(false)], events);
    }

    [Fact]
    public void AFullBarFrozenByAResultRestartsFeverEveryFrame()
    {
        var (t, _) = Start();
        GameManager.staticPlungeCount = 5;
        Bar(t).Value = 5f;
        SceneManagement.toogleGameOverCanvas = true;
        t.RunFrames(150);
        Assert.True(GameManager.staticFeverModeActive);
        Assert.Equal(5f, Bar(t).Value);
        Assert.False(t.Find("Bar").ActiveSelf);
        Assert.Equal(150, t.Log.Lines.Count(l => l == "fever active"));
    }

    [Fact]
    public void WithFeverSwitchedOffTheBarStaysHiddenAndFeverNeverStarts()
    {
        var (t, _) = Start(toogleFever: false);
        GameManager.staticPlungeCount = 7;
        t.Get<FeverBar>("Setter").setFeverBar(5f);
        t.RunFrames(120);
        Assert.False(t.Find("Bar").ActiveSelf);
        Assert.False(GameManager.staticFeverModeActive);
        Assert.DoesNotContain("fever active", t.Log.Lines);
        Assert.Equal(5f, Bar(t).Value);
    }

    [Fact]
    public void ANewLevelStartsWithAnEmptyHiddenBarAndNoFever()
    {
        // Left over from the level before.
        var t = TestGame.FromJson(Scene(true), builtIn: false, start: false);
        GameManager.staticPlungeCount = 4;
        GameManager.staticFeverModeActive = true;
        t.Host.Start("Fever");
        Assert.Equal(0, GameManager.staticPlungeCount);
        Assert.False(GameManager.staticFeverModeActive);
        Assert.False(t.Find("Bar").ActiveSelf);
        Assert.Equal(0f, Bar(t).Value);
    }
}
