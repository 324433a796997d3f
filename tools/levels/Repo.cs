namespace Swingcup.LevelTools;

/// <summary>Where things are in the repository: found from the working folder upward, by Swingcup.sln.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    /// <summary>The layout files, one a level: tools/levels/layouts/levelN.json.</summary>
    public static string Layouts => Path.Combine(Root, "tools", "levels", "layouts");

    /// <summary>The scene files the game embeds: src/game/scenes.</summary>
    public static string Scenes => Path.Combine(Root, "src", "game", "scenes");

    public static string LayoutFile(int level) => Path.Combine(Layouts, $"level{level}.json");

    /// <summary>Level numbers that have a layout file.</summary>
    public static List<int> LayoutLevels() =>
        [.. Directory.GetFiles(Layouts, "level*.json")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["level".Length..], out var n) ? n : 0)
            .Where(n => n > 0).Order()];

    private static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = start; dir is not null; dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(Path.Combine(dir, "Swingcup.sln"))) return dir;
            }
        }
        throw new UsageException("run this inside the Swingcup repository (no Swingcup.sln above the working folder)");
    }
}
