/*
 * Validates each posted record, rewrites it as compact JSON and appends it to a file held open for
 * the writer's lifetime. ReportAsync reads the body under a size cap, parses it and builds the
 * whole line in memory, so that only the write and flush happen under the lock. Refused records
 * get a 413 or 400 and leave the file untouched. Dispose closes the file, so it belongs after the
 * last report has finished.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.EventLog;

/// <summary>
/// "api/bilog5/report": each posted record (one JSON object) is appended to the log file as one compact
/// JSON line and flushed before the answer, so a reader sees it as soon as the post returns.
/// </summary>
internal sealed class EventLogWriter : IDisposable
{
    public const string ReportPath = "api/bilog5/report";

    /// <summary>Event records are a few hundred bytes; anything this large is not one.</summary>
    public const int MaxRecordBytes = 64 * 1024;

    /// <summary>
    /// Leaves non-ASCII text and characters such as &amp; readable; line breaks inside strings are
    /// still escaped, which keeps a record on one line.
    /// </summary>
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly FileStream _file;
    /// <summary>
    /// One permit, so concurrent requests append whole lines one after another.
    /// </summary>
    private readonly SemaphoreSlim _lock = new(1, 1);
    private readonly ILogger _log;

    public EventLogWriter(string path, ILogger log)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Append keeps earlier lines across restarts; the sharing flags let other processes read,
        // rename or delete the log while it is open.
        _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _log = log;
    }

    public string Path { get; }

    public async Task ReportAsync(HttpContext context)
    {
        byte[]? body = await ReadBodyAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, $"a record is at most {MaxRecordBytes} bytes").ConfigureAwait(false);
            return;
        }

        // The extra byte is for the newline, and keeps the capacity above zero for an empty body,
        // which then fails parsing and gets a 400.
        var line = new ArrayBufferWriter<byte>(body.Length + 1);
        try
        {
            using JsonDocument record = JsonDocument.Parse(body);
            if (record.RootElement.ValueKind != JsonValueKind.Object)
            {
                await RefuseAsync(context, StatusCodes.Status400BadRequest, "the body is not a JSON object").ConfigureAwait(false);
                return;
            }
            // Disposing the writer flushes its JSON into the buffer, so this must end before the
            // newline is added.
            using (var writer = new Utf8JsonWriter(line, LineOptions)) record.RootElement.WriteTo(writer);
        }
        catch (JsonException)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "the body is not JSON").ConfigureAwait(false);
            return;
        }
        line.Write("\n"u8);

        await _lock.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        try
        {
            // A client may give up while waiting for the lock, but once writing starts its
            // disconnect is ignored, or half a line could remain.
            await _file.WriteAsync(line.WrittenMemory, CancellationToken.None).ConfigureAwait(false);
            await _file.FlushAsync(CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _lock.Release();
        }
    }

    public void Dispose()
    {
        _file.Dispose();
        _lock.Dispose();
    }

    /// <summary>The whole body, or null when it is longer than <see cref="MaxRecordBytes"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        // Without a Content-Length this comparison is false, and the loop below enforces the cap.
        if (request.ContentLength > MaxRecordBytes) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before storing: 65536 bytes in total pass, 65537 do not.
            if (buffer.Length + n > MaxRecordBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private async Task RefuseAsync(HttpContext context, int status, string reason)
    {
        _log.LogWarning("event report refused: {Reason}", reason);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reason, context.RequestAborted).ConfigureAwait(false);
    }
}
