/*
 * Turns the table service's setup and update events into analytics events, each with a matching
 * log line. Both splash bases call Install just before they start the load, so the handlers are
 * already attached when it runs.
 */
using Engine;
using ZelDB.Core;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelUtil.Splash;

/// <summary>What both splash bases report: the install on the first run, a version change on a later one.</summary>
internal static class SplashAnalyticsHooks
{
    public static void Install()
    {
        TableService.OnSetup += onSetup;
        TableService.OnUpdate += onUpdate;
    }

    private static void onSetup()
    {
        var version = applicationVersion();
        Events.Event("Install", new Dictionary<string, object> { ["version"] = version }, 1);
        Log.Info("[Install] Version:" + version);
    }

    private static void onUpdate(string lastVersion, string currentVersion)
    {
        Events.Event("Update", new Dictionary<string, object> { ["from"] = lastVersion, ["to"] = currentVersion }, 1);
        Log.Info("[Update] From:" + lastVersion + " ,To:" + currentVersion);
    }

    private static string applicationVersion()
    {
        // A missing, empty or unreadable version is reported as "0", so an exception while reading
        // it does not stop the install event from being sent.
        try
        {
            var version = TableService.ApplicationVersion();
            return string.IsNullOrEmpty(version) ? "0" : version;
        }
        catch (Exception e)
        {
            Log.Warning("[Install] the application version could not be read: " + e.Message);
            return "0";
        }
    }
}
