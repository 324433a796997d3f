namespace Swingcup.Engine;

/// <summary>The game's random numbers: seedable, so a seed and an input script repeat a run.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A uniform integer in [low, high); low itself when the range is empty.</summary>
    public int Range(int low, int high) => high <= low ? low : random.Next(low, high);

    /// <summary>A uniform float in [low, high).</summary>
    public float Range(float low, float high) => low + (float)random.NextDouble() * (high - low);
}
