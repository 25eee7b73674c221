/*
 * Runs the analytics bridge inside a test engine and reads back the JSON lines the attached
 * desktop host writes to its data folder. The same runtime then shows which of the two host exits
 * asks the player to quit.
 */
using System.Text.Json;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Desktop;

public class DesktopHostTests
{
    [Fact]
    public void AnalyticsCallsThroughTheHostClassesLandAsJsonLines()
    {
        using var e = new TestEngine();
        DesktopHost.Attach(e.Runtime);
        e.Load(rt => new Sundrift.Platform.Engine.SceneObject(rt, "svc").AddComponent(new SundriftProgram.NativeAnalytics()));
        e.Step();
        // Read after the load and a step, by which time the component must have set it.
        var bridge = SundriftProgram.NativeAnalytics.Instance!;
        bridge.PageStart("AR_GAME_LANDING", "home");
        bridge.TrackCustom("BUTTON_CLICK", "play");
        bridge.PageEnd("k");
        var file = Path.Combine(DesktopHost.HostDataFolder(e.Runtime.Folders), "analytics.jsonl");
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // PageStart, TrackCustom and PageEnd give one line each, in call order. The custom call
        // goes out as startService under the event start_page_view, with its own two texts in
        // args.
        Assert.Equal(["startIntent", "startService", "startIntent"], lines.Select(l => l.GetProperty("call").GetString()));
        Assert.Equal(["start_page_view", "start_page_view", "end_page_view"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(["BUTTON_CLICK", "play"], lines[1].GetProperty("args").EnumerateArray().Select(a => a.GetString()));

        // The dispatcher's quit ends the player; moving to the back keeps it running.
        Sundrift.Player.HostExits.MoveToBack(e.Runtime);
        Assert.False(e.Runtime.QuitRequested);
        Sundrift.Player.HostExits.HostDispatcherQuit(e.Runtime);
        Assert.True(e.Runtime.QuitRequested);
    }
}
