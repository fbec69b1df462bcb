using System.Net;
using System.Net.Http;
using BlockPuzzle.Servers;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.config;

public class ReferenceServerTests
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    static string Url(ReferenceServerHandle s) => string.Format(s.GameConfigUrlFormat, "1.0.0", 1);

    [Fact]
    public async Task ServesTheBuiltInDocumentWhoseGroupsMatchThePackagedOnes()
    {
        using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        Assert.NotEqual(0, server.Port);
        Assert.Equal($"http://127.0.0.1:{server.Port}/config/gameconfig?v={{0}}&t={{1}}", server.GameConfigUrlFormat);

        using var response = await Http.GetAsync(Url(server));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var served = ConfigJson.Parse<GameConfigGroup<GameConfig>>(await response.Content.ReadAsStringAsync());
        var packaged = ConfigJson.Parse<GameConfigGroup<GameConfig>>(ReadPackaged());
        // a player drawn offline from the packaged copy keeps the group when the server answers
        Assert.Equal(packaged.configs.Select(c => (c.userLabel, c.labelRatio)), served.configs.Select(c => (c.userLabel, c.labelRatio)));
        Assert.All(served.configs, c => Assert.True(c.OpenMLP));
        Assert.Equal(1, server.ConfigRequests);
    }

    [Fact]
    public async Task AnswersUnavailableWithoutADocumentAndRereadsItsFileOnEveryRequest()
    {
        string document = null;
        using (var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", GameConfigDocument = () => document }))
        {
            using var none = await Http.GetAsync(Url(server));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, none.StatusCode);
            document = "{\"configs\":[]}";
            Assert.Equal(document, await Http.GetStringAsync(Url(server)));
        }

        var file = Path.Combine(Path.GetTempPath(), "bp-served-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(file, "{\"a\":1}");
            using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", GameConfigFile = file });
            Assert.Equal("{\"a\":1}", await Http.GetStringAsync(Url(server)));
            File.WriteAllText(file, "{\"a\":2}");
            Assert.Equal("{\"a\":2}", await Http.GetStringAsync(Url(server)));
            File.Delete(file);
            using var gone = await Http.GetAsync(Url(server));
            Assert.Equal(HttpStatusCode.InternalServerError, gone.StatusCode);
        }
        finally { File.Delete(file); }
    }

    static string ReadPackaged()
    {
        using var s = typeof(GameConfig).Assembly.GetManifestResourceStream("Configs/GameConfig/GameConfig.json");
        return new StreamReader(s).ReadToEnd();
    }
}
