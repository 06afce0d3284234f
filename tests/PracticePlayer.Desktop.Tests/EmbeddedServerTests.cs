using PracticePlayer.Platform;

namespace PracticePlayer.Desktop.Tests;

/// <summary>The server inside the app starts beside the window: its address at once, its answers as soon as it is up.</summary>
public class EmbeddedServerTests
{
    [Fact]
    public async Task Calls_made_before_the_server_is_up_wait_for_it_and_its_start_does_not_read_the_catalogue()
    {
        var data = Path.Combine(Path.GetTempPath(), "pp-embedded-" + Guid.NewGuid().ToString("N")[..10]);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Listen(string text, string _, LogType __) => lines.Enqueue(text);
        Log.MessageReceived.Add(Listen);
        try
        {
            await using var server = EmbeddedServer.Start(data);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            // Sent before the server has had any time to start: it must be answered, not refused.
            var ping = await http.GetAsync(server.ApiBaseUrl + "system/ping");
            Assert.True(ping.IsSuccessStatusCode, $"{(int)ping.StatusCode}:\n{string.Join("\n", lines)}");
            // Reading the catalogue is no part of the start: its line says nothing of the pieces.
            var started = System.Diagnostics.Stopwatch.StartNew();
            while (!lines.Any(l => l.Contains("PracticePlayer server at ")) && started.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
            Assert.Contains(lines, l => l.Contains("PracticePlayer server at ") && !l.Contains("pieces"));

            var many = await http.GetAsync(server.ApiBaseUrl + "piece/many");
            Assert.True(many.IsSuccessStatusCode);
            Assert.Contains(lines, l => l.Contains("catalogue: ") && l.EndsWith(" pieces"));
        }
        finally
        {
            Log.MessageReceived.Remove(Listen);
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
