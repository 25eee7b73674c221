/*
 * Exercises two analytics components that share a short name: the SundriftProgram bridge, which
 * takes its host class names from preferences, and the unqualified one reached through Instance,
 * which calls one fixed class. Make registers C# classes under the names the components look up,
 * loads both on one object and returns the bridge. Every fake host method writes to Service.Calls,
 * so a test can check both which calls were made and in what order across classes.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Host;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Player.Tests.launch;

public class NativeAnalyticsTests
{
    public sealed class Intent(string what)
    {
        public string What { get; } = what;
    }

    // Stand-ins for the host app's Java classes, called by the Java names.
#pragma warning disable IDE1006
    public static class Service
    {
        /// <summary>
        /// One list shared by all the fakes, since the order between service, dispatcher and
        /// activity matters. It is static, so Make empties it for each test.
        /// </summary>
        public static readonly List<string> Calls = new();

        public static Intent getIntentForStartPageView(Activity a, string major, string minor)
        {
            Calls.Add($"start {major} {minor}");
            return new Intent("start");
        }

        public static Intent getIntentForEndPageView(Activity a)
        {
            Calls.Add("end");
            return new Intent("end");
        }
    }

    /// <summary>
    /// Page views start their intent here, while custom events go to the activity's startService;
    /// the differing texts tell the two routes apart.
    /// </summary>
    public sealed class Dispatcher
    {
        public void startIntent(Intent i) => Service.Calls.Add("startIntent " + i.What);
    }

    public sealed class Activity
    {
        public void startService(Intent i) => Service.Calls.Add("startService " + i.What);
    }

    /// <summary>
    /// Its method names, odd spelling included, are looked up by name, so renaming one breaks the
    /// call.
    /// </summary>
    public sealed class Fixed
    {
        public string zvAnalyticsTrackCustom(string a, string b)
        {
            Service.Calls.Add($"fixed track {a} {b}");
            return "";
        }

        public string zvAnalyticaEndPageView(string k)
        {
            Service.Calls.Add($"fixed end {k}");
            return "";
        }
    }
#pragma warning restore IDE1006

    /// <summary>
    /// The caller must dispose the returned engine. With inHost false the classes stay registered
    /// and only the presence flag is off, so an empty call list then proves that the flag is what
    /// stops the calls.
    /// </summary>
    private static (TestEngine, SundriftProgram.NativeAnalytics) Make(string? debugPref, bool inHost = true)
    {
        var e = new TestEngine();
        if (debugPref != null)
        {
            e.Prefs.SetString("analyticsDebug", debugPref);
        }
        e.Prefs.SetString("nexa_analytics_package", "svc");
        e.Prefs.SetString("nexa_dispatcher_package", "disp");
        var host = e.Runtime.Host;
        host.IsPresent = inHost;
        // Passed as a Type because C# does not allow a static class as a type argument, unlike the
        // two registrations that follow.
        host.Register("svc", typeof(Service));
        host.Register<Dispatcher>("disp");
        host.Register<Fixed>("com.velmora.lga.plovix.zv.analytics.NativeAnalytics");
        host.CurrentActivity = new HostObject(new Activity(), "activity");
        SundriftProgram.NativeAnalytics? bridge = null;
        e.Load(rt =>
        {
            var o = new SceneObject(rt, "a");
            bridge = o.AddComponent(new SundriftProgram.NativeAnalytics());
            o.AddComponent(new NativeAnalytics());
        });
        e.Step();
        // Drops whatever was recorded during start-up or by an earlier test, so the lists hold
        // only the test's own calls.
        Service.Calls.Clear();
        return (e, bridge!);
    }

    [Theory]
    // analyticsDebug, debug afterwards, class names read from the preferences
    [InlineData(null, false, true)]
    [InlineData("false", false, true)]
    [InlineData("TRUE", true, true)]
    [InlineData(" true ", true, true)]
    [InlineData("1", true, false)]
    [InlineData("yes", true, false)]
    public void TheDebugFlagIsABooleanWordOrTheBridgeStaysOff(string? pref, bool debug, bool namesRead)
    {
        var (e, bridge) = Make(pref);
        using var _ = e;
        Assert.Equal(debug, bridge.debug);
        // For "1" and "yes" the built-in name is still in place although Make wrote "disp": a word
        // that is no boolean ends the set-up before the class names are read.
        Assert.Equal(namesRead ? "disp" : "com.velmora.quilletar.NexaDispatcherActivity", bridge.NexaDispatcherClass);
        bridge.TrackCustom("type", "minor");
        Assert.True(e.Log.Has("[NativeAnalytics] Calling zvAnalyticsTrackCustom"));
        // With debug on, the call is logged but does not reach the host. With it off, the intent
        // is fetched first and then passed to the activity.
        Assert.Equal(debug ? [] : ["start type minor", "startService start"], Service.Calls);
    }

    [Fact]
    public void PageStartAndPageEndGoThroughTheDispatcherActivity()
    {
        var (e, bridge) = Make(null);
        using var _ = e;
        Assert.Equal("", bridge.PageStart("page", "sub"));
        bridge.PageEnd("any key");
        // Each page call takes two steps, getting an intent from the service class and handing it
        // to the dispatcher, which gives four entries for one start and one end.
        Assert.Equal(["start page sub", "startIntent start", "end", "startIntent end"], Service.Calls);
        Assert.True(e.Log.Has("[NativeAnalytics] Calling zvAnalyticaEndPageView: any key"));
        Assert.Equal(1, e.Log.Count("[NativeAnalytics] Staring Service"));
        bridge.TrackCustomWithResource("a", "b", "c", "d");
        // Still four: TrackCustomWithResource makes no recorded host call.
        Assert.Equal(4, Service.Calls.Count);
    }

    [Fact]
    public void OutsideAHostOnlyTheLogLinesAreWritten()
    {
        var (e, bridge) = Make(null, inHost: false);
        using var _ = e;
        bridge.TrackCustom("a", "b");
        NativeAnalytics.Instance!.TrackCustom("a", "b");
        NativeAnalytics.Instance.PageEnd("k");
        Assert.Empty(Service.Calls);
        // One line from each component, as both write the same text before they look for a host.
        Assert.Equal(2, e.Log.Count("[NativeAnalytics] Calling zvAnalyticsTrackCustom"));
        Assert.True(e.Log.Has("[NativeAnalytics] Calling zvAnalyticaEndPageView: k"));
    }

    [Fact]
    public void TheTopLevelComponentCallsTheFixedClassAndStaysAcrossLoads()
    {
        var (e, _) = Make(null);
        using var __ = e;
        NativeAnalytics.Instance!.TrackCustom("a", "b");
        NativeAnalytics.Instance.PageEnd("k");
        Assert.Equal(["fixed track a b", "fixed end k"], Service.Calls);
        Assert.True(NativeAnalytics.Instance.Object.KeepAcrossLoads);
    }
}
