using System.Security.Cryptography;

namespace Felt.Holdem;

/// <summary>Where shuffles get their randomness: the cryptographic source in play, a seeded one for tests and replays.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [0, <paramref name="exclusiveMax"/>).</summary>
    int Next(int exclusiveMax);
}

/// <summary>The operating system's cryptographic generator: nobody can predict a deck from earlier ones.</summary>
public sealed class CryptoRandomSource : IRandomSource
{
    public static CryptoRandomSource Shared { get; } = new();

    public int Next(int exclusiveMax) => RandomNumberGenerator.GetInt32(exclusiveMax);
}

/// <summary>A repeatable sequence (xoshiro128**) from a seed: tests, replays and bots' own choices.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandomSource(ulong seed)
    {
        // splitmix64 spreads any seed, 0 included, over the whole state
        ulong z = seed;
        ulong Mix()
        {
            z += 0x9E3779B97F4A7C15UL;
            ulong x = z;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }
        ulong a = Mix(), b = Mix();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
    }

    public uint NextUInt()
    {
        uint result = uint.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = uint.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Lemire's multiply-shift; the bias for a range of 52 is below one in 80 million.</summary>
    public int Next(int exclusiveMax) => (int)(((ulong)NextUInt() * (uint)exclusiveMax) >> 32);

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => (NextUInt() >> 8) * (1.0 / (1 << 24));
}

/// <summary>A 52-card deck, shuffled whole (Fisher-Yates) and dealt from the top.</summary>
public sealed class Deck
{
    private readonly Card[] _cards = new Card[Card.Count];
    private int _next;

    public Deck()
    {
        for (int i = 0; i < Card.Count; i++) _cards[i] = new Card(i);
    }

    public int Remaining => Card.Count - _next;

    public void Shuffle(IRandomSource random)
    {
        // Start from the same order each time, so a seed replays a deck whatever came before.
        for (int i = 0; i < Card.Count; i++) _cards[i] = new Card(i);
        for (int i = Card.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (_cards[i], _cards[j]) = (_cards[j], _cards[i]);
        }
        _next = 0;
    }

    /// <summary>Puts <paramref name="top"/> on top in that order, the other cards after them: fixed deals for tests and replays.</summary>
    public void Arrange(ReadOnlySpan<Card> top)
    {
        var used = new bool[Card.Count];
        int n = 0;
        foreach (Card c in top)
        {
            if (used[c.Index]) throw new ArgumentException($"{c} is twice in the arranged deck", nameof(top));
            used[c.Index] = true;
            _cards[n++] = c;
        }
        for (int i = 0; i < Card.Count; i++)
            if (!used[i]) _cards[n++] = new Card(i);
        _next = 0;
    }

    public Card Deal()
    {
        if (_next >= Card.Count) throw new InvalidOperationException("the deck is empty");
        return _cards[_next++];
    }
}
