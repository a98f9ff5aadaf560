namespace Pesk.Engine.Http;

/// <summary>
/// Called on the main thread when an <see cref="HttpClientRequest"/> ends (any end state), and,
/// for a streaming request, with the state <see cref="HttpRequestState.Processing"/> whenever
/// new fragments are ready. The response is none when no answer came.
/// </summary>
public delegate void HttpRequestFinished(HttpClientRequest request, HttpClientResponse? response);
