using Engine;
using Platform;
using Zarvo.Core;
using Zarvo.Internal.Analytics;

namespace Sdk.Tests;

public class DeviceTests
{
    [Theory]
    [InlineData(DevicePlatform.Android, 1080, 2340, 420f, false)] // about 6.1 inches
    [InlineData(DevicePlatform.Android, 1080, 2340, 300f, true)] // about 8.6 inches
    [InlineData(DevicePlatform.IPhone, 2048, 1536, 264f, true)]
    [InlineData(DevicePlatform.Android, 600, 799, 72f, false)] // big, but the longer side is under 800 pixels
    [InlineData(DevicePlatform.Desktop, 1920, 1080, 96f, false)]
    public void IsTablet_NeedsAPhonePlatform_800PixelsAndA65InchDiagonal(DevicePlatform platform, int width, int height, float dpi, bool tablet)
    {
        DeviceFacts.Current = new PhoneFacts { Platform = platform, ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi };
        Assert.Equal(tablet, DeviceUtils.IsTablet());
    }

    [Fact]
    public void Snowflake_HasTheTimeGeneratorAndSequenceBits_AndStrictlyIncreases()
    {
        var epoch = new DateTimeOffset(2015, 1, 1, 0, 0, 0, TimeSpan.Zero);
        long before = (long)(DateTimeOffset.UtcNow - epoch).TotalMilliseconds;
        var ids = Enumerable.Range(0, 20_000).Select(_ => Snowflake.Instance.Generate()).ToArray();
        long after = (long)(DateTimeOffset.UtcNow - epoch).TotalMilliseconds;

        Assert.All(ids, id =>
        {
            Assert.True(id > 0);
            Assert.InRange(id >> 22, before - 1, after + 1);
            Assert.Equal(0, (id >> 12) & 0x3FF);
        });
        for (int i = 1; i < ids.Length; i++) Assert.True(ids[i] > ids[i - 1]);
        // 20,000 ids need several milliseconds, so sequences restart within the run.
        Assert.Contains(ids.Skip(1), id => (id & 0xFFF) == 0);
    }

    [Theory]
    [InlineData("first\\nsecond", "orig", "first\nsecond")]
    [InlineData("a\\rb", "orig", "a\rb")]
    [InlineData("", "keep\\n", "keep\\n")]
    [InlineData(null, "orig", "orig")]
    public void GetValueOrOriginal_UnescapesRemoteTexts_AndLeavesTheOriginalAlone(string? value, string original, string expected) =>
        Assert.Equal(expected, StringUtils.GetValueOrOriginal(value, original));

    [Fact]
    public void AdTypeNames_AndOsVersion()
    {
        Assert.Equal(["banner", "interstitial", "rewarded", ""], new[] { 0, 1, 2, 3 }.Select(t => StringUtils.GetAdType((AdUnitType)t)));
        DeviceFacts.Current = new PhoneFacts { OperatingSystem = "Linux 6.1.0" };
        Assert.Equal("Android 6.1.0", DeviceDataUtil.OsVersion());
        DeviceFacts.Current = new PhoneFacts { OperatingSystem = "Plain" };
        Assert.Equal("Android Plain", DeviceDataUtil.OsVersion());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(null, true)]
    public void AdvertisingId_MissingOrLate_ReachesTheMainThreadAsTheAllZeroId(string? answer, bool never)
    {
        using var world = new SdkWorld();
        var clock = new TestClock();
        world.AdvertisingIds.Hold = true;
        string? got = null;
        int gotOn = -1;
        AdvertisingIdFetcher.RequestOnMainThread(id => (got, gotOn) = (id, Environment.CurrentManagedThreadId), clock);
        if (never) clock.Advance(TimeSpan.FromSeconds(5));
        else world.AdvertisingIds.Release(answer);
        world.PumpUntil(() => got != null, "the advertising id");

        Assert.Equal("00000000-0000-0000-0000-000000000000", got);
        Assert.Equal(Environment.CurrentManagedThreadId, gotOn);
        world.AdvertisingIds.Release("late");
        world.Engine.Step(3);
        Assert.Equal("00000000-0000-0000-0000-000000000000", got);
    }

    [Fact]
    public void AdvertisingIdFile_KeepsOneIdPerInstall_UntilReset()
    {
        using var world = new SdkWorld();
        var source = new AdvertisingIdFile(world.Engine.DataPath);
        string? Ask()
        {
            string? id = null;
            var done = new ManualResetEventSlim();
            source.RequestAdvertisingId(answer =>
            {
                id = answer;
                done.Set();
            });
            Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
            return id;
        }
        var first = Ask();
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, Ask());
        source.Reset();
        Assert.NotEqual(first, Ask());
    }

    [Fact]
    public void Reachability_ForcedOffline_WinsOverTheInterfaces()
    {
        using var world = new SdkWorld();
        Reachability.Probe = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(InternetConnectionUtils.IsConnected());
        Assert.True(NetworkUtils.IsConnectedViaCarrier());
        Assert.False(NetworkUtils.IsConnectedViaWifi());
        Reachability.ForcedOffline = true;
        Assert.False(InternetConnectionUtils.IsConnected());
    }

    [Fact]
    public void DesktopFacts_AnswerAsAnAndroidPhoneWithoutCarrier_AndKeepTheirDeviceId()
    {
        using var world = new SdkWorld();
        var facts = new DesktopDeviceFacts();
        Assert.Equal((DevicePlatform.Android, "unknown"), (facts.Platform, facts.Carrier));
        Assert.Equal((Screen.Width, Screen.Height), (facts.ScreenWidth, facts.ScreenHeight));
        Assert.Equal(facts.DeviceId, new DesktopDeviceFacts().DeviceId);
        Assert.True(File.Exists(Path.Combine(world.Engine.DataPath, DesktopDeviceFacts.DeviceIdFileName)));
    }
}

/// <summary>
/// The device id file in every shape it may be found in: an id is kept; a file holding none (empty, garbage, a
/// FIFO or a link to /dev/zero, which read as empty and are never opened) is one warning and gets a new id;
/// a file far too large to be an id is one warning and left alone, the run going without an id.
/// </summary>
public class DeviceIdFileTests
{
    private const string Stored = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("an id", Stored, null, true)]
    [InlineData("missing", "new", null, true)]
    [InlineData("garbage", "new", "held no id (not an id); a new one is stored there", true)]
    [InlineData("empty", "new", "held no id (it is empty or not a regular file); a new one is stored there", true)]
    [InlineData("fifo", "new", "held no id (it is empty or not a regular file); a new one is stored there", true)]
    [InlineData("link to /dev/zero", "new", "held no id (it is empty or not a regular file); a new one is stored there", true)]
    [InlineData("2 GB", "", "couldn't be read (it is larger than 4096 bytes", false)]
    [InlineData("fifo in the temporary file's place", "new", null, true)]
    public void TheDeviceIdFile_IsReadBounded_AndOnlyAnEmptyOneIsWrittenOver(string kind, string expected, string? warning, bool regularAfter)
    {
        using var world = new SdkWorld();
        var path = Path.Combine(world.Engine.DataPath, DesktopDeviceFacts.DeviceIdFileName);
        switch (kind)
        {
            case "an id": File.WriteAllText(path, Stored + "\n"); break;
            case "garbage": File.WriteAllText(path, "not an id at all"); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "2 GB":
                using (var big = File.Create(path)) big.SetLength(2L << 30);
                break;
            case "fifo in the temporary file's place": System.Diagnostics.Process.Start("mkfifo", path + ".tmp")!.WaitForExit(); break;
        }

        string? id = null;
        var reader = new Thread(() => id = new DesktopDeviceFacts().DeviceId);
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "reading the device id hung");

        if (expected == "new") Assert.Matches("^[0-9a-f]{32}$", id);
        else Assert.Equal(expected, id);
        var warnings = world.Engine.Log.Lines.Where(l => l.Type == Engine.LogType.Warning).Select(l => l.Message).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.StartsWith($"The id at {path} {warning}", Assert.Single(warnings));
        Assert.Equal(regularAfter, new FileInfo(path).LinkTarget == null && new FileInfo(path).Length is > 0 and < 100);
        if (kind == "2 GB") Assert.Equal(2L << 30, new FileInfo(path).Length);
        Assert.False(File.Exists(path + ".tmp"));
    }
}
