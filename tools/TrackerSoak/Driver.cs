using System.Globalization;
using Engine;
using Zarvo.Analytics.Events;
using Zarvo.Core;
using Zarvo.Tracker;

namespace Velmora3D.TrackerSoak;

/// <summary>
/// A small process of the SDK: it starts the analytics facade on a data folder, produces events and
/// appends each id to the accepted file once <c>Send</c> has returned, a frame and a pause (20 ms unless
/// given) after each. With a count it then waits until the store is empty and ends; without one it
/// produces until it is killed.
/// </summary>
internal static class Driver
{
    public static int Run(string[] args)
    {
        var (data, tracker, acceptedPath, produce) = (args[0], args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        int pauseMs = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 20;
        Debug.WriteToConsole = false;
        using var host = new HeadlessHost(data, logToFile: false);
        // A new engine starts without settings: the build's, with this tracker.
        var settings = Settings.Load() ?? new Settings();
        settings.TrackerAddress = tracker;
        Zarvo.Core.Zarvo.Configure(settings);
        Platform.Reachability.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.Instance.Level = LogLevel.Error;
        ZarvoGRPC.Gate = () => true;
        var uploader = ZarvoGRPC.Instance!;
        _ = ZarvoAnalytics.Instance;

        using var accepted = new FileStream(acceptedPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        for (int made = 0; made < produce; made++)
        {
            var record = new GenericEvent("soak");
            uploader.Send(record);
            // Written only after Send returned: an id in this file was accepted.
            accepted.Write(System.Text.Encoding.ASCII.GetBytes(record.Id + "\n"));
            accepted.Flush();
            host.Step();
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
        while (uploader.PendingCount > 0)
        {
            host.Step();
            Thread.Sleep(5);
        }
        return 0;
    }
}
