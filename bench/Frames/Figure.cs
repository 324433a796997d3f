namespace Swingcup.Bench.Frames;

/// <summary>
/// One measured number of the frame and soak benchmarks: its key, value (null when the thing it
/// measures does not exist yet, such as a level still to be built), unit and target.
/// </summary>
public readonly record struct Figure(string Key, double? Value, string Unit, string Target = "");
