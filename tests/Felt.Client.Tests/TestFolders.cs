namespace Felt.Client.Tests;

/// <summary>Temporary folders of client runs.</summary>
internal static class TestFolders
{
    /// <summary>
    /// Deletes a run's folder. A session closed during a first start may still have the packaged-content
    /// copy writing into its data folder for a moment after quitting, so a folder that gains files while
    /// it is deleted is tried again for up to two seconds.
    /// </summary>
    public static void Delete(string dir)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 100)
            {
                Thread.Sleep(20);
            }
        }
    }
}
