/*
 * Searches, groups, sorts and randomly picks from lists and arrays, adds chaining and two-level
 * keys to dictionaries, and hands out small integers. Callers pass a function that yields a key or
 * a yes/no answer; keys are compared with their type's default comparer. The OrderBy methods of
 * both helpers end in ArrayHelper.Exchange, which sorts the caller's storage in place, while Max
 * and Min end in a Best method whose sign picks the direction. ListHelper.GetRandomSeed also seeds
 * the array shuffle.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Felt.Engine;

namespace Framework;

/// <summary>An item of a weighted random choice.</summary>
public interface iRandomObject
{
    int Weight { get; set; }
}

public delegate TKey SelectHandler<in T, out TKey>(T item);

public delegate bool FindHandler<in T>(T item);

/// <summary>List operations with caller-supplied key or test functions; items that are null are skipped.</summary>
public static class ListHelper
{
    /// <summary>
    /// Returns the first match. For a value type the default looks like an item, so a result of 0
    /// from a list of int can mean either a found 0 or no match.
    /// </summary>
    public static T? Find<T>(List<T>? list, FindHandler<T> handler)
    {
        if (list is null) return default;
        foreach (var item in list)
        {
            if (item is not null && handler(item)) return item;
        }
        return default;
    }

    /// <summary>
    /// The result is a new list, empty when the input is null, so callers need no null check.
    /// </summary>
    public static List<T> FindAll<T>(List<T>? list, FindHandler<T> handler)
    {
        var found = new List<T>();
        if (list is null) return found;
        foreach (var item in list)
        {
            if (item is not null && handler(item)) found.Add(item);
        }
        return found;
    }

    public static T? Max<T, TKey>(List<T>? list, SelectHandler<T, TKey> handler) => Best(list, handler, 1);

    public static T? Min<T, TKey>(List<T>? list, SelectHandler<T, TKey> handler) => Best(list, handler, -1);

    public static void OrderBy<T, TKey>(List<T>? list, SelectHandler<T, TKey> handler)
    {
        // The span is the list's own storage, so the sort shows in the list itself. The key
        // function must not add or remove items meanwhile, or the span may no longer match the
        // list.
        if (list is not null) ArrayHelper.Exchange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), handler, 1);
    }

    public static void OrderByDescending<T, TKey>(List<T>? list, SelectHandler<T, TKey> handler)
    {
        if (list is not null) ArrayHelper.Exchange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), handler, -1);
    }

    /// <summary>
    /// Items with equal keys share one list and keep their order in it. A null key makes the lookup
    /// throw.
    /// </summary>
    public static Dictionary<TKey, List<T>> ToDictionary<T, TKey>(List<T> list, SelectHandler<T, TKey> handler) where TKey : notnull
    {
        var map = new Dictionary<TKey, List<T>>();
        foreach (var item in list)
        {
            var key = handler(item);
            if (!map.TryGetValue(key, out var group)) map[key] = group = [];
            group.Add(item);
        }
        return map;
    }

    public static T? GetRandomItem<T>(List<T>? list) =>
        list is null || list.Count == 0 ? default : list[EngineRandom.Range(0, list.Count)];

    /// <summary>
    /// Picks <paramref name="count"/> items without repetition, heavier items more often: each scores
    /// its weight plus a draw over the summed weights, and the highest scores win.
    /// </summary>
    public static List<T>? GetRandomList<T>(List<T>? list, int count) where T : iRandomObject
    {
        if (list is null) return null;
        // Returns the caller's own list, not a copy, so changing the result changes the source.
        // Further down the result is a new list.
        if (count <= 0 || count >= list.Count) return list;
        // Each item adds its weight plus one, so a list of zero weights still gives a usable
        // range. Weights 1 and 3 sum to 6; draws run from 0 to 5, giving scores of 2 to 7 and 4 to
        // 9, so the lighter item can still win. Summing as long keeps large weights from
        // overflowing.
        long total = 0;
        foreach (var item in list) total += item.Weight + 1L;
        // Negative weights could bring the sum below 1, which no draw range accepts.
        var range = (int)Math.Clamp(total, 1, int.MaxValue);
        var random = new Random(GetRandomSeed());
        var scored = new List<(long Score, T Item)>(list.Count);
        foreach (var item in list) scored.Add(((long)item.Weight + random.Next(0, range) + 1, item));
        // The sort is stable, so equal scores keep their list order. It runs when the loop below
        // reads it.
        var ordered = scored.OrderByDescending(s => s.Score).Take(count);
        var picked = new List<T>(count);
        foreach (var s in ordered) picked.Add(s.Item);
        return picked;
    }

    public static List<T> RandomSortList<T>(List<T> list)
    {
        var result = new List<T>(list.Count);
        // The upper bound is one past the current count so that an item can also land at the end.
        // The source list stays as it was.
        foreach (var item in list) result.Insert(EngineRandom.Range(0, result.Count + 1), item);
        DDebug.Log(result.Count);
        return result;
    }

    /// <summary>
    /// Takes all 32 bits from the system's random source, so the seed may be negative, which Random
    /// accepts. Generators made at the same moment thus do not depend on the clock for different
    /// seeds.
    /// </summary>
    public static int GetRandomSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>
    /// Sign 1 looks for the largest key, -1 for the smallest. The comparison is strict, so the
    /// earliest of several equal keys wins, and the key function runs once per examined item.
    /// </summary>
    private static T? Best<T, TKey>(List<T>? list, SelectHandler<T, TKey> handler, int sign)
    {
        if (list is null || list.Count == 0) return default;
        var comparer = Comparer<TKey>.Default;
        var best = list[0];
        var bestKey = handler(best);
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null) continue;
            var key = handler(item);
            if (comparer.Compare(bestKey, key) * sign < 0)
            {
                best = item;
                bestKey = key;
            }
        }
        return best;
    }
}

/// <summary>Array operations with caller-supplied key or test functions.</summary>
public static class ArrayHelper
{
    /// <summary>
    /// Unlike the list version, null items reach the test function and a null array throws.
    /// </summary>
    public static T? Find<T>(T[] arr, FindHandler<T> handler)
    {
        foreach (var item in arr)
        {
            if (handler(item)) return item;
        }
        return default;
    }

    public static T[] FindAll<T>(T[] arr, FindHandler<T> handler)
    {
        var found = new List<T>();
        foreach (var item in arr)
        {
            if (handler(item)) found.Add(item);
        }
        return [.. found];
    }

    public static TKey[] Select<T, TKey>(T[] arr, SelectHandler<T, TKey> handler)
    {
        var keys = new TKey[arr.Length];
        for (var i = 0; i < arr.Length; i++) keys[i] = handler(arr[i]);
        return keys;
    }

    public static T? Max<T, TKey>(T[] arr, SelectHandler<T, TKey> handler) => Best(arr, handler, 1, skipMissing: true);

    public static T? Min<T, TKey>(T[] arr, SelectHandler<T, TKey> handler) => Best(arr, handler, -1, skipMissing: false);

    public static void OrderBy<T, TKey>(T[]? arr, SelectHandler<T, TKey> handler)
    {
        if (arr is not null) Exchange(arr.AsSpan(), handler, 1);
    }

    public static void OrderByDescending<T, TKey>(T[]? arr, SelectHandler<T, TKey> handler)
    {
        if (arr is not null) Exchange(arr.AsSpan(), handler, -1);
    }

    /// <summary>Shuffles in place: each index in turn swaps with a random one.</summary>
    public static T[] Disrupted<T>(T[] arr)
    {
        var random = new Random(ListHelper.GetRandomSeed());
        for (var i = 0; i < arr.Length; i++)
        {
            var j = random.Next(0, arr.Length);
            (arr[i], arr[j]) = (arr[j], arr[i]);
        }
        // The same array that was passed in, returned for convenience.
        return arr;
    }

    /// <summary>Every later item whose key sorts before position i's is swapped in at once (equal keys may reorder).</summary>
    internal static void Exchange<T, TKey>(Span<T> items, SelectHandler<T, TKey> handler, int sign)
    {
        var comparer = Comparer<TKey>.Default;
        for (var i = 0; i < items.Length; i++)
        {
            for (var j = i + 1; j < items.Length; j++)
            {
                // After the inner loop, position i holds its final item. Ascending, 3 1 2 becomes
                // 1 3 2 in the first pass and 1 2 3 in the second. Keys are computed anew for each
                // comparison because a swap changes items[i], so the key function should be cheap
                // and give steady answers.
                if (comparer.Compare(handler(items[j]), handler(items[i])) * sign < 0) (items[i], items[j]) = (items[j], items[i]);
            }
        }
    }

    private static T? Best<T, TKey>(T[]? arr, SelectHandler<T, TKey> handler, int sign, bool skipMissing)
    {
        if (arr is null || arr.Length == 0) return default;
        var comparer = Comparer<TKey>.Default;
        var best = arr[0];
        var bestKey = handler(best);
        for (var i = 1; i < arr.Length; i++)
        {
            var item = arr[i];
            if (skipMissing && item is null) continue;
            var key = handler(item);
            if (comparer.Compare(bestKey, key) * sign < 0)
            {
                best = item;
                bestKey = key;
            }
        }
        return best;
    }
}

/// <summary>Dictionary shortcuts; each returns the dictionary so calls chain.</summary>
public static class DictionaryExtension
{
    public static Dictionary<TKey, TValue> TryAdd<TKey, TValue>(this Dictionary<TKey, TValue> target, TKey key, TValue value) where TKey : notnull
    {
        // An instance method takes precedence over an extension of the same name, so this calls
        // the dictionary's own TryAdd and does not recurse. An existing key keeps its value.
        target.TryAdd(key, value);
        return target;
    }

    public static Dictionary<TKey, TValue> AddOrReplace<TKey, TValue>(this Dictionary<TKey, TValue> target, TKey key, TValue value) where TKey : notnull
    {
        // When the stored value equals the new one, the stored object stays, even if the new one
        // is a different instance.
        if (!target.TryGetValue(key, out var old) || !EqualityComparer<TValue>.Default.Equals(old, value)) target[key] = value;
        return target;
    }

    public static Dictionary<TKey, TValue> AddOrDelete<TKey, TValue>(this Dictionary<TKey, TValue> target, TKey key, TValue value) where TKey : notnull
    {
        // A toggle: a present key is removed whatever its value, an absent one is added.
        if (!target.Remove(key)) target.Add(key, value);
        return target;
    }
}

/// <summary>Two levels of keys; the inner dictionary is made on first use of its outer key.</summary>
public class MultiKeyDictionary<TKey1, TKey2, TValue> : Dictionary<TKey1, Dictionary<TKey2, TValue>>
    where TKey1 : notnull where TKey2 : notnull
{
    /// <summary>
    /// Reading a missing key adds an empty inner dictionary, so it changes Count and must not
    /// happen while enumerating. This hides the base indexer only for variables of this type;
    /// through a plain Dictionary reference a missing key throws.
    /// </summary>
    public new Dictionary<TKey2, TValue> this[TKey1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner)) Add(key, inner = []);
            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>
    /// Goes through TryGetValue rather than the indexer, so asking does not create an inner
    /// dictionary.
    /// </summary>
    public bool ContainsKey(TKey1 key1, TKey2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}

/// <summary>Hands out the smallest free non-negative integer.</summary>
public class TightIndex : IDisposable
{
    public List<int>? indexes = [];

    /// <summary>
    /// Counts up from 0 until a number is not in use: with 0, 1 and 2 taken, Despawn(1) makes the
    /// next call return 1. After Dispose it starts a new list, again from 0.
    /// </summary>
    public int Spawn()
    {
        indexes ??= [];
        var i = 0;
        while (indexes.Contains(i)) i++;
        indexes.Add(i);
        return i;
    }

    /// <summary>
    /// Releasing a number that is not in use, or after Dispose, has no effect.
    /// </summary>
    public void Despawn(int index) => indexes?.Remove(index);

    public void Dispose()
    {
        indexes?.Clear();
        indexes = null;
    }
}
