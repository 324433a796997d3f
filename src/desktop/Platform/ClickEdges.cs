namespace Swingcup.Desktop.Platform;

/// <summary>
/// A source of the left mouse button's presses and releases one by one, in the order they
/// happened. Raylib only keeps the button's state at each poll, so a click whose press and
/// release both arrive inside one poll (a touchpad tap sends them back to back) leaves no trace
/// there; a source like this one still has both.
/// </summary>
public interface IButtonEventSource : IDisposable
{
    /// <summary>Appends every press (true) and release (false) since the last call.</summary>
    void Read(List<bool> into);

    /// <summary>
    /// Appends every press and release since the last call, each with how long ago it happened
    /// in seconds (0 where the source cannot tell).
    /// </summary>
    void Read(List<bool> into, List<double> ages)
    {
        int from = into.Count;
        Read(into);
        for (int i = from; i < into.Count; i++) ages.Add(0);
    }

    /// <summary>The X server's time (milliseconds) of the last press read, where the source has one; cleared by whoever takes it.</summary>
    uint? LastPressTime { get => null; set { } }
}

/// <summary>
/// The mouse button's edges for one read of the window's input, from a button event source
/// when there is one and otherwise from raylib's polled state (<see cref="EdgeReplay.Mouse"/>).
/// A press counts only while the window should have it (the pointer inside the window, which
/// is not in the background); a release counts only when it ends a press that counted, so a
/// press let go outside still ends. A source that stays silent while raylib sees presses is
/// given up (one log line) and the polled state is read from then on.
/// </summary>
public sealed class ClickEdges(IButtonEventSource? source, Action<string>? log = null) : IDisposable
{
    /// <summary>Presses raylib sees, with not one event from the source, before the source is given up.</summary>
    public const int SilentPressesToGiveUp = 2;

    private readonly List<bool> events = [];
    private readonly List<double> eventAges = [];
    private IButtonEventSource? source = source;
    private bool sourceHeard;
    private int silentPresses;

    /// <summary>Whether the edges come from the event source (false: from raylib's polled state).</summary>
    public bool FromEvents => source is not null;

    /// <summary>The X server's time of the last press read from its events, once: null when there is none new.</summary>
    public uint? TakeLastPressTime()
    {
        var t = source?.LastPressTime;
        if (source is not null) source.LastPressTime = null;
        return t;
    }

    /// <summary>
    /// Appends the edges since the last read, given what the game already holds and raylib's poll;
    /// with <paramref name="ages"/>, also how long ago each edge happened (0 where it is not known:
    /// the edges read from raylib's state are as old as its poll).
    /// </summary>
    public void Read(bool wasDown, bool pressesCount, bool sawPress, bool sawRelease, bool isDown, List<bool> into, List<double>? ages = null)
    {
        int from = into.Count;
        if (source is not null)
        {
            events.Clear();
            eventAges.Clear();
            source.Read(events, eventAges);
            if (events.Count > 0) sourceHeard = true;
            if (sourceHeard || !sawPress || ++silentPresses < SilentPressesToGiveUp)
            {
                Map(wasDown, pressesCount, events, into, eventAges, ages);
                return;
            }
            log?.Invoke("no button events came from the mouse while the window saw presses; clicks are read from the window's polled state");
            source.Dispose();
            source = null;
        }
        EdgeReplay.Mouse(wasDown, sawPress, sawRelease, isDown, into);
        for (int i = from; ages is not null && i < into.Count; i++) ages.Add(0);
    }

    /// <summary>The button's events as edges of the game's pointer, held or not before them.</summary>
    public static void Map(bool wasDown, bool pressesCount, List<bool> events, List<bool> into) => Map(wasDown, pressesCount, events, into, null, null);

    /// <summary>The same, each edge kept with the age of the event it came from.</summary>
    public static void Map(bool wasDown, bool pressesCount, List<bool> events, List<bool> into, List<double>? eventAges, List<double>? ages)
    {
        bool held = wasDown;
        for (int i = 0; i < events.Count; i++)
        {
            bool down = events[i];
            if (down == held || (down && !pressesCount)) continue;
            held = down;
            into.Add(down);
            ages?.Add(eventAges is not null && i < eventAges.Count ? eventAges[i] : 0);
        }
    }

    /// <summary>Closes the source.</summary>
    public void Dispose()
    {
        source?.Dispose();
        source = null;
    }
}
