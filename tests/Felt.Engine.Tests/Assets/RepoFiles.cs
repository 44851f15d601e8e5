namespace Felt.Engine.Tests.Assets;

/// <summary>Files of the repository (the shipped font, demo sounds), found from the test's folder upwards.</summary>
internal static class RepoFiles
{
    public static string Path(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Felt.slnx"))) return System.IO.Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("repository root not found from " + AppContext.BaseDirectory);
    }
}
