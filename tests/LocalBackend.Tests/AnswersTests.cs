using Google.Protobuf;
using Grpc.Net.Client;
using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using Quarn.Io.GameConfig.Proto.Country.V1.Services;

namespace Velmora3D.LocalBackend.Tests;

public sealed class AnswersTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);
    private readonly string _folder = Directory.CreateTempSubdirectory("local-backend-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Default_CarriesEveryPartOfTheReply()
    {
        var answers = BackendAnswers.CreateDefault();
        var reply = answers.Config;

        Assert.True(reply.Game.Values.Count > 0);
        Assert.NotEmpty(reply.Stepback.BannerCpmThresholds);
        Assert.NotEmpty(reply.Optin.Configs);
        Assert.False(reply.Gdpr.NeedsConsent);
        Assert.NotEqual("", reply.Gdpr.Localization.WarningTitle);
        Assert.NotEmpty(reply.Thresholds);
        Assert.NotEmpty(answers.Segments);
        Assert.Equal("US", answers.Country);
    }

    [Fact]
    public async Task File_IsServed_AndSectionsItLeavesOutKeepTheDefaults()
    {
        var path = Path.Combine(_folder, "answers.json");
        File.WriteAllText(path, """
            {
              // comments are allowed
              "config": { "game": { "values": { "optin_where": "2" } }, "gdpr": { "needs_consent": true } },
              "country": "DE"
            }
            """);

        await using var backend = await LocalBackendServer.StartAsync(new LocalBackendOptions { AnswersPath = path }).WaitAsync(Guard);
        using var channel = GrpcChannel.ForAddress(backend.Address);
        var reply = await new ConfigService.ConfigServiceClient(channel).GetAsync(new GetConfigRequest()).ResponseAsync.WaitAsync(Guard);
        var country = await new CountryService.CountryServiceClient(channel).FindMeAsync(new FindMeRequest()).ResponseAsync.WaitAsync(Guard);

        Assert.Equal(new Dictionary<string, string> { ["optin_where"] = "2" }, reply.Game.Values);
        Assert.True(reply.Gdpr.NeedsConsent);
        Assert.Null(reply.Stepback);
        Assert.Equal("DE", country.Country);
        Assert.Equal(BackendAnswers.CreateDefault().Segments, backend.Answers.Segments);
    }

    public static TheoryData<string> BadFiles() => new()
    {
        """{ "contry": "DE" }""",
        """{ "config": { "game": { "valuez": {} } } }""",
        """{ "segments": [ { "platform": "PLATFORM_WINDOWS" } ] }""",
        // Wrong shapes, which the readers report as other kinds of fault.
        """{ "country": 5 }""",
        """[1]""",
        """{ "config": { "game": 3 } }""",
        """{ "segments": {} }""",
        """{ "exchangeRates": { "EUR": "x" } }""",
        """{ "exchangeRates": { "EUR": 1, "eur": 2 } }""",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void File_WithAMisspeltName_IsRejected(string json)
    {
        var error = Record.Exception(() => BackendAnswers.Parse(json));

        Assert.True(error is FormatException, error?.ToString());
    }
}
