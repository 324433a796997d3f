using System.Globalization;

namespace Swingcup.Bench.Physics;

/// <summary>
/// The scripted run of the determinism check: a 2 × 10 rig swung for a number of 1/60 s frames
/// through the whole frame loop, then every body pose written as the exact bits of its floats.
/// </summary>
public static class PoseDump
{
    public static IReadOnlyList<string> Run(int frames)
    {
        var rig = SwingRig.Build(SwingRig.NewGame(), 10);
        for (int i = 0; i < frames; i++) rig.Game.Frame(1f / 60f);
        var lines = new List<string>();
        foreach (var (name, p, q) in rig.Poses())
        {
            lines.Add(string.Join(' ', name.Replace(' ', '_'), Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W)));
        }
        return lines;
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
}
