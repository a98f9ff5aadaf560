namespace Pesk.Testing.Http;

/// <summary>The server of <see cref="TestHttpServer.Samples"/> as a class fixture: one for all the tests of a class.</summary>
public sealed class SampleHttpServer : IDisposable
{
    public TestHttpServer Http { get; } = TestHttpServer.Samples();

    public void Dispose() => Http.Dispose();
}
