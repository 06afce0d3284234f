using System.Text;
using System.Text.Json.Nodes;

namespace PracticePlayer.Server;

/// <summary>What a call answers: a JSON payload, raw text, or a file from disk.</summary>
internal abstract class ApiReply
{
    public static ApiReply Payload(JsonNode? payload) => new JsonReply(payload);
    public static ApiReply Text(string text, string contentType = "text/plain; charset=utf-8") => new BytesReply(Encoding.UTF8.GetBytes(text), contentType);
    public static ApiReply File(string path, string contentType) => new FileReply(path, contentType);

    public abstract Task WriteAsync(HttpContext ctx);

    private sealed class JsonReply(JsonNode? payload) : ApiReply
    {
        public override Task WriteAsync(HttpContext ctx)
        {
            var body = new JsonObject { ["payload"] = payload?.DeepClone() };
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return ctx.Response.WriteAsync(body.ToJsonString());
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
