namespace Quorrel.Archery.Autoplay;

/// <summary>The bot's own small random source (xorshift64*), apart from the game's, so the bot's habits never shift what the game draws.</summary>
internal sealed class Dice
{
    private ulong _state = 1;

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Seed(int seed) => _state = ((ulong)(uint)seed << 1) | 1;

    /// <summary>Uniform over [0, 1).</summary>
    public float Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return ((_state * 0x2545F4914F6CDD1DUL) >> 40) / (float)(1 << 24);
    }
}
