using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Pesk.DevServer;

/// <summary>
/// The update server's form endpoint: "version" answers that the given app version is current,
/// where the hot resources are and how to download them; "stop_notify" answers that no stop
/// notice is in force.
/// </summary>
public sealed class UpdateEndpoint(DevServerOptions options, Func<string> hotResBaseUrl)
{
    public async Task<IResult> Handle(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            RequestNote.Set(context, "not a form");
            return Results.BadRequest();
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var cmd = form["cmd"].ToString();
        switch (cmd)
        {
            case "version":
                RequestNote.Set(context, $"cmd=version param={form["param"]} type={form["type"]} version={form["version"]}");
                return Json(VersionReply(context.Connection.RemoteIpAddress?.ToString() ?? ""));
            case "stop_notify":
                RequestNote.Set(context, "cmd=stop_notify");
                return Json(StopNotifyReply());
            default:
                RequestNote.Set(context, "unknown cmd=" + cmd);
                return Json(new JsonObject { ["error_code"] = 1 });
        }
    }

    public JsonObject VersionReply(string clientIp)
    {
        var record = new JsonObject
        {
            ["version"] = options.AppVersion,
            ["clientIp"] = clientIp,
            ["down_merge"] = options.DownMerge.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["url"] = Pesk.Host.Platform.DESEncrypt.encrypt(hotResBaseUrl()),
        };
        if (options.DownType is { } type)
            record["down_type"] = type.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (options.DownSwitch is { } downSwitch)
            record["down_switch"] = downSwitch.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["error_code"] = 0,
            ["version"] = new JsonArray { record },
        };
    }

    /// <summary>Any code but 0 means "no notice"; the array is present in every reply.</summary>
    public static JsonObject StopNotifyReply() => new()
    {
        ["error_code"] = 1,
        ["stop_notify"] = new JsonArray(),
    };

    private static IResult Json(JsonObject body) =>
        Results.Text(body.ToJsonString(JsonText.Options), "application/json; charset=utf-8");
}
