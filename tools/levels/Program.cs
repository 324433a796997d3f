/*
 * Picks the command from the first word, wraps the remaining words in an Options that lists the
 * names this command accepts, and returns the command's result as the process exit code. Mistakes
 * in usage or layout surface as exceptions from anywhere below and end here as one line and exit
 * code 2.
 */
using Swingcup.LevelTools;

// The level tools: dotnet run --project tools/levels -- COMMAND [options]. Run with no
// command for the list.
try
{
    // The length test must come first, since args[0] throws on an empty array. Options are parsed
    // before the command starts, so "gen --chek" stops with "gen has no option --chek (it takes
    // --check, --out)" before Gen runs. A new option must be added to its command's list here, and
    // to Options.Flags if it takes no value.
    return args.Length == 0 ? Commands.Usage() : args[0] switch
    {
        "gen" => Commands.Gen(new Options("gen", args[1..], "check", "out")),
        "measure" => Survey.Measure(new Options("measure", args[1..], "replays", "human", "seed", "no-windows", "scenes", "markdown")),
        "tune" => Commands.Tune(new Options("tune", args[1..], "jitter", "human", "apply", "survey", "replays")),
        "watch" => Watch.Run(new Options("watch", args[1..], "every", "jitter", "human", "shift", "scenes")),
        "extend" => Extend.Run(new Options("extend", args[1..], "walls", "hold", "step", "rise", "width", "height")),
        "center" => Center.Run(new Options("center", args[1..], "passes", "replays", "seed", "scenes", "apply", "hold")),
        Center.Command => Center.Work(new Options(Center.Command, args[1..], "scenes", "task")),
        "lay" => Lay.Run(new Options("lay", args[1..], "walls", "step", "rise", "size", "keep", "want", "replays")),
        Lay.Command => Lay.Work(new Options(Lay.Command, args[1..], "task")),
        Survey.Command => Survey.Work(new Options(Survey.Command, args[1..], "scenes", "task")),
        Workers.Command => Workers.Run(new Options(Workers.Command, args[1..], "scenes", "jitter", "human")),
        "help" or "--help" or "-h" => Commands.Usage(),
        _ => throw new UsageException($"unknown command \"{args[0]}\" (try: gen, measure, center, tune, lay, extend, watch, help)"),
    };
}
catch (UsageException e)
{
    // Standard error keeps the message out of output that is piped or redirected.
    Console.Error.WriteLine("levels: " + e.Message);
    return 2;
}
catch (LayoutException e)
{
    // Only these two exception types become a short message; another type goes uncaught here and
    // ends the process with a stack trace.
    Console.Error.WriteLine("levels: " + e.Message);
    return 2;
}
