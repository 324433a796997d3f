using Swingcup.LevelTools;

// The level tools: dotnet run --project tools/levels -- COMMAND [options]. Run with no
// command for the list.
try
{
    return args.Length == 0 ? Commands.Usage() : args[0] switch
    {
        "gen" => Commands.Gen(new Options(args[1..])),
        "measure" => Commands.Measure(new Options(args[1..])),
        "tune" => Commands.Tune(new Options(args[1..])),
        "watch" => Watch.Run(new Options(args[1..])),
        "extend" => Extend.Run(new Options(args[1..])),
        Workers.Command => Workers.Run(new Options(args[1..])),
        "help" or "--help" or "-h" => Commands.Usage(),
        _ => throw new UsageException($"unknown command \"{args[0]}\" (try: gen, measure, tune)"),
    };
}
catch (UsageException e)
{
    Console.Error.WriteLine("levels: " + e.Message);
    return 2;
}
catch (LayoutException e)
{
    Console.Error.WriteLine("levels: " + e.Message);
    return 2;
}
