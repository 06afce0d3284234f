/*
 * Checks that AppRunner.ServiceRoot drops a trailing api-v3 segment, with or without its slash,
 * and leaves another address as it is.
 */
namespace PracticePlayer.Desktop.Tests;

public class ServiceRootTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/api-v3/", "http://127.0.0.1:5080/")]
    [InlineData("https://school.example/pp/api-v3", "https://school.example/pp/")]
    [InlineData("https://school.example/other/", "https://school.example/other/")]
    public void Services_live_beside_the_web_api(string apiBase, string root) =>
        Assert.Equal(root, AppRunner.ServiceRoot(apiBase));
}
