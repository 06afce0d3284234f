using System.Text;
using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Api;

/// <summary>What a call answers: a JSON payload, raw text, or a file from disk.</summary>
internal abstract class ApiReply
{
    public static ApiReply Payload(JsonNode? payload) => new JsonReply(payload);

    /// <summary>A payload already written as JSON text (kept ready for replies asked for often).</summary>
    public static ApiReply PayloadJson(string payloadJson) => new BytesReply(Encoding.UTF8.GetBytes("{\"payload\":" + payloadJson + "}"), JsonType);

    private const string JsonType = "application/json; charset=utf-8";
    public static ApiReply Text(string text, string contentType = "text/plain; charset=utf-8") => new BytesReply(Encoding.UTF8.GetBytes(text), contentType);
    public static ApiReply File(string path, string contentType) => new FileReply(path, contentType);

    public abstract Task WriteAsync(HttpContext ctx);

    private sealed class JsonReply(JsonNode? payload) : ApiReply
    {
        public override Task WriteAsync(HttpContext ctx)
        {
            // Written around the payload rather than by adding it to a new object, which would need a copy.
            ctx.Response.ContentType = JsonType;
            return ctx.Response.WriteAsync("{\"payload\":" + (payload?.ToJsonString() ?? "null") + "}");
        }
    }

    private sealed class BytesReply(byte[] bytes, string contentType) : ApiReply
    {
        public override Task WriteAsync(HttpContext ctx)
        {
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = bytes.Length;
            return ctx.Response.Body.WriteAsync(bytes).AsTask();
        }
    }

    private sealed class FileReply(string path, string contentType) : ApiReply
    {
        public override Task WriteAsync(HttpContext ctx)
        {
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = new FileInfo(path).Length;
            return ctx.Response.SendFileAsync(path);
        }
    }
}
