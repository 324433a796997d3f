namespace Swingcup.Game.Audio;

/// <summary>A small xorshift generator: the sound bank's own randomness, the same on every machine.</summary>
public sealed class NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => NextUInt() / 2147483648f - 1f;

    /// <summary>Uniform integer in [0, n).</summary>
    public int Below(int n) => (int)(NextUInt() % (uint)n);
}
