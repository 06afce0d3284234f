using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Storage;

namespace PracticePlayer.Server.Content;

/// <summary>
/// Where the catalogue's documents live, named as in the content folder: "ID/piece.json",
/// "ID/score.json" and "filters.json". A folder serves one instance or a share; the object store
/// serves instances that reach no common folder.
/// </summary>
internal interface IContentStorage
{
    /// <summary>Where, for the log.</summary>
    string Description { get; }

    /// <summary>A text that changes whenever a document does; asked about once a second, so it must be cheap.</summary>
    string Stamp();

    /// <summary>Every document, with a version that changes when the document does.</summary>
    IReadOnlyList<(string Name, string Version)> List();

    /// <summary>A document's bytes; null when there is no such document.</summary>
    byte[]? Read(string name);

    /// <summary>Writes each document whole, then changes the stamp.</summary>
    void Write(IReadOnlyList<(string Name, byte[] Bytes)> documents);

    /// <summary>Removes every file of one piece (its documents and what lies beside them), then changes the stamp.</summary>
    void DeletePiece(string id);

    /// <summary>Whether it holds no document yet (a fresh server seeds the demo catalogue there).</summary>
    bool IsEmpty { get; }

    /// <summary>Whether it answers now (the health check).</summary>
    Task<bool> AnswersAsync(CancellationToken cancel);
}

/// <summary>The storage did not answer: what was read so far must not be taken for the whole.</summary>
internal sealed class ContentUnavailableException(string message, Exception inner) : IOException(message, inner);

/// <summary>The content folder: in the data folder, or in a folder that every instance reaches.</summary>
internal sealed class ContentFolder(string folder) : IContentStorage
{
    public string Description => folder;

    // File sizes and times: a piece copied in by hand shows as well as one the server wrote.
    public string Stamp()
    {
        if (!Directory.Exists(folder)) return "none";
        return string.Join('|', List().Select(d => d.Name + ":" + d.Version));
    }

    public IReadOnlyList<(string Name, string Version)> List()
    {
        if (!Directory.Exists(folder)) return [];
        var list = new List<(string, string)>();
        foreach (var f in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var fi = new FileInfo(f);
            list.Add((Path.GetRelativePath(folder, f).Replace('\\', '/'), $"{fi.Length}:{fi.LastWriteTimeUtc.Ticks}"));
        }
        return list;
    }

    public byte[]? Read(string name)
    {
        try { return File.ReadAllBytes(Path.Combine(folder, name)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    public void Write(IReadOnlyList<(string Name, byte[] Bytes)> documents)
    {
        foreach (var (name, bytes) in documents)
        {
            var path = Path.Combine(folder, name);
            PrivateStorage.CreateFolder(Path.GetDirectoryName(path)!);
            // Whole or not at all, so another instance reading the share never takes half a document.
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
    }

    public void DeletePiece(string id)
    {
        var path = Path.Combine(folder, id);
        // The documents go first, so that no instance reads a piece whose stems are half gone.
        foreach (var name in new[] { "piece.json", "score.json" })
            File.Delete(Path.Combine(path, name));
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    public bool IsEmpty => !Directory.Exists(folder) || !Directory.EnumerateFileSystemEntries(folder).Any();

    // The folder is made on start; an unmounted share shows an empty mount point without it.
    public Task<bool> AnswersAsync(CancellationToken cancel) => Task.FromResult(Directory.Exists(folder));
}

/// <summary>
/// The content in the object store, under "content/" beside the rendered tracks. Every write ends
/// with a new stamp object, so an instance learns of another's change from one small request.
/// </summary>
internal sealed class StoredContent(ObjectStore store) : IContentStorage
{
    private const string Root = "content/";
    private const string StampName = Root + "catalogue.stamp";

    public string Description => $"{Root} in {store.Description}";

    public string Stamp() => Call(() => store.TagAsync(StampName)) ?? "none";

    public IReadOnlyList<(string Name, string Version)> List() =>
        Call(() => store.ListAsync(Root))
            .Where(o => o.Name.EndsWith(".json", StringComparison.Ordinal))
            .Select(o => (o.Name[Root.Length..], o.Tag))
            .OrderBy(o => o.Item1, StringComparer.Ordinal)
            .ToList();

    public byte[]? Read(string name) => Call(() => store.ReadAsync(Root + name));

    public void Write(IReadOnlyList<(string Name, byte[] Bytes)> documents)
    {
        foreach (var (name, bytes) in documents)
            Call(async () =>
            {
                await store.PutAsync(Root + name, bytes, "application/json");
                return true;
            });
        Call(async () =>
        {
            await store.PutAsync(StampName, System.Text.Encoding.ASCII.GetBytes(Guid.NewGuid().ToString("N")), "text/plain");
            return true;
        });
    }

    public void DeletePiece(string id)
    {
        var names = Call(() => store.ListAsync($"{Root}{id}/")).Select(o => o.Name).OrderBy(n => n.EndsWith(".json", StringComparison.Ordinal) ? 0 : 1).ToList();
        foreach (var name in names)
            Call(async () =>
            {
                await store.DeleteAsync(name);
                return true;
            });
        Call(async () =>
        {
            await store.PutAsync(StampName, System.Text.Encoding.ASCII.GetBytes(Guid.NewGuid().ToString("N")), "text/plain");
            return true;
        });
    }

    public bool IsEmpty => List().Count == 0;

    public Task<bool> AnswersAsync(CancellationToken cancel) => store.AnswersAsync(cancel);

    // The catalogue is read on request threads under its lock; the store's client only speaks async.
    private static T Call<T>(Func<Task<T>> call)
    {
        try { return Task.Run(call).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException or HttpRequestException
                                      or OperationCanceledException or IOException)
        {
            throw new ContentUnavailableException("the object store does not answer: " + e.Message, e);
        }
    }
}
