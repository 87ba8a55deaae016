using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>The opt-in prompt of a tester's file, in the real window: shown over the game, answered by a tap.</summary>
public class OptinWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    private const string Set = """
        { "configs": [ { "identifier": "w1", "occurence": "every_time", "popupType": "13",
            "data": { "textId": "1", "buttons": [ { "option": "1", "text": "Got it" } ] } } ],
          "texts": [ { "id": "1", "title": "A quick note", "desc": "It helps us keep the game free." } ] }
        """;

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void OptinFile_ShowsItsCardOverTheGame_AndATapAnswersIt(bool tap) => Run(() =>
    {
        var data = Sub("data");
        var file = Path.Combine(Folder, "optin.json");
        File.WriteAllText(file, Set);
        var shot = Path.Combine(Folder, "shot.png");
        // The card's only button lies 270 units under its middle: at (270, 615) in a half-scale window.
        string[] taps = tap ? ["--tap", "4:270,615"] : [];
        var (code, output) = Display.RunGame(TimeSpan.FromSeconds(90), ["--data-dir", data, "--optin-file", file, "--seconds", "6",
            "--screenshot", shot, "--window", "540x960", .. taps]);
        Assert.True(code == 0, output);
        var img = Raylib.LoadImage(shot);
        try
        {
            // The white card over the dimmed game, or the game alone once answered.
            var card = Raylib.GetImageColor(img, 470, 480);
            Assert.Equal(!tap, card.R > 240 && card.G > 240 && card.B > 240);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        var events = File.ReadAllText(Path.Combine(data, "logs", "events.jsonl"));
        Assert.Contains("warmup_impression", events);
        Assert.Equal(tap, events.Contains("warmup_click"));
    });
}
