using System.Numerics;
using Swingcup.Desktop;
using Swingcup.Desktop.Platform;
using Swingcup.Desktop.Settings;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The mouse button read event by event (the X server's raw button events in the window): a
/// click whose press and release both fell inside one poll, which raylib's polled state shows
/// as nothing at all, still resumes from pause, presses a button and swings.
/// </summary>
public sealed class ClickEdgesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Button events handed over by the test, as the X server would send them.</summary>
    private sealed class FakeButtons : IButtonEventSource
    {
        public List<bool> Waiting { get; } = [];

        public bool Disposed { get; private set; }

        public void Read(List<bool> into)
        {
            into.AddRange(Waiting);
            Waiting.Clear();
        }

        public void Dispose() => Disposed = true;
    }

    private static List<bool> Events(string marks) => [.. marks.Select(c => c == 'v')];

    private static string Marks(List<bool> edges) => string.Concat(edges.Select(d => d ? "v" : "^"));

    // Presses count only while the window should have them; a release only ends a press that counted.
    [Theory]
    [InlineData(false, true, "v^", "v^")]
    [InlineData(false, true, "v^v^", "v^v^")]
    [InlineData(false, true, "v", "v")]
    [InlineData(true, true, "^", "^")]
    [InlineData(false, false, "v^", "")]
    [InlineData(true, false, "^", "^")]
    [InlineData(true, false, "^v", "^")]
    [InlineData(false, true, "^", "")]
    [InlineData(false, true, "vv^^", "v^")]
    [InlineData(true, true, "v^", "^")]
    public void ButtonEventsBecomeEdges(bool wasDown, bool pressesCount, string events, string expected)
    {
        var edges = new List<bool>();
        ClickEdges.Map(wasDown, pressesCount, Events(events), edges);
        Assert.Equal(expected, Marks(edges));
    }

    // Each edge keeps the age of the event it came from, and the events dropped take theirs along.
    [Theory]
    [InlineData(false, "v^v", "0.03 0.02 0.01", "0.03 0.02 0.01")]
    [InlineData(false, "vv^", "0.03 0.02 0.01", "0.03 0.01")]
    [InlineData(true, "v^", "0.02 0.01", "0.01")]
    public void EdgesKeepTheAgesOfTheirEvents(bool wasDown, string events, string eventAges, string expected)
    {
        var edges = new List<bool>();
        var ages = new List<double>();
        List<double> given = [.. eventAges.Split(' ').Select(a => double.Parse(a, System.Globalization.CultureInfo.InvariantCulture))];
        ClickEdges.Map(wasDown, pressesCount: true, Events(events), edges, given, ages);
        Assert.Equal(expected, string.Join(' ', ages.Select(a => a.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(edges.Count, ages.Count);
    }

    // The window's read of the pointer, as DesktopApp does it: raylib saw nothing (the press and
    // the release came inside one of its polls), the source saw both.
    private static (bool Down, bool Up) TapInsideOnePoll(FakeButtons source, ClickEdges clicks, ButtonRouter router, Vector2 at)
    {
        source.Waiting.AddRange([true, false]);
        var edges = new List<bool>();
        clicks.Read(router.PointerHeld, pressesCount: true, sawPress: false, sawRelease: false, isDown: false, edges);
        bool down = false, up = false;
        foreach (var d in edges)
        {
            down |= d;
            up |= !d;
            if (d) router.PointerDown(at);
            else router.PointerUp(at);
        }
        return (down, up);
    }

    [Fact]
    public void AClickInsideOnePollResumesPressesAButtonAndSwings()
    {
        var t = TestGame.FromJson("""{ "scene": "Empty", "objects": [ { "name": "Ground" } ] }""", builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        var source = new FakeButtons();
        using var clicks = new ClickEdges(source);
        Button? under = null;
        int pressed = 0;
        var router = new ButtonRouter(loop, _ => under, _ => pressed++) { ResumeOnPress = false };
        var menu = new PauseMenu(DesktopSettings.Load(new PreferenceStore(dir.PathName, new GameLog()), new GameLog()));
        var goOn = PauseMenu.Layout.Hit(MenuItem.Resume);
        var onGoOn = new Vector2(goOn.X + goOn.Width / 2, goOn.Y + goOn.Height / 2);
        void NextFrame()
        {
            clock.Advance(FrameLoop.Step);
            loop.Tick();
        }

        int resumed = 0;
        for (int i = 0; i < 10; i++)
        {
            menu.Open();
            loop.Paused = true;
            var (down, up) = TapInsideOnePoll(source, clicks, router, onGoOn);
            if (menu.Update(new MenuInput(Pointer: onGoOn, PointerDown: down, PointerUp: up)) == MenuCommand.Resume)
            {
                resumed++;
                loop.Paused = false;
                router.Sync();
            }
            NextFrame();
        }
        Assert.Equal(10, resumed);

        under = t.Game.CreateObject("Next").AddComponent<Button>();
        for (int i = 0; i < 10; i++)
        {
            TapInsideOnePoll(source, clicks, router, Vector2.Zero);
            NextFrame();
        }
        Assert.Equal(10, pressed);
        // Neither the resumes nor the button presses reached the game's own button.
        Assert.Empty(loop.Fed);

        // In play the tap is a press in one game frame and a release in the next.
        under = null;
        TapInsideOnePoll(source, clicks, router, Vector2.Zero);
        NextFrame();
        NextFrame();
        Assert.Equal([true, false], loop.Fed.Select(e => e.Down));
        Assert.True(clicks.FromEvents);
    }

    // A source that never says anything while the window sees presses is given up, once, and
    // the window's polled state is read from then on.
    [Fact]
    public void ASilentSourceIsGivenUpForThePolledState()
    {
        var source = new FakeButtons();
        var log = new List<string>();
        using var clicks = new ClickEdges(source, log.Add);
        var edges = new List<bool>();
        clicks.Read(false, true, sawPress: true, sawRelease: false, isDown: true, edges);
        Assert.Empty(edges);
        clicks.Read(false, true, sawPress: false, sawRelease: true, isDown: false, edges);
        Assert.Empty(edges);
        clicks.Read(false, true, sawPress: true, sawRelease: false, isDown: true, edges);
        Assert.Equal("v", Marks(edges));
        Assert.False(clicks.FromEvents);
        Assert.True(source.Disposed);
        Assert.Single(log);

        // A source that has spoken once is trusted, whatever raylib's poll says.
        var heard = new FakeButtons();
        using var trusted = new ClickEdges(heard);
        edges.Clear();
        heard.Waiting.AddRange([true, false]);
        trusted.Read(false, true, false, false, false, edges);
        for (int i = 0; i < 5; i++) trusted.Read(false, true, sawPress: true, sawRelease: false, isDown: true, edges);
        Assert.Equal("v^", Marks(edges));
        Assert.True(trusted.FromEvents);
    }
}
