using Felt.Formats.Signing;

namespace Framework.DTGEN;

/// <summary>
/// The client's side of signed content: with <see cref="FrameworkSettings.UpdatePublicKey"/> set, a
/// script file, an update archive or the packaged version map is used only when it carries a valid
/// signature of that key; what is refused is logged with the reason, and the caller keeps what it had.
/// Without a key signatures are not required (a signed file still loads: its signature is stripped).
/// Any thread: the merge checks archives on its worker.
/// </summary>
public static class UpdateSignatures
{
    private static readonly object KeyLock = new();
    private static string? _keyText;
    private static ContentVerifier? _verifier;
    private static string? _keyError;

    public static bool Required => ApplicationConfig.Settings.UpdatePublicKey.Length > 0;

    /// <summary>The stored script bytes to hand to the environment, or null when the file is refused.</summary>
    public static byte[]? CheckScript(string module, byte[] file)
    {
        ReadOnlySpan<byte> stored = Signatures.SplitScript(file, out ReadOnlySpan<byte> signature);
        if (!Required) return signature.IsEmpty ? file : stored.ToArray();
        if (!TryVerifier(out ContentVerifier? verifier, out string why)) return Refuse("the script file of " + module, why);
        if (signature.IsEmpty) return Refuse("the script file of " + module, "it carries no signature");
        if (!verifier.Verify(stored, signature)) return Refuse("the script file of " + module, "its signature does not match its content");
        return stored.ToArray();
    }

    /// <summary>True when the archive file may be merged; else <paramref name="why"/> says what is wrong.</summary>
    public static bool CheckArchive(string zipPath, out string why)
    {
        why = string.Empty;
        if (!Required) return true;
        if (!TryVerifier(out ContentVerifier? verifier, out why)) return Refused("the archive " + Path.GetFileName(zipPath), ref why);
        byte[] zip = File.ReadAllBytes(zipPath);
        if (!Signatures.TrySplitArchive(zip, out byte[] unsigned, out byte[] signature))
        {
            why = "it carries no signature";
            return Refused("the archive " + Path.GetFileName(zipPath), ref why);
        }
        if (!verifier.Verify(unsigned, signature))
        {
            why = "its signature does not match its content";
            return Refused("the archive " + Path.GetFileName(zipPath), ref why);
        }
        return true;
    }

    /// <summary>True when a version map (its bytes and those of its signature file) may be used.</summary>
    public static bool CheckVersionMap(string name, ReadOnlySpan<byte> map, ReadOnlySpan<byte> signature)
    {
        if (!Required) return true;
        if (!TryVerifier(out ContentVerifier? verifier, out string why)) return Refused(name, ref why);
        if (!signature.IsEmpty && verifier.Verify(map, signature)) return true;
        why = signature.IsEmpty ? "it has no signature file" : "its signature does not match its content";
        return Refused(name, ref why);
    }

    private static bool TryVerifier([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ContentVerifier? verifier, out string why)
    {
        string key = ApplicationConfig.Settings.UpdatePublicKey;
        lock (KeyLock)
        {
            if (!ReferenceEquals(key, _keyText))
            {
                _keyText = key;
                try
                {
                    _verifier = new ContentVerifier(key);
                    _keyError = null;
                }
                catch (SigningException e)
                {
                    // A configured key that cannot be read checks nothing as valid: better refused than unchecked.
                    _verifier = null;
                    _keyError = e.Message;
                }
            }
            verifier = _verifier;
            why = _keyError ?? string.Empty;
            return verifier is not null;
        }
    }

    private static byte[]? Refuse(string what, string why)
    {
        DDebug.LogError("Update signature: " + what + " is refused, " + why);
        return null;
    }

    private static bool Refused(string what, ref string why)
    {
        why = "Update signature: " + what + " is refused, " + why;
        DDebug.LogError(why);
        return false;
    }
}
