/*
 * Builds the storage benchmarks' input files from seeded random numbers and reuses them from a
 * folder under the system's temporary path. MixedArchive calls MixedTree for its content and zips
 * it through Tool.Run, while BigFile writes its file alone. Each builder returns at once when its
 * finished result exists, and otherwise publishes the result as its last step, through a marker
 * file or a rename, so an interrupted build is redone. A change to the generated content therefore
 * shows only after the cached results are deleted.
 */
using System.Diagnostics;
using System.Text;

namespace Felt.Benchmarks.Storage;

/// <summary>
/// Deterministic inputs for the storage benchmarks, made once and kept under the temporary folder.
/// Sizes come from FELT_BENCH_*_MB for a quick run; the defaults are the sizes the targets are set for.
/// </summary>
internal static class StorageBenchData
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "felt-bench-storage");

    /// <summary>
    /// An unset, non-numeric, zero or negative variable gives the fallback.
    /// </summary>
    public static int Megabytes(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out var mb) && mb > 0 ? mb : fallback;

    /// <summary>A tree of mixed files (text, incompressible, structured, many small ones) of about the given size.</summary>
    public static string MixedTree(int megabytes)
    {
        var dir = Path.Combine(Root, $"tree-{megabytes}mb");
        // The marker, not the folder, proves a complete tree; a folder without it is a broken
        // build and is deleted before starting over.
        if (File.Exists(Path.Combine(dir, ".complete"))) return dir;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // The seed does not depend on the size, so a smaller tree holds the first files of a
        // larger one. Adding, removing or reordering any draw changes all the content after it.
        var rnd = new Random(20_510);
        var words = Enumerable.Range(0, 4000).Select(_ => new string(Enumerable.Range(0, rnd.Next(2, 10)).Select(_ => (char)('a' + rnd.Next(26))).ToArray())).ToArray();
        long total = 0, target = megabytes * 1024L * 1024;
        // The size is checked before each file, so the total passes the target by less than one
        // file.
        for (var i = 0; total < target; i++)
        {
            // The subfolder uses the same i % 4 as the switch, so each s folder holds one kind of
            // file: i = 25 gives d02/s1, a .png.
            var folder = Path.Combine(dir, $"d{i % 23:00}", $"s{i % 4}");
            Directory.CreateDirectory(folder);
            byte[] bytes;
            string name;
            switch (i % 4)
            {
                case 0:
                    name = $"f{i}.json";
                    var sb = new StringBuilder();
                    var n = rnd.Next(2_000, 500_000);
                    while (sb.Length < n) sb.Append(words[rnd.Next(words.Length)]).Append(rnd.Next(9) == 0 ? "\n" : " ");
                    bytes = Encoding.UTF8.GetBytes(sb.ToString());
                    break;
                case 1:
                    name = $"f{i}.png";
                    bytes = new byte[rnd.Next(2_000, 700_000)];
                    rnd.NextBytes(bytes);
                    break;
                case 2:
                    name = $"f{i}.bundle";
                    bytes = new byte[rnd.Next(2_000, 400_000)];
                    // The cast keeps the low eight bits, so the ramp repeats every 256 bytes and
                    // moves up by one every 512 (j = 0 gives 0, j = 512 gives 3585, kept as 1);
                    // about one byte in 16 gets random noise added.
                    for (var j = 0; j < bytes.Length; j++) bytes[j] = (byte)(j * 7 + (j >> 9) + (rnd.Next(16) == 0 ? rnd.Next(256) : 0));
                    break;
                default:
                    name = $"f{i}.lua";
                    bytes = new byte[rnd.Next(50, 4_000)];
                    // Only the first third is random; the rest stays zero and compresses well.
                    rnd.NextBytes(bytes.AsSpan(0, bytes.Length / 3));
                    break;
            }
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            total += bytes.Length;
        }
        File.WriteAllText(Path.Combine(dir, ".complete"), "");
        return dir;
    }

    /// <summary>The mixed tree packed by Debian's zip at its default level.</summary>
    public static string MixedArchive(int megabytes)
    {
        var archive = Path.Combine(Root, $"mixed-{megabytes}mb.zip");
        if (File.Exists(archive)) return archive;
        var tree = MixedTree(megabytes);
        var partial = archive + ".part";
        // zip adds to an archive that already exists, so a leftover partial one must go first.
        File.Delete(partial);
        Tool.Run("zip", tree, "-q", "-r", partial, ".", "-x", ".complete");
        File.Move(partial, archive);
        return archive;
    }

    /// <summary>
    /// One file of the given size in 1 MiB runs of JSON-like word text, incompressible bytes and structured
    /// binary, in turn, so digests and the compressor see the kinds of data the client handles.
    /// </summary>
    public static string BigFile(string label, int megabytes)
    {
        var path = Path.Combine(Root, $"{label}-{megabytes}mb-mixed.bin");
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(Root);
        // The seed is the size and the label only names the file, so two labels of one size get
        // identical bytes.
        var rnd = new Random(megabytes);
        var words = Enumerable.Range(0, 4000).Select(_ => new string(Enumerable.Range(0, rnd.Next(2, 10)).Select(_ => (char)('a' + rnd.Next(26))).ToArray())).ToArray();
        var sb = new StringBuilder();
        while (sb.Length < 4 << 20)
            sb.Append("{\"").Append(words[rnd.Next(words.Length)]).Append("\":\"").Append(words[rnd.Next(words.Length)]).Append(' ')
              .Append(words[rnd.Next(words.Length)]).Append("\",\"n\":").Append(rnd.Next(100_000)).Append("},\n");
        var text = Encoding.UTF8.GetBytes(sb.ToString());
        var chunk = new byte[1024 * 1024];
        using (var f = new FileStream(path + ".part", FileMode.Create))
        {
            for (var i = 0; i < megabytes; i++)
            {
                switch (i % 3)
                {
                    case 0:
                        // The text is at least 4 MiB and the chunk 1 MiB, so the random start
                        // leaves room for a full chunk.
                        Array.Copy(text, rnd.Next(text.Length - chunk.Length), chunk, 0, chunk.Length);
                        break;
                    case 1:
                        rnd.NextBytes(chunk);
                        break;
                    default:
                        for (var j = 0; j < chunk.Length; j++) chunk[j] = (byte)(j * 7 + (j >> 9) + (rnd.Next(16) == 0 ? rnd.Next(256) : 0));
                        break;
                }
                f.Write(chunk);
            }
        }
        // The using block has closed the stream by now, so the final name appears with all data
        // written.
        File.Move(path + ".part", path);
        return path;
    }
}

internal static class Tool
{
    /// <summary>Runs a reference tool to completion and returns its standard output.</summary>
    public static string Run(string tool, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + tool);
        // Reading to the end comes before waiting, because a child blocked on a full output pipe
        // would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Throwing here stops MixedArchive before its rename, so a failed zip is not cached.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} exited with {p.ExitCode}");
        return output;
    }
}
