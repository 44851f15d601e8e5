namespace Felt.Formats.Bundles;

/// <summary>
/// Length of the prefix before a bundle's data in its file, from the bundle's name as the loader
/// passes it: 18 for an empty name, else (3L mod 17) + ((L + 6) mod 18) + 19 for a name of L characters.
/// The client computes the same value when it opens the file.
/// </summary>
public static class DataOffset
{
    public static int For(string? bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return 18;
        var l = bundleName.Length;
        return 3 * l % 17 + (l + 6) % 18 + 19;
    }
}
