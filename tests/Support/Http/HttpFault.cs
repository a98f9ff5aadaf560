namespace Pesk.Testing.Http;

/// <summary>How an answer of the <see cref="TestHttpServer"/> goes wrong.</summary>
public enum HttpFault
{
    /// <summary>The answer as it is.</summary>
    None,

    /// <summary>No answer: the request is read and the connection held open until the server stops.</summary>
    Hang,

    /// <summary>The headers announce the whole body; its first part follows (<see cref="TestResponse.FaultAt"/> bytes, all but the last by default), then an orderly close.</summary>
    ShortBody,

    /// <summary>The headers announce the whole body; its first part follows (<see cref="TestResponse.FaultAt"/> bytes, half by default), then a reset.</summary>
    CutBody,

    /// <summary>The headers announce the whole body; its first part follows, then nothing until the server stops.</summary>
    Stall,

    /// <summary>
    /// Range headers go unseen: the handler is asked as if none had been sent, so a ranged answer comes whole with 200
    /// (the request is recorded as sent). A fault of the server or of the next requests; on one answer it means nothing.
    /// </summary>
    IgnoreRange,
}
