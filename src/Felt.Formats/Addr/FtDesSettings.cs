using System.Text;

namespace Framework.NetWork.Addr;

/// <summary>
/// The secrets the client shares with the address service: an 8-character ASCII DES key, an ASCII
/// prefix (6 characters by convention) and an ASCII suffix (18 by convention). The defaults are the
/// development values; real deployments set their own. <see cref="ToString"/> never shows the key.
/// </summary>
public sealed record FtDesSettings
{
    public const int KeyLength = 8;

    public string Key { get; init; } = "Fe1tK3y5";

    public string Prefix { get; init; } = "FELT5|";

    public string Suffix { get; init; } = "|ADDR5-FELT-DEVSVC";

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that does not fit the format.</summary>
    public void Validate()
    {
        if (Key is null || Key.Length != KeyLength || !Ascii.IsValid(Key))
            throw new ArgumentException($"the FtDes Key must be {KeyLength} ASCII characters", nameof(Key));
        CheckWrapper(Prefix, nameof(Prefix));
        CheckWrapper(Suffix, nameof(Suffix));
    }

    public override string ToString() => $"FtDesSettings {{ Key = (hidden), Prefix = {Prefix}, Suffix = {Suffix} }}";

    private static void CheckWrapper(string? value, string name)
    {
        if (string.IsNullOrEmpty(value) || !Ascii.IsValid(value))
            throw new ArgumentException($"the FtDes {name} must be non-empty ASCII", name);
    }
}
