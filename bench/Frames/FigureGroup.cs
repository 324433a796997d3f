namespace Swingcup.Bench.Frames;

/// <summary>A benchmark group made of a function that measures figures; a null figure is reported as missing.</summary>
public sealed class FigureGroup(string name, Func<IEnumerable<Figure>> measure) : IBenchmarkGroup
{
    public string Name => name;

    public void Run(BenchResults results)
    {
        foreach (var f in measure())
        {
            if (f.Value is double v) results.Add(f.Key, v, f.Unit, f.Target);
            else results.AddMissing(f.Key, f.Unit, f.Target);
        }
    }
}
