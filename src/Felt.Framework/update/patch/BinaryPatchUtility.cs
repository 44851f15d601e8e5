namespace Framework.DTGEN;

/// <summary>Applies binary patches to update files in place of shipping whole files.</summary>
public static class BinaryPatchUtility
{
    /// <summary>
    /// Writes the new file to <paramref name="output"/> from the old file <paramref name="input"/> and a patch
    /// that <paramref name="openPatchStream"/> opens anew (readable and seekable) for each part it reads.
    /// </summary>
    public static void Apply(Stream input, Func<Stream> openPatchStream, Stream output) =>
        throw new NotImplementedException();
}
