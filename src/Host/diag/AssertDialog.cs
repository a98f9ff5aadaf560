using System.Collections.Concurrent;

namespace Pesk.Host;

/// <summary>The on-screen assert dialog. Requests from any thread are queued and shown on the main thread.</summary>
public static class AssertDialog
{
    private static readonly ConcurrentQueue<string> s_pending = new();

    /// <summary>Texts waiting to be shown, oldest first.</summary>
    public static IReadOnlyCollection<string> Pending => s_pending;

    public static void AssertMessageBox(string text) => s_pending.Enqueue(text ?? "");

    /// <summary>Takes the oldest waiting text.</summary>
    public static bool TryTake(out string text) => s_pending.TryDequeue(out text!);
}
