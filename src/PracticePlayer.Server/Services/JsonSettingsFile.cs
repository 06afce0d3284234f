/*
 * Caches one JSON file as an object and reloads it on demand, driven by its last write time. Read
 * compares that time with the stamp of the previous load and hands out a copy; Write swaps the
 * file and clears the stamp, so the following Read loads it anew. Both hold the same lock, which
 * guards the stamp and the content together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Services;

/// <summary>An operator's JSON file, re-read when it changes; a broken file keeps the last good content and is logged.</summary>
internal sealed class JsonSettingsFile(string path, ILogger log)
{
    private readonly Lock _lock = new();
    private DateTime _stamp = DateTime.MinValue;
    private JsonObject _content = new();

    public string Path => path;

    public JsonObject Read()
    {
        lock (_lock)
        {
            var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
            // Any difference counts, so a file restored with an older date is loaded too.
            if (stamp != _stamp)
            {
                // Set before parsing, so a broken file is tried and logged once per change, not at
                // each call.
                _stamp = stamp;
                try
                {
                    _content = stamp == DateTime.MinValue
                        ? new JsonObject()
                        : JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                          ?? throw new JsonException("not a JSON object");
                }
                catch (Exception e) when (e is JsonException or IOException)
                {
                    log.LogWarning("ignoring {File}: {Reason}", System.IO.Path.GetFileName(path), e.Message);
                }
            }
            // Callers may change what they get, as VersionCheck.Update does, without touching the
            // cached object.
            return (JsonObject)_content.DeepClone();
        }
    }

    /// <summary>Replaces the file's content as a whole: written beside it and renamed over it.</summary>
    public void Write(JsonObject content)
    {
        lock (_lock)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, content.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            _stamp = DateTime.MinValue; // read again at the next request
        }
    }

    public void WriteIfMissing(JsonObject content)
    {
        if (File.Exists(path)) return;
        PrivateStorage.CreateFolder(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
