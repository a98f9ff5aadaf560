using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pesk.DevServer;

/// <summary>Replies are written with only the escapes JSON needs, so Base64 text reads as sent.</summary>
public static class JsonText
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
