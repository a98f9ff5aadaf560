using Pesk.Engine.Web;

namespace Pesk.Host.Update;

/// <summary>The streaming receiver of a range: collects the chunks in a growing buffer and reports each one to its request.</summary>
public sealed class HttpDownloadHandler : StreamingReceiver
{
    private readonly IFileWriter m_buffer = new FileWriterBuffer();
    private readonly HttpRequest m_request;

    public HttpDownloadHandler(HttpRequest request) => m_request = request;

    public override byte[]? Data => m_buffer.Data;

    protected override bool ReceiveData(byte[] data, int length)
    {
        if (data is null || length <= 0)
            return true;
        m_buffer.Write(data, 0, length);
        m_request.OnReceiveDataProc(length);
        return true;
    }

    protected override void CompleteContent() => m_buffer.WriteEnd();
}
