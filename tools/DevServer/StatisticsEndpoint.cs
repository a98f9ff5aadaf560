using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Pesk.DevServer;

/// <summary>The statistics server: accepts every event post ("cmd", "param") and logs it.</summary>
public static class StatisticsEndpoint
{
    public static async Task<IResult> Handle(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            RequestNote.Set(context, "not a form");
            return Results.BadRequest();
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var cmd = form["cmd"].ToString();
        var param = form["param"].ToString();
        if (cmd.Length == 0 || param.Length == 0)
        {
            RequestNote.Set(context, "event without cmd or param");
            return Reply(1);
        }
        RequestNote.Set(context, $"event cmd={cmd} {Describe(param)}");
        return Reply(0);
    }

    /// <summary>"type=.. count=.." when the event text parses, then the text itself.</summary>
    public static string Describe(string param)
    {
        var head = "";
        try
        {
            if (JsonNode.Parse(param) is JsonObject fields)
                head = $"type={fields["type"]} count={fields["count"]} ";
        }
        catch (JsonException)
        {
            // The client writes values without escaping; such a text is logged as it came.
        }
        return head + "param=" + param;
    }

    private static IResult Reply(int code) =>
        Results.Text(new JsonObject { ["error_code"] = code }.ToJsonString(JsonText.Options), "application/json; charset=utf-8");
}
