namespace Felt.Engine;

/// <summary>
/// Where an <see cref="HttpCall"/> stands. The numbers are part of the contract (scripts see them);
/// completions carry <see cref="Finished"/> to <see cref="TimedOut"/>.
/// </summary>
public enum HttpCallState
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    /// <summary>A response arrived whole, whatever its status code.</summary>
    Finished = 3,
    /// <summary>No usable response: the call's failure says why.</summary>
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}

public enum HttpVerb
{
    Get,
    Post,
}

/// <summary>
/// Completion of a call, on the main thread. For a streamed call it also runs with
/// <see cref="HttpCallState.Processing"/> whenever new fragments are ready. The reply is null
/// unless the state is <see cref="HttpCallState.Finished"/> or <see cref="HttpCallState.Processing"/>.
/// </summary>
public delegate void HttpCallDone(HttpCall call, HttpReply? reply);

/// <summary>Bytes of the body received so far and the announced total (-1 when unknown), on the main thread.</summary>
public delegate void HttpCallProgress(HttpCall call, long received, long total);

/// <summary>Work finished off the main thread, handed over at the next frame start.</summary>
internal interface IMainThreadDelivery
{
    void Deliver();
}
