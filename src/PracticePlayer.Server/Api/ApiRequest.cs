namespace PracticePlayer.Server.Api;

/// <summary>One call of the web API: its module, the endpoint segments after it and the text members of its body.</summary>
internal sealed class ApiRequest(string method, string module, IReadOnlyList<string> segments, IReadOnlyDictionary<string, string>? body,
    string client = "", string? accountId = null)
{
    public string Method { get; } = method;
    public string Module { get; } = module;

    /// <summary>The caller's network address, which limits apply to.</summary>
    public string Client { get; } = client;

    /// <summary>The account the app says it acts for (the account header), or null.</summary>
    public string? AccountId { get; } = accountId;

    /// <summary>Whether the caller takes a track's pages as they are rendered (the live pages header).</summary>
    public bool TakesLivePages { get; init; }

    /// <summary>The endpoint split at "/"; empty segments are kept (a missing date between two slashes).</summary>
    public IReadOnlyList<string> Segments { get; } = segments;

    /// <summary>Body members, or null for a call without body.</summary>
    public IReadOnlyDictionary<string, string>? Body { get; } = body;

    public string Endpoint => string.Join('/', Segments);

    public string Required(string member) =>
        Body != null && Body.TryGetValue(member, out var v) ? v : throw new ApiException(400, $"The body lacks the member \"{member}\".");

    public string? Optional(string member) => Body != null && Body.TryGetValue(member, out var v) ? v : null;

    public string Segment(int index, string what) =>
        index < Segments.Count && Segments[index].Length > 0 ? Segments[index] : throw new ApiException(400, $"The path lacks the {what}.");

    public int IntSegment(int index, string what)
    {
        var s = Segment(index, what);
        return int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ApiException(400, $"The {what} must be a whole number.");
    }
}
