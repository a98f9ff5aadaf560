using Microsoft.AspNetCore.Http;

namespace Pesk.DevServer;

/// <summary>A short text a handler adds to its request's log line.</summary>
public static class RequestNote
{
    public const string Key = "pesk.note";

    public static void Set(HttpContext context, string note) => context.Items[Key] = note;
}
