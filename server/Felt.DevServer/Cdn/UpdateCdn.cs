/*
 * Serves archive files for download over several numbered bases and can make a chosen base
 * misbehave on demand. ServeAsync checks the base number, counts the request, reads that base's
 * fault once, and then drops, stalls, shortens, alters or completes the transfer accordingly.
 * FaultEndpointAsync reads and switches the same per-base faults while requests are running, so
 * the shared arrays are reached through Volatile and Interlocked instead of a lock. Dispose
 * cancels the token that stalled requests wait on.
 */
using Felt.Formats.Archives;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Cdn;

/// <summary>
/// The dev update CDNs: <see cref="Count"/> bases ("cdn0/", "cdn1/", ...) on the services' HTTP port, each
/// serving the version store's "updateserver5/" folder as static files, each with its own fault switch.
/// </summary>
public sealed class UpdateCdn : IDisposable
{
    public const string BasePrefix = "cdn";
    /// <summary>
    /// The int constraint also accepts negative and too large numbers, so ServeAsync checks the
    /// range itself. The catch-all keeps slashes, so the path may name a file in a subfolder.
    /// </summary>
    public const string Route = BasePrefix + "{cdn:int}/" + ArchiveNames.ServedFolder + "/{**path}";
    public const string FaultPath = "dev/cdn/fault";

    private const int ChunkSize = 64 * 1024;

    /// <summary>
    /// One slot per base, holding a CdnFault as an int because Volatile has no enum overload. New
    /// slots are zero, which is CdnFault.None.
    /// </summary>
    private readonly int[] _faults;
    private readonly long[] _requests;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ILogger _log;

    public UpdateCdn(string servedRoot, int count, ILogger log)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ServedRoot = Path.GetFullPath(servedRoot);
        _faults = new int[count];
        _requests = new long[count];
        _log = log;
    }

    /// <summary>The folder served below each base's "updateserver5/".</summary>
    public string ServedRoot { get; }

    public int Count => _faults.Length;

    /// <summary>"cdn0/": a base relative to the services' HTTP base.</summary>
    public static string BasePath(int cdn) => BasePrefix + cdn + "/";

    public CdnFault GetFault(int cdn) => (CdnFault)Volatile.Read(ref _faults[Check(cdn)]);

    public void SetFault(int cdn, CdnFault fault)
    {
        Volatile.Write(ref _faults[Check(cdn)], (int)fault);
        _log.LogInformation("cdn{Cdn} fault: {Fault}", cdn, CdnFaults.Name(fault));
    }

    /// <summary>Archive requests a base has received (whatever their outcome).</summary>
    public long RequestCount(int cdn) => Interlocked.Read(ref _requests[Check(cdn)]);

    public async Task ServeAsync(HttpContext context, int cdn, string? path)
    {
        if (cdn < 0 || cdn >= Count)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // The range check above must come first, since a bad index would throw here. Requests to
        // one base can overlap, hence the interlocked add.
        Interlocked.Increment(ref _requests[cdn]);
        // Read once, so a switch made during a transfer only affects later requests.
        CdnFault fault = GetFault(cdn);
        // These two faults need no file. Truncate and Corrupt depend on its length and are applied
        // while sending.
        switch (fault)
        {
            case CdnFault.Refuse:
                context.Abort();
                return;
            case CdnFault.Stall:
                await StallAsync(context).ConfigureAwait(false);
                return;
        }

        // The route's catch-all has been unescaped; it still must name a file inside the served folder.
        string? file = path is null ? null : ArchiveStore.InsideFolder(ServedRoot, path);
        if (file is null || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // Sharing delete lets the file be removed while it is being sent. Write sharing is left
        // out because the length announced below has to hold until the last byte.
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, ChunkSize, useAsync: true);
        long length = stream.Length;
        context.Response.ContentType = path!.EndsWith(ArchiveNames.Extension, StringComparison.OrdinalIgnoreCase) ? "application/zip" : "application/octet-stream";
        context.Response.ContentLength = length;
        // HEAD gets the headers only, so Truncate and Corrupt have no effect on it.
        if (HttpMethods.IsHead(context.Request.Method)) return;

        // For a 200,000-byte file, Truncate stops after 100,000 bytes and Corrupt changes the byte
        // at offset 100,000. With full 65,536-byte reads that byte falls in the second chunk, at
        // buffer index 34,464. The -1 matches no chunk, as sent starts at 0.
        long sendUpTo = fault == CdnFault.Truncate ? length / 2 : length;
        long corruptAt = fault == CdnFault.Corrupt ? length / 2 : -1;
        var buffer = new byte[ChunkSize];
        long sent = 0;
        CancellationToken aborted = context.RequestAborted;
        while (sent < sendUpTo)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, sendUpTo - sent)), aborted).ConfigureAwait(false);
            if (read == 0) break;
            // XOR with 0xFF inverts all eight bits, so the byte is sure to differ while the size
            // stays as announced.
            if (corruptAt >= sent && corruptAt < sent + read) buffer[corruptAt - sent] ^= 0xFF;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), aborted).ConfigureAwait(false);
            sent += read;
        }
        if (fault == CdnFault.Truncate)
        {
            // Flushed before the abort, which could otherwise discard bytes still buffered and
            // leave the client with less than half.
            await context.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
            context.Abort();
        }
    }

    /// <summary>GET "dev/cdn/fault?cdn=N" answers the fault in force; POST with "&amp;mode=M" switches it.</summary>
    public async Task FaultEndpointAsync(HttpContext context)
    {
        if (!int.TryParse(context.Request.Query["cdn"], out int cdn) || cdn < 0 || cdn >= Count)
        {
            await RefuseAsync(context, $"cdn must be a number from 0 to {Count - 1}").ConfigureAwait(false);
            return;
        }
        // A POST falls through to the same answer as a GET, so the caller sees the fault now in
        // force. A missing mode fails TryParse and changes nothing.
        if (HttpMethods.IsPost(context.Request.Method))
        {
            if (!CdnFaults.TryParse(context.Request.Query["mode"], out CdnFault fault))
            {
                await RefuseAsync(context, "mode must be one of: " + CdnFaults.Names).ConfigureAwait(false);
                return;
            }
            SetFault(cdn, fault);
        }
        await context.Response.WriteAsync(CdnFaults.Name(GetFault(cdn)), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Ends every stalled request, so stopping the services does not wait for them.</summary>
    public void Dispose()
    {
        // Cancel comes before Dispose because it is what wakes the stalled requests. One that asks
        // for the token afterwards gets ObjectDisposedException, which StallAsync catches.
        _stopping.Cancel();
        _stopping.Dispose();
    }

    private async Task StallAsync(HttpContext context)
    {
        try
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        // Reached whichever side ended the wait. Returning without the abort would let the server
        // send an empty 200.
        context.Abort();
    }

    /// <summary>
    /// Answers 400 with the reason as text, unlike CdnFault.Refuse, which sends no answer.
    /// </summary>
    private static async Task RefuseAsync(HttpContext context, string reason)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsync(reason, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the index so it can be used inside the array access. Bad numbers throw here, while
    /// the HTTP methods answer them with 404 or 400.
    /// </summary>
    private int Check(int cdn)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cdn);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(cdn, Count);
        return cdn;
    }
}
