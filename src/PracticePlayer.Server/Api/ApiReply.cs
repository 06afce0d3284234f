using System.Text;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Api;

/// <summary>What a call answers: a JSON payload, raw text, or a file from disk.</summary>
internal abstract class ApiReply : IDisposable
{
    public static ApiReply Payload(JsonNode? payload) => new JsonReply(payload);

    /// <summary>A payload already written as JSON text (kept ready for replies asked for often).</summary>
    public static ApiReply PayloadJson(string payloadJson) => new BytesReply(Encoding.UTF8.GetBytes("{\"payload\":" + payloadJson + "}"), JsonType);

    /// <summary>A whole JSON reply already encoded (kept per catalogue version); the bytes are sent as they are.</summary>
    public static ApiReply JsonBytes(byte[] reply) => new BytesReply(reply, JsonType);

    private const string JsonType = "application/json; charset=utf-8";
    public static ApiReply Text(string text, string contentType = "text/plain; charset=utf-8") => new BytesReply(Encoding.UTF8.GetBytes(text), contentType);
    public static ApiReply File(string path, string contentType) => new FileReply(path, contentType);

    /// <summary>A track still being rendered, sent page by page as it is made (its length is not known yet).</summary>
    public static ApiReply Live(Rendering.LiveTrack track, string contentType) => new LiveReply(track, contentType);

    /// <summary>A rendered track held open while it is sent, so that the render budget cannot remove it meanwhile.</summary>
    public static ApiReply Track(TrackRenderer.HeldTrack held) => new TrackReply(held);

    /// <summary>
    /// A refusal answered without throwing it, for calls that a flood meets by the thousand; the
    /// router counts these into one summary line per interval instead of a line each.
    /// </summary>
    public static ApiReply Refused(ApiException refusal) => new RefusedReply(refusal);

    public ApiException? Refusal => (this as RefusedReply)?.Reason;

    public abstract Task WriteAsync(HttpContext ctx);

    private sealed class RefusedReply(ApiException reason) : ApiReply
    {
        public ApiException Reason { get; } = reason;

        public override Task WriteAsync(HttpContext ctx)
        {
            if (Reason.RetryAfterSeconds > 0) ctx.Response.Headers.RetryAfter = Reason.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return ApiRouter.WriteErrorAsync(ctx, Reason.Status, Reason.Message);
        }
    }

    /// <summary>Lets go of what the reply held for its sending, once it is sent or has failed.</summary>
    public virtual void Dispose() { }

    private sealed class TrackReply(TrackRenderer.HeldTrack held) : ApiReply
    {
        public override async Task WriteAsync(HttpContext ctx)
        {
            ctx.Response.ContentType = "audio/ogg";
            ctx.Response.ContentLength = held.Stream.Length;
            await held.Stream.CopyToAsync(ctx.Response.Body, 64 * 1024, ctx.RequestAborted);
        }

        public override void Dispose() => held.Dispose();
    }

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

    private sealed class LiveReply(Rendering.LiveTrack track, string contentType) : ApiReply
    {
        public override async Task WriteAsync(HttpContext ctx)
        {
            ctx.Response.ContentType = contentType;
            try
            {
                await track.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
                // The reply ends when the render has let go of the client's turn, as one from the file would.
                await track.Released.WaitAsync(ctx.RequestAborted);
            }
            catch (IOException)
            {
                // The render failed after the reply began: break the connection rather than end a file short.
                ctx.Abort();
            }
        }
    }
}
