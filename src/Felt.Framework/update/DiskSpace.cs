namespace Framework.DTGEN;

/// <summary>Free space of the file system that holds a folder, asked before an update writes.</summary>
internal static class DiskSpace
{
    /// <summary>Tests: stands in for the file system's answer.</summary>
    internal static Func<string, long>? ProbeForTests;

    /// <summary>Bytes available to this process where <paramref name="folder"/> lives; long.MaxValue when the system cannot say.</summary>
    public static long Available(string folder)
    {
        if (ProbeForTests is { } probe) return probe(folder);
        try
        {
            Directory.CreateDirectory(folder);
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // An unknown answer must not block updates: the writes themselves still fail cleanly.
            return long.MaxValue;
        }
    }
}
