using System.Globalization;

namespace Swingcup.Desktop.Rendering;

/// <summary>The texts of small whole numbers, made once: numbers drawn every frame make no garbage.</summary>
internal static class Numbers
{
    private static readonly string[] Small = [.. Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    public static string Of(int n) => n >= 0 && n < Small.Length ? Small[n] : n.ToString(CultureInfo.InvariantCulture);
}
