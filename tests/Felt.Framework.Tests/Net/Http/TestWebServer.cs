/*
 * Runs a real HTTP server inside the test process, so that web request tests meet true sockets,
 * statuses and aborts. The constructor maps the routes, starts the server and blocks until it
 * listens, so BaseUrl is usable as soon as the object exists. Each request is first noted in Hits
 * and then goes to its route, most of which answer through Write. Requests to /held wait on one
 * shared completion source until Release completes it. Dispose cancels that source before it stops
 * the server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Felt.Framework.Tests.Net.Http;

/// <summary>
/// A Kestrel server on loopback with the answers the HTTP tests need: a picture, text, any status,
/// an echo of the request, a stall, a TCP reset, and a picture held back until the test lets it go.
/// </summary>
internal sealed class TestWebServer : IDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// One source serves every /held request and stays completed, so after Release later requests
    /// to that path are answered at once. The option keeps the waiting handlers from running inside
    /// the test's own call to Release.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A 3x2 PNG.</summary>
    public static readonly byte[] Picture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAFElEQVR4nGP4z8DwHwwZ/kNIGAcAlYQL9edHRsgAAAAASUVORK5CYII=");

    public TestWebServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system pick a free port, so several servers can run side by side.
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            // Recorded before the route runs, so a test can see that a held or stalled request has
            // arrived while it is still unanswered.
            Hits.Enqueue(context.Request.Path + context.Request.QueryString);
            await next(context);
        });
        _app.Map("/picture", (HttpContext c) => Write(c, 200, Picture, "image/png"));
        _app.Map("/held", async (HttpContext c) =>
        {
            // The wait also ends when the client gives up, so an abandoned request does not linger
            // until Release.
            await _release.Task.WaitAsync(c.RequestAborted);
            await Write(c, 200, Picture, "image/png");
        });
        _app.Map("/text", (HttpContext c) => Write(c, 200, "plain words"u8.ToArray(), "text/plain"));
        _app.Map("/status/{code:int}", (HttpContext c, int code) => Write(c, code, Encoding.UTF8.GetBytes("status " + code), "text/plain"));
        _app.Map("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var text = c.Request.Method + " " + c.Request.ContentType + " seat=" + c.Request.Headers["X-Seat"] + " " + body;
            await Write(c, 200, Encoding.UTF8.GetBytes(text), "text/plain");
        });
        // The delay ends just when the request is aborted. The empty continuation swallows that
        // cancellation, so the handler finishes normally.
        _app.Map("/stall", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }));
        _app.Map("/reset", (HttpContext c) =>
        {
            // An abortive close: the client sees the connection reset, not an orderly end.
            if (c.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket) socket.LingerState = new LingerOption(true, 0);
            c.Abort();
            return Task.CompletedTask;
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // The port is known only once the server has started, so the address is read back from it
        // here.
        var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = bound.TrimEnd('/') + "/";
    }

    public string BaseUrl { get; }

    /// <summary>
    /// The base address ends in a slash, so the path is given without one: "text" or "status/404".
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>Paths (with query) in the order requests arrived.</summary>
    public ConcurrentQueue<string> Hits { get; } = new();

    /// <summary>
    /// Compares the whole recorded entry, so a request that carried a query is counted only if the
    /// query is part of the argument.
    /// </summary>
    public int HitsOf(string path) => Hits.Count(h => h == "/" + path);

    /// <summary>Lets the held requests answer.</summary>
    public void Release() => _release.TrySetResult();

    private static async Task Write(HttpContext c, int status, byte[] body, string type)
    {
        c.Response.StatusCode = status;
        if (status is 204 or 304) return; // no body allowed
        c.Response.ContentType = type;
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    }

    public void Dispose()
    {
        // Ends requests still held, so that the stop below need not wait for them. After Release
        // this does nothing.
        _release.TrySetCanceled();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
