using System.Text;

namespace Framework.NetWork.Addr;

/// <summary>
/// The secrets the client shares with the address service: an 8-character ASCII DES key, a
/// 6-character ASCII prefix and an 18-character ASCII suffix. The lengths are part of the format (the
/// decoder looks for the suffix from position 7 on), so other lengths are refused rather than decoded
/// differently. The defaults are the development values; real deployments set their own.
/// <see cref="ToString"/> never shows the key.
/// </summary>
public sealed record FtDesSettings
{
    public const int KeyLength = 8;
    public const int PrefixLength = 6;
    public const int SuffixLength = 18;

    public string Key { get; init; } = "Fe1tK3y5";

    public string Prefix { get; init; } = "FELT5|";

    public string Suffix { get; init; } = "|ADDR5-FELT-DEVSVC";

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that does not fit the format.</summary>
    public void Validate()
    {
        if (Key is null || Key.Length != KeyLength || !Ascii.IsValid(Key))
            throw new ArgumentException($"the FtDes Key must be {KeyLength} ASCII characters", nameof(Key));
        CheckWrapper(Prefix, PrefixLength, nameof(Prefix));
        CheckWrapper(Suffix, SuffixLength, nameof(Suffix));
    }

    public override string ToString() => $"FtDesSettings {{ Key = (hidden), Prefix = {Prefix}, Suffix = {Suffix} }}";

    private static void CheckWrapper(string? value, int length, string name)
    {
        if (value is null || value.Length != length || !Ascii.IsValid(value))
            throw new ArgumentException($"the FtDes {name} must be {length} ASCII characters, not {value?.Length ?? 0}", name);
    }
}
