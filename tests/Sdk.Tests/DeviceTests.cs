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
