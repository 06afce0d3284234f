using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace PracticePlayer.Server.Storage;

/// <summary>
/// An S3-compatible object store for what several instances share: the rendered tracks, under the
/// names the render folder uses, and the content catalogue, under "content/". s3://BUCKET[/PREFIX][?endpoint=URL&amp;region=NAME]; the keys come from
/// AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, never from the command line.
/// </summary>
internal sealed class ObjectStore : IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly string _bucket;
    private readonly string _prefix;

    public ObjectStore(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != "s3" || uri.Host.Length == 0)
            throw new ArgumentException("The store must look like s3://bucket/prefix?endpoint=http://host:port.");
        _bucket = uri.Host;
        _prefix = uri.AbsolutePath.Trim('/') is { Length: > 0 } p ? p + "/" : "";
        var query = uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => Uri.UnescapeDataString(kv[0]), kv => kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "", StringComparer.OrdinalIgnoreCase);
        var key = Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID");
        var secret = Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY");
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(secret))
            throw new ArgumentException("The store needs its keys in AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY.");
        var config = new AmazonS3Config
        {
            AuthenticationRegion = query.GetValueOrDefault("region", "us-east-1"),
            // Checksums only where the call needs them: not every S3-compatible store knows the newer ones.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromSeconds(60),
        };
        if (query.TryGetValue("endpoint", out var endpoint) && endpoint.Length > 0)
        {
            config.ServiceURL = endpoint;
            config.ForcePathStyle = true;
        }
        else config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(config.AuthenticationRegion);
        _client = new AmazonS3Client(new BasicAWSCredentials(key, secret), config);
        Description = $"s3://{_bucket}/{_prefix}" + (config.ServiceURL is { } u ? $" at {u}" : "");
    }

    public string Description { get; }

    public async Task<bool> ExistsAsync(string name, CancellationToken cancel = default)
    {
        try
        {
            await _client.GetObjectMetadataAsync(_bucket, _prefix + name, cancel);
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { return false; }
    }

    /// <summary>Copies an object to a local file (whole or not at all); false when there is no such object.</summary>
    public async Task<bool> DownloadAsync(string name, string path, CancellationToken cancel = default)
    {
        try
        {
            using var o = await _client.GetObjectAsync(_bucket, _prefix + name, cancel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            await using (var file = File.Create(temp)) await o.ResponseStream.CopyToAsync(file, cancel);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { return false; }
    }

    public Task UploadAsync(string name, byte[] bytes, CancellationToken cancel = default) => PutAsync(name, bytes, "audio/ogg", cancel);

    public Task PutAsync(string name, byte[] bytes, string contentType, CancellationToken cancel = default) =>
        _client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = _bucket,
            Key = _prefix + name,
            InputStream = new MemoryStream(bytes, writable: false),
            ContentType = contentType,
            UseChunkEncoding = false,
        }, cancel);

    /// <summary>An object's bytes; null when there is no such object.</summary>
    public async Task<byte[]?> ReadAsync(string name, CancellationToken cancel = default)
    {
        try
        {
            using var o = await _client.GetObjectAsync(_bucket, _prefix + name, cancel);
            using var bytes = new MemoryStream();
            await o.ResponseStream.CopyToAsync(bytes, cancel);
            return bytes.ToArray();
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { return null; }
    }

    /// <summary>An object's entity tag, which changes whenever it is written anew; null when there is no such object.</summary>
    public async Task<string?> TagAsync(string name, CancellationToken cancel = default)
    {
        try { return (await _client.GetObjectMetadataAsync(_bucket, _prefix + name, cancel)).ETag ?? ""; }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { return null; }
    }

    /// <summary>The objects whose names begin with <paramref name="under"/> (all when empty), named without the store's prefix.</summary>
    public async Task<IReadOnlyList<(string Name, long Bytes, DateTime Modified, string Tag)>> ListAsync(string under = "", CancellationToken cancel = default)
    {
        var list = new List<(string, long, DateTime, string)>();
        var request = new ListObjectsV2Request { BucketName = _bucket, Prefix = _prefix + under };
        while (true)
        {
            var page = await _client.ListObjectsV2Async(request, cancel);
            foreach (var o in page.S3Objects ?? [])
                list.Add((o.Key[_prefix.Length..], o.Size ?? 0, o.LastModified?.ToUniversalTime() ?? DateTime.MinValue, o.ETag ?? ""));
            if (page.IsTruncated != true) return list;
            request.ContinuationToken = page.NextContinuationToken;
        }
    }

    public Task DeleteAsync(string name, CancellationToken cancel = default) => _client.DeleteObjectAsync(_bucket, _prefix + name, cancel);

    /// <summary>Whether the store answers now (the health check): the bucket is there and these keys reach it.</summary>
    public async Task<bool> AnswersAsync(CancellationToken cancel)
    {
        try
        {
            await _client.HeadBucketAsync(new HeadBucketRequest { BucketName = _bucket }, cancel);
            return true;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException or OperationCanceledException) { return false; }
    }

    public void Dispose() => _client.Dispose();
}
