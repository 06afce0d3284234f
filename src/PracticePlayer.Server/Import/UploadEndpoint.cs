using System.IO.Compression;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Accounts;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Import;

/// <summary>
/// "piece/upload": a teacher whom the operator granted the right puts a piece on the server for
/// everyone or for one of their groups. The body holds the account ("_id"), the file's "name", its
/// bytes in base64 ("data"; a MIDI or MusicXML file, one audio file, or a .zip of stems) and, where
/// the file does not say, "title", "bpm", "meter", "marks" ("0:12=Verse;1:05=Chorus"), "collection"
/// and "group". The uploads keep to a quota of disk space; what is refused is told why with a 4xx.
/// </summary>
internal sealed class UploadEndpoint(ServerCore core, ILogger log)
{
    public const string Module = "piece/upload";
    public const string DefaultCollection = "Uploads";
    private const int MaxZipEntries = StemImporter.MaxStems * 4;

    public void Register(ApiRouter router) => router.Register(Module, ["POST"], core.Options.UploadMaxBytes * 4 / 3 + 32 * 1024, HandleAsync);

    private async Task<ApiReply> HandleAsync(ApiRequest r, CancellationToken cancel)
    {
        var accountId = r.Optional("_id") ?? r.AccountId ?? throw new ApiException(401, "Name the uploading account in \"_id\".");
        var user = (accountId.Length == 32 ? await core.Users.GetRecentAsync(accountId, cancel) : null)
                   ?? throw new ApiException(401, "There is no such account.");
        if (!user.Confirmed || !user.IsTeacher || !core.Uploads.MayUpload(user.Id))
            throw new ApiException(403, "This account may not upload pieces; the operator grants a teacher the right with the command \"uploader\".");
        var group = r.Optional("group") is { Length: > 0 } g ? g.Trim() : null;
        if (group != null && !user.Groups.Contains(group, StringComparer.Ordinal))
            throw new ApiException(403, $"The account is not in the group \"{group}\", so it cannot upload for it.");

        var name = Path.GetFileName(r.Required("name").Trim());
        if (name.Length == 0 || name.Length > 200) throw new ApiException(400, "The \"name\" must be a file name such as song.mid.");
        byte[] data;
        try { data = Convert.FromBase64String(r.Required("data")); }
        catch (FormatException) { throw new ApiException(400, "The \"data\" is not base64."); }
        if (data.Length == 0) throw new ApiException(400, "The file is empty.");
        if (data.Length > core.Options.UploadMaxBytes)
            throw new ApiException(413, $"The file is larger than {Size(core.Options.UploadMaxBytes)}, which is the most one upload may be.");
        var used = core.Uploads.UsedBytes();
        if (used + data.Length > core.Options.UploadQuotaBytes)
            throw new ApiException(413, $"The server's space for uploads is full ({Size(used)} of {Size(core.Options.UploadQuotaBytes)} used).");

        ImportOptions options;
        try
        {
            var args = new List<string>();
            foreach (var member in new[] { "title", "bpm", "meter", "collection" })
                if (r.Optional(member) is { Length: > 0 } v) args.AddRange(["--" + member, v]);
            foreach (var mark in (r.Optional("marks") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                args.AddRange(["--mark", mark]);
            options = ImportOptions.Take(args);
        }
        catch (ImportException e) { throw new ApiException(400, e.Message); }
        options.Collection ??= DefaultCollection;
        options.Group = group;
        var id = r.Optional("id") is { Length: > 0 } wanted ? wanted : null;

        var folder = Directory.CreateTempSubdirectory("pp-upload-").FullName;
        try
        {
            var source = Unpack(name, data, folder);
            var imported = await Task.Run(() => new ImportService(core.Catalogue, core.Tools).Import(source, id, options), cancel);
            var piece = imported.Entry;
            // Stems are kept decoded, so a piece may take more room than its upload did.
            var now = core.Uploads.UsedBytes();
            if (now + imported.StoredBytes > core.Options.UploadQuotaBytes)
            {
                core.Catalogue.Remove(piece.Id);
                throw new ApiException(413, $"The piece would take {Size(imported.StoredBytes)}, more than is left of the server's space for uploads ({Size(now)} of {Size(core.Options.UploadQuotaBytes)} used).");
            }
            core.Uploads.Count(piece.Id, imported.StoredBytes);
            log.LogInformation("upload: {Piece} by {Account} for {For}", piece.Id, user.Id[..6], group ?? "everyone");
            return ApiReply.Payload(new JsonObject
            {
                ["id"] = piece.Id,
                ["title"] = (string?)piece.Document["title"],
                ["tracks"] = piece.TrackCount,
                ["for"] = group ?? "everyone",
                ["warnings"] = new JsonArray(imported.Warnings.Select(w => (JsonNode)w).ToArray()),
            });
        }
        catch (ImportException e) { throw new ApiException(e.Message.Contains("already has a piece", StringComparison.Ordinal) ? 409 : 422, "The piece cannot be imported: " + e.Message); }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.#} MiB" : $"{Math.Ceiling(bytes / 1024.0):0} KiB";

    /// <summary>The uploaded file in a folder of its own; a .zip becomes the folder of its audio files.</summary>
    private static string Unpack(string name, byte[] data, string folder)
    {
        if (!name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            var file = Path.Combine(folder, name);
            File.WriteAllBytes(file, data);
            return file;
        }
        var stems = Directory.CreateDirectory(Path.Combine(folder, Path.GetFileNameWithoutExtension(name) is { Length: > 0 } n ? n : "stems")).FullName;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxZipEntries) throw new ApiException(400, $"The archive holds more than {MaxZipEntries} files.");
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                // Only the file's own name counts: nothing in an archive says where on the server it goes.
                var file = Path.GetFileName(entry.FullName);
                if (file.Length == 0 || !StemImporter.IsAudioFile(file)) continue;
                total += entry.Length;
                if (total > 4L * data.Length + (256 << 20)) throw new ApiException(400, "The archive unpacks to far more than it holds.");
                entry.ExtractToFile(Path.Combine(stems, file), overwrite: true);
            }
        }
        catch (InvalidDataException e) { throw new ApiException(400, "The .zip file is damaged: " + e.Message); }
        return stems;
    }
}
