/*
 * Checks the ways the player hands control back to its host app: quitting through the host's
 * dispatcher class, moving the task to the back, and ending the player. Small C# classes play the
 * Java side and record their calls in lists. WithBridge sets up a present host and loads the
 * analytics bridge, which supplies the dispatcher class name that HostExits uses.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Host;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Player.Tests.launch;

public class HostExitsTests
{
    public sealed class Dispatcher
    {
        /// <summary>
        /// Static because HostExits creates the instance itself and a test has no other way to
        /// reach it. The lists outlive a single test, so tests clear them or look only at the
        /// newest entry.
        /// </summary>
        public static readonly List<Dispatcher> Made = new();
        public static readonly List<Dispatcher> Quit = new();

        public Dispatcher() => Made.Add(this);

#pragma warning disable IDE1006 // the host app's Java names
        public void quitNexaActivity() => Quit.Add(this);
#pragma warning restore IDE1006
    }

    public sealed class Activity
    {
        public readonly List<bool> Moves = new();

#pragma warning disable IDE1006 // the host app's Java names
        public bool moveTaskToBack(bool b)
#pragma warning restore IDE1006
        {
            Moves.Add(b);
            return true;
        }
    }

    private static TestEngine WithBridge(string? dispatcherPref)
    {
        var e = new TestEngine();
        if (dispatcherPref != null)
        {
            // Written before the load so the bridge can pick it up on starting; null leaves the
            // bridge on its built-in class name.
            e.Prefs.SetString("nexa_dispatcher_package", dispatcherPref);
        }
        e.Runtime.Host.IsPresent = true;
        e.Load(rt => new SceneObject(rt, "svc").AddComponent(new SundriftProgram.NativeAnalytics()));
        e.Step();
        return e;
    }

    [Fact]
    public void DispatcherQuitCallsQuitOnAFreshInstanceOfTheConfiguredClass()
    {
        using var e = WithBridge("club.Dispatcher");
        e.Runtime.Host.Register<Dispatcher>("club.Dispatcher");
        // An instance that already exists, to show that the quit goes to a newly made one and not
        // to this.
        var running = new Dispatcher();
        Dispatcher.Quit.Clear();
        HostExits.HostDispatcherQuit(e.Runtime);
        var quitOn = Assert.Single(Dispatcher.Quit);
        Assert.NotSame(running, quitOn);
        Assert.Same(Dispatcher.Made[^1], quitOn);
        Assert.True(e.Log.Has("Calling quit from Nexa: com.velmora.mrvar.NexaDispatcherActivity"));
    }

    [Fact]
    public void AMissingClassEndsTheQuitAtThatStep()
    {
        using var e = WithBridge(null);
        HostExits.HostDispatcherQuit(e.Runtime);
        // Nothing is registered under the built-in name, so creating the class fails. The failure
        // is logged as an error and does not fall through to quitting the player.
        Assert.Contains(e.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("com.velmora.quilletar.NexaDispatcherActivity"));
        Assert.False(e.Runtime.QuitRequested);
    }

    [Fact]
    public void MoveToBackAndEndThePlayer()
    {
        using var e = WithBridge(null);
        var activity = new Activity();
        e.Runtime.Host.CurrentActivity = new HostObject(activity, "activity");
        HostExits.MoveToBack(e.Runtime);
        Assert.Equal([true], activity.Moves);
        Assert.True(e.Log.Has("EDITOR CALLING QUIT"));
        // Moving to the back only asks the activity, with true as argument; the player keeps
        // running until EndPlayer requests the quit.
        Assert.False(e.Runtime.QuitRequested);
        HostExits.EndPlayer(e.Runtime);
        Assert.True(e.Runtime.QuitRequested);
    }
}
