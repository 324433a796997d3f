namespace Swingcup.Engine;

/// <summary>Something that happened in play, raised by the rule that made it happen (a stick, a cut, a win ...).</summary>
public interface IPlayEvent
{
}

/// <summary>
/// The one stream of play events of an app run. The rules raise events where they act; the
/// stream holds them until the frame is over and then hands them out, in the order they were
/// raised, to every listener and in <see cref="LastFrame"/>. Listeners therefore never run
/// inside a rule: whatever they do (or throw) cannot change how the frame plays. An event
/// raised outside a frame (by a hook called from a host between frames) goes out at once.
/// </summary>
public sealed class PlayEventStream
{
    private readonly Game game;
    private readonly List<IPlayEvent> raised = [];
    private readonly List<IPlayEvent> lastFrame = [];

    internal PlayEventStream(Game game) => this.game = game;

    /// <summary>Called with every event, after the frame that raised it (see the class remarks).</summary>
    public event Action<IPlayEvent>? Delivered;

    /// <summary>The events the last frame raised (and any raised between frames since), oldest first.</summary>
    public IReadOnlyList<IPlayEvent> LastFrame => lastFrame;

    /// <summary>A rule says what just happened.</summary>
    public void Raise(IPlayEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        raised.Add(e);
        if (!game.InFrame) Deliver();
    }

    /// <summary>A new frame begins: the last one's events are no longer news.</summary>
    internal void BeginFrame() => lastFrame.Clear();

    /// <summary>Hands out what was raised; a listener that throws is logged and the others still hear.</summary>
    internal void Deliver()
    {
        if (raised.Count == 0) return;
        int start = lastFrame.Count;
        lastFrame.AddRange(raised);
        raised.Clear();
        if (Delivered is not { } listeners) return;
        var each = listeners.GetInvocationList();
        for (int i = start; i < lastFrame.Count; i++)
        {
            foreach (var d in each)
            {
                try
                {
                    ((Action<IPlayEvent>)d)(lastFrame[i]);
                }
                catch (Exception ex)
                {
                    game.Log.Write($"play events: a listener failed on {lastFrame[i].GetType().Name}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }
}
