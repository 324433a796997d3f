namespace Swingcup.Bench;

/// <summary>
/// One group of related measurements (one file per group). A group adds its results under
/// stable keys, which the JSON output and anyone tracking numbers over time rely on.
/// </summary>
public interface IBenchmarkGroup
{
    string Name { get; }

    void Run(BenchResults results);
}
