using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server.Import;

/// <summary>One run of an outside program: which tool, its arguments (passed as they are, never through a shell), and how long it may take.</summary>
internal sealed record ToolRequest(string Tool, IReadOnlyList<string> Arguments, TimeSpan TimeLimit);

internal sealed record ToolResult(int ExitCode, string Output, string Errors, TimeSpan Took);

/// <summary>A tool found on this machine, with the version it says it is.</summary>
internal sealed record ToolInfo(string Name, string Path, string Version);

/// <summary>
/// The outside programs the importer uses. Each is looked for once, and asked its version, before its
/// first use; a tool that is missing is a capability the server lacks, said in the log, not a failure.
/// </summary>
internal sealed class ExternalTools
{
    public const string RubberBand = "rubberband";
    public const string Ffmpeg = "ffmpeg";

    private sealed record Known(string Package, string VersionArgument, string VersionPrefix, string Gives);

    private static readonly Dictionary<string, Known> Tools = new()
    {
        [RubberBand] = new("rubberband-cli", "--version", "", "tempo, transposition and tuning variants of recorded stems"),
        [Ffmpeg] = new("ffmpeg", "-version", "ffmpeg version", "reading FLAC and other audio that is not WAV, MP3 or Ogg Vorbis"),
    };

    private readonly ILogger _log;
    private readonly IReadOnlyList<string> _searchPath;
    private readonly Dictionary<string, Lazy<ToolInfo?>> _found = new();

    /// <summary>Tools are looked for on <paramref name="searchPath"/> (default: $PATH).</summary>
    public ExternalTools(ILogger log, IReadOnlyList<string>? searchPath = null)
    {
        _log = log;
        _searchPath = searchPath ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in Tools.Keys) _found[name] = new Lazy<ToolInfo?>(() => Probe(name));
    }

    public ToolInfo? Find(string tool) => _found.TryGetValue(tool, out var f) ? f.Value : null;

    public bool Has(string tool) => Find(tool) != null;

    /// <summary>What a missing tool would give, and where it comes from.</summary>
    public static string WhatItGives(string tool) =>
        Tools.TryGetValue(tool, out var k) ? $"the program '{tool}' (Debian package {k.Package}) would give {k.Gives}" : tool;

    /// <summary>Checks every tool now and says in the log what the server can and cannot do.</summary>
    public void LogCapabilities()
    {
        foreach (var name in Tools.Keys)
        {
            if (Find(name) is { } t) _log.LogInformation("import: {Tool} {Version} at {Path}", name, t.Version, t.Path);
            else _log.LogWarning("import: {Tool} is not installed; {Gives}", name, WhatItGives(name));
        }
    }

    public ToolResult Run(ToolRequest request, CancellationToken cancel = default)
    {
        var tool = Find(request.Tool) ?? throw new ImportException(WhatItGives(request.Tool) + ", but it is not installed.");
        return Start(tool.Path, request.Arguments, request.TimeLimit, cancel);
    }

    private ToolInfo? Probe(string name)
    {
        var known = Tools[name];
        var path = _searchPath.Select(d => System.IO.Path.Combine(d, name)).FirstOrDefault(File.Exists);
        if (path == null) return null;
        try
        {
            var r = Start(path, [known.VersionArgument], TimeSpan.FromSeconds(10), CancellationToken.None);
            var text = (r.Output + "\n" + r.Errors).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "";
            if (!text.StartsWith(known.VersionPrefix, StringComparison.Ordinal) || text.Length == 0)
            {
                _log.LogWarning("import: {Path} does not answer as {Tool} does ({Text})", path, name, text);
                return null;
            }
            return new ToolInfo(name, path, text[known.VersionPrefix.Length..].Trim().Split(' ')[0]);
        }
        catch (Exception e) when (e is ImportException or System.ComponentModel.Win32Exception or IOException)
        {
            _log.LogWarning("import: {Path} does not run: {Reason}", path, e.Message);
            return null;
        }
    }

    private static ToolResult Start(string path, IReadOnlyList<string> arguments, TimeSpan limit, CancellationToken cancel)
    {
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new ImportException($"{path} did not start.");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        var errors = process.StandardError.ReadToEndAsync(cancel);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        try { process.WaitForExitAsync(timeout.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit();
            throw new ImportException(cancel.IsCancellationRequested
                ? $"{System.IO.Path.GetFileName(path)} was stopped."
                : $"{System.IO.Path.GetFileName(path)} took longer than {limit.TotalSeconds:0} s and was stopped.");
        }
        return new ToolResult(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult(), watch.Elapsed);
    }
}
