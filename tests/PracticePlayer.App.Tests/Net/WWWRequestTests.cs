/*
 * Checks how a WWWRequest turns its data fields into a JSON object and a form body, first without
 * fields and then with three.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Net;

namespace PracticePlayer.App.Tests.Net;

public class WWWRequestTests
{
    [Fact]
    public async Task Fields_become_json_text_members_and_a_form_in_their_order()
    {
        var none = new WWWRequest("http://h/x");
        Assert.True(none.dataAsJSON().IsString);
        Assert.Equal("", none.dataAsJSON().Value);
        Assert.Empty(none.GetBytes());
        Assert.Equal(0f, none.downloadProgress);

        // The keys are out of alphabetical order, so sorting them would fail both comparisons
        // below.
        var r = new WWWRequest("http://h/x") { data = new() { ["z"] = "1", ["a"] = "x y&z", ["m"] = "" } };
        var n = r.dataAsJSON();
        Assert.Equal(["z", "a", "m"], n.Keys);
        Assert.All(n.Children, c => Assert.True(c.IsString));
        Assert.Equal("{\"z\":\"1\",\"a\":\"x y&z\",\"m\":\"\"}", JSONWriter.WriteCompact(n));
        Assert.Equal("z=1&a=x+y%26z&m=", await r.dataAsForm().ReadAsStringAsync());
    }
}
