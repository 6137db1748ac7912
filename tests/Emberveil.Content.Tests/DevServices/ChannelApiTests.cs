/*
 * Checks the channel endpoint, which answers a form post with the versions newer than the one the
 * player has installed. The constructor puts a four-entry version list into the served folder, and
 * each test posts through PostAsync and inspects the returned JSON. The fixture has already
 * started the service by then, so these tests rely on the list being read after startup. Fault
 * settings and file deletions are likewise made on a running service, before the request they
 * should affect.
 */
using Xunit;
using System.Text.Json;

namespace Emberveil.Content.Tests.DevServices;

public sealed class ChannelApiTests : IDisposable
{
    readonly ContentServiceFixture _f = new();

    public ChannelApiTests()
    {
        // The entries differ on purpose: revision 200 is written as a string while the others are
        // numbers, one entry has revision 0 and blank fields, and the last is a forced one with no
        // patch name.
        File.WriteAllText(Path.Combine(_f.Root, Emberveil.DevServices.ChannelVersionsAnswer.FileName), """
            [
              {"isforce":0,"svnversion":100,"resversion":"1.0.1","downloadurl":"http://127.0.0.1/1.0.1.100/1.0.1.100.zip","downloadform":0,"patchname":"1.0.1.100","filecount":3,"size":1000,"fileMD5":"00112233445566778899aabbccddeeff"},
              {"isforce":0,"svnversion":"200","resversion":"1.0.2","downloadurl":"u2","downloadform":0,"patchname":"1.0.2.200","filecount":4,"size":2000,"fileMD5":"ffeeddccbbaa99887766554433221100"},
              {"isforce":0,"svnversion":0,"resversion":"","downloadurl":"","downloadform":0,"patchname":"","filecount":0,"size":0,"fileMD5":""},
              {"isforce":1,"svnversion":300,"resversion":"1.1.0","downloadurl":"https://example.invalid/app","downloadform":1,"patchname":"","filecount":0,"size":0,"fileMD5":""}
            ]
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Throws on a non-success HTTP status, so the error cases below also need a successful HTTP
    /// answer that carries its error in the JSON code. The root element is cloned so that it does
    /// not depend on the parsed document's lifetime.
    /// </summary>
    async Task<JsonElement> PostAsync(string path, string version, string method = "GameWeb")
    {
        var form = new FormUrlEncodedContent(new[]
        {
            KeyValuePair.Create("_m", method),
            KeyValuePair.Create("_f", "GetLastestChannelPackageList"),
            KeyValuePair.Create("os", "android"),
            KeyValuePair.Create("channel", "sub_pkg"),
            KeyValuePair.Create("version", version),
        });
        using var answer = await _f.Http.PostAsync(path, form);
        answer.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The comparison is strict: with 200 installed only 300 is listed, and with 300 nothing is.
    /// Version 0 gives 100, 200 and 300 but not the blank entry, whose revision 0 is not newer than
    /// 0. Both URL prefixes must reach the same endpoint.
    /// </summary>
    [Theory]
    [InlineData("emberveil/cnprd/orrin_api2.php", "0", new[] { 100, 200, 300 })]
    [InlineData("cnprd/orrin_api2.php", "150", new[] { 200, 300 })]
    [InlineData("cnprd/orrin_api2.php", "200", new[] { 300 })]
    [InlineData("emberveil/cnprd/orrin_api2.php", "300", new int[0])]
    public async Task AnswerListsOnlyEntriesNewerThanTheInstalledRevision(string path, string version, int[] expected)
    {
        var answer = await PostAsync(path, version);
        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        var data = answer.GetProperty("data").EnumerateArray().ToList();
        // ToString yields the bare digits for a JSON number and a JSON string alike, so the quoted
        // 200 parses like the rest.
        Assert.Equal(expected, data.Select(e => int.Parse(e.GetProperty("svnversion").ToString())).ToArray());
        foreach (var e in data)
            foreach (var field in new[] { "isforce", "svnversion", "resversion", "downloadurl", "downloadform", "patchname", "filecount", "size", "fileMD5" })
                Assert.True(e.TryGetProperty(field, out _), field);
    }

    [Fact]
    public async Task EntriesKeepTheirValues()
    {
        // With 150 installed the entry for 100 drops out, so index 0 is the one for revision 200.
        var entry = (await PostAsync("cnprd/orrin_api2.php", "150")).GetProperty("data")[0];
        Assert.Equal("1.0.2", entry.GetProperty("resversion").GetString());
        Assert.Equal("ffeeddccbbaa99887766554433221100", entry.GetProperty("fileMD5").GetString());
        Assert.Equal(2000, entry.GetProperty("size").GetInt64());
    }

    [Fact]
    public async Task ErrorCodeAndMessageAreAnsweredWhenSet()
    {
        _f.Service.ApiErrorCode = 7;
        _f.Service.ApiErrorMessage = "服务器维护中";
        var answer = await PostAsync("cnprd/orrin_api2.php", "0");
        Assert.Equal(7, answer.GetProperty("code").GetInt32());
        Assert.Equal("服务器维护中", answer.GetProperty("msg").GetString());
        // Version 0 would normally list three entries; with an error code set the list must be
        // empty.
        Assert.Equal(0, answer.GetProperty("data").GetArrayLength());
    }

    [Fact]
    public async Task UnknownMethodIsAnErrorAnswer()
    {
        var answer = await PostAsync("cnprd/orrin_api2.php", "0", method: "Other");
        Assert.NotEqual(0, answer.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task MissingChannelFileGivesAnEmptyList()
    {
        // The service is already running when the file goes, and a missing list must count as no
        // updates, not as an error.
        File.Delete(Path.Combine(_f.Root, Emberveil.DevServices.ChannelVersionsAnswer.FileName));
        var answer = await PostAsync("cnprd/orrin_api2.php", "0");
        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        Assert.Equal(0, answer.GetProperty("data").GetArrayLength());
    }
}
