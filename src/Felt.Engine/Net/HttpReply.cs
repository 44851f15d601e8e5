using System.Net.Http.Headers;
using System.Text;

namespace Felt.Engine;

/// <summary>
/// The answer to an <see cref="HttpCall"/>: status, headers and either the whole body or, for a
/// streamed call, the fragments that arrived since the previous callback.
/// </summary>
public sealed class HttpReply
{
    private static readonly IReadOnlyList<ReadOnlyMemory<byte>> NoFragments = [];

    private readonly HttpResponseHeaders _headers;
    private readonly HttpContentHeaders _contentHeaders;
    private List<ReadOnlyMemory<byte>>? _lent;
    private byte[] _body = [];
    private string? _text;

    internal HttpReply(HttpResponseMessage message, long contentLength, bool streamed)
    {
        StatusCode = (int)message.StatusCode;
        StatusMessage = message.ReasonPhrase ?? string.Empty;
        _headers = message.Headers;
        _contentHeaders = message.Content.Headers;
        ContentLength = contentLength;
        IsStreamed = streamed;
    }

    public int StatusCode { get; }

    /// <summary>The reason phrase of the status line ("OK", "Not Found"); empty when the server sent none.</summary>
    public string StatusMessage { get; }

    /// <summary>The length the server announced, or -1.</summary>
    public long ContentLength { get; }

    /// <summary>Status 200 to 299, or 304 (the cached copy is still good).</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

    /// <summary>The body arrives as <see cref="Fragments"/> instead of <see cref="Body"/>.</summary>
    public bool IsStreamed { get; }

    /// <summary>The whole body has been handed over (for a streamed call: this callback has the last fragments).</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>The whole body of a call without fragments; empty for a streamed call.</summary>
    public byte[] Body => _body;

    /// <summary>The body as UTF-8 text (a byte-order mark is skipped); empty for a streamed call.</summary>
    public string BodyText => _text ??= DecodeText(_body);

    /// <summary>
    /// The fragments that arrived since the previous callback, in order. They are lent for the
    /// duration of the callback only: copy or write them out before it returns.
    /// </summary>
    public IReadOnlyList<ReadOnlyMemory<byte>> Fragments => _lent ?? NoFragments;

    /// <summary>The header's values joined with ", ", or null when the response has no such header.</summary>
    public string? GetHeader(string name)
    {
        if (_headers.NonValidated.TryGetValues(name, out var values) || _contentHeaders.NonValidated.TryGetValues(name, out values))
        {
            return values.ToString();
        }
        return null;
    }

    internal void SetBody(byte[] body)
    {
        _body = body;
        IsComplete = true;
    }

    internal static string DecodeText(byte[] bytes) =>
        Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0));

    internal List<ReadOnlyMemory<byte>> LendList() => _lent ??= new List<ReadOnlyMemory<byte>>(4);
}
