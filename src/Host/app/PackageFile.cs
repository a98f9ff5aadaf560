using Pesk.Engine;

namespace Pesk.Host;

/// <summary>Reads a file of the package data folder as a wait for a stepped routine.</summary>
internal static class PackageFile
{
    public static Request Read(string url) => new(url);

    internal sealed class Request : IRoutineWait
    {
        private readonly Task<byte[]> _task;

        public Request(string url)
        {
            var path = url.StartsWith("file://", StringComparison.Ordinal) ? new Uri(url).LocalPath : url;
            _task = Task.Run(() => File.ReadAllBytes(path));
        }

        public bool KeepWaiting => !_task.IsCompleted;

        public string? Error => _task.IsFaulted ? _task.Exception!.InnerException!.Message : null;

        public byte[] Bytes => _task.IsCompletedSuccessfully ? _task.Result : Array.Empty<byte>();

        public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    }
}
