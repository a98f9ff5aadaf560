namespace Pesk.Engine.Http;

/// <summary>The state of an <see cref="HttpClientRequest"/>. The last four are the failed ends.</summary>
public enum HttpRequestState
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}
