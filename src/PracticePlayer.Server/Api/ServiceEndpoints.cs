/*
 * Answers two POST calls: one returns the remote configuration for a set of attributes, the other
 * checks an analytics event and stores it. Both read their body through ReadObjectAsync, which
 * writes the error response itself and returns null, so a caller that gets null must return
 * without writing again. Fields are then checked one at a time, and the first failure ends the
 * call with its own error. The stores are asked only once those checks have passed, and
 * WritePayloadAsync wraps what they return. No state is kept here between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Services;

namespace PracticePlayer.Server.Api;

/// <summary>The remote-configuration and analytics services beside the web API.</summary>
internal sealed class ServiceEndpoints(ServerOptions options, RemoteConfigStore remoteConfig, AnalyticsStore analytics, ClientRateLimit eventLimit)
{
    public const string RemoteConfigPath = "/remote-config/fetch";
    public const string AnalyticsPath = "/analytics/event";
    private const int MaxParameters = 64;

    /// <summary>Body {"userAttributes": {...}, "appAttributes": {...}}; answers {"payload": {"status", "values"}}.</summary>
    public async Task FetchConfigAsync(HttpContext ctx)
    {
        var body = await ReadObjectAsync(ctx);
        if (body == null) return;
        if (!OptionalObject(body, "userAttributes", out var user) || !OptionalObject(body, "appAttributes", out var app))
        {
            await ApiRouter.WriteErrorAsync(ctx, 400, "userAttributes and appAttributes must be objects.");
            return;
        }
        // Either argument is null when the body leaves that member out or sets it to JSON null.
        await WritePayloadAsync(ctx, remoteConfig.Fetch(user, app));
    }

    /// <summary>
    /// Body {"name": text, "parameters": {text: value}, "installId": text (optional)}; stores the event,
    /// counted against the quota of its installation, or of the client address when it names none.
    /// </summary>
    public async Task StoreEventAsync(HttpContext ctx)
    {
        var client = ClientAddress.Of(ctx);
        // The limit comes before the body is read, so a refused client costs no reading or
        // parsing. Other methods take no token, as ReadObjectAsync answers them with 405. A token
        // is not given back when the event is rejected further down.
        if (HttpMethods.IsPost(ctx.Request.Method) && !eventLimit.TryTake(client, out var wait))
        {
            var refusal = eventLimit.Refusal("analytics events", wait);
            // Refusal has already rounded up to whole seconds with a floor of 1: a wait of 0.2 s
            // is sent as 1, 2.3 s as 3.
            ctx.Response.Headers.RetryAfter = refusal.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ApiRouter.WriteErrorAsync(ctx, refusal.Status, refusal.Message);
            return;
        }
        var body = await ReadObjectAsync(ctx);
        if (body == null) return;
        // A missing name, a number and a blank text all end up empty here and share the 400 below.
        // Trimming comes first, so outer spaces do not count towards the 100.
        var name = body["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s.Trim() : "";
        if (name.Length is 0 or > 100)
        {
            await ApiRouter.WriteErrorAsync(ctx, 400, "The event needs a name of 1 to 100 characters.");
            return;
        }
        // Missing parameters count as zero. A JSON null inside them reads as a C# null and passes,
        // while a nested object or array is refused.
        if (!OptionalObject(body, "parameters", out var parameters) || (parameters?.Count ?? 0) > MaxParameters
            || (parameters?.Any(p => p.Value is not (JsonValue or null)) ?? false))
        {
            await ApiRouter.WriteErrorAsync(ctx, 400, $"parameters must be an object of at most {MaxParameters} plain values.");
            return;
        }
        var installId = body["installId"] is JsonValue iv && iv.TryGetValue<string>(out var si) ? si.Trim() : "";
        // Missing or JSON null means no installation was named; a member that is there but blank
        // or not a text is an error, not a silent fall back to the address.
        if (installId.Length > 100 || (body["installId"] != null && installId.Length == 0))
        {
            await ApiRouter.WriteErrorAsync(ctx, 400, "installId must be a text of 1 to 100 characters.");
            return;
        }
        // A node can have only one parent and parameters still belongs to body; the clone is free
        // to be placed in another node.
        var stored = (JsonObject?)parameters?.DeepClone() ?? new JsonObject();
        // Measured on the text as serialised again, so spacing in the request does not count.
        if (AnalyticsStore.Bytes(name, stored.ToJsonString()) > options.AnalyticsEventMaxBytes)
        {
            await ApiRouter.WriteErrorAsync(ctx, 413, $"The event is larger than {options.AnalyticsEventMaxBytes} bytes.");
            return;
        }
        // The prefixes keep the two kinds of quota key apart, even if an installId reads like an
        // address.
        var id = analytics.Add(name, stored, installId.Length > 0 ? "install " + installId : "client " + client);
        await WritePayloadAsync(ctx, new JsonObject { ["stored"] = id });
    }

    /// <summary>
    /// The result tells a wrong type from an absence, which value alone cannot: a missing member
    /// gives true and null, the number 5 gives false and null.
    /// </summary>
    private static bool OptionalObject(JsonObject body, string name, out JsonObject? value)
    {
        value = body[name] as JsonObject;
        return body[name] is null or JsonObject;
    }

    private static Task WritePayloadAsync(HttpContext ctx, JsonNode payload)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(new JsonObject { ["payload"] = payload }.ToJsonString());
    }

    /// <summary>The body as a JSON object (empty: an empty object); on failure the error is answered and null returned.</summary>
    private async Task<JsonObject?> ReadObjectAsync(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.Headers.Allow = "POST";
            await ApiRouter.WriteErrorAsync(ctx, 405, "Only POST is taken here.");
            return null;
        }
        var max = options.RequestMaxBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while (true)
        {
            try { n = await ApiRouter.ReadChunkAsync(ctx, chunk); }
            catch (ApiException e)
            {
                await ApiRouter.WriteErrorAsync(ctx, e.Status, e.Message);
                return null;
            }
            if (n == 0) break;
            // Checked before the chunk is kept, on bytes really received, so the buffer never
            // passes max; a body of exactly max bytes is accepted.
            if (buffer.Length + n > max)
            {
                await ApiRouter.WriteErrorAsync(ctx, 413, $"The body is larger than {max} bytes.");
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0) return new JsonObject();
        try
        {
            if (JsonNode.Parse(buffer.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) is JsonObject o)
            {
                // Forces the lazy nodes to be read while the catch below still applies.
                ReadAll(o);
                return o;
            }
        }
        // Nodes read their members and texts only when asked: a member named twice, text that is not
        // UTF-8 or a lone surrogate escape would otherwise surface later, outside this check.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { }
        // Reached by malformed JSON, by a text ReadAll rejects, and by valid JSON whose root is
        // not an object.
        await ApiRouter.WriteErrorAsync(ctx, 400, "The body must be a JSON object.");
        return null;
    }

    /// <summary>
    /// Recursion is bounded by the MaxDepth of 16 given to the parser.
    /// </summary>
    private static void ReadAll(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                // U+0000 is no character a text of ours holds, and PostgreSQL cannot store it.
                foreach (var (k, v) in o)
                {
                    if (k.Contains('\0')) throw new JsonException("a name holds U+0000");
                    ReadAll(v);
                }
                break;
            case JsonArray a:
                foreach (var v in a) ReadAll(v);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                if (v.GetValue<string>().Contains('\0')) throw new JsonException("a text holds U+0000");
                break;
        }
    }
}
