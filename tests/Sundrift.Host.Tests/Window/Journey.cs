using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Platform.Window;
using InputKey = Sundrift.Platform.Input.Key;

namespace Sundrift.Host.Tests.Window;

/// <summary>
/// What a person does to the player's window, done at the X level: the pointer is moved,
/// pressed and released (and keys and the wheel used) with xdotool at the root coordinates
/// where the layout draws a control, and the frame loop reads them through the window's own
/// input. Each step runs frames until the window has seen the event, so nothing waits on a
/// fixed time.
/// </summary>
public sealed class Journey : IDisposable
{
    private const int MaxFramesPerEvent = 120;

    private readonly string _windowId;
    private RaylibRenderer? _renderer;

    /// <summary>Opens a window on <paramref name="engine"/>'s runtime; boot a scene after.</summary>
    /// <param name="unthrottled">Frames as fast as they can be drawn rather than at the target rate, as for measuring their cost.</param>
    public Journey(TestEngine engine, bool unthrottled = false)
    {
        ScreenReader.RequireDisplay();
        Engine = engine;
        var title = "journey " + Guid.NewGuid().ToString("N");
        Window = new WindowHost(engine.Runtime, title) { Unthrottled = unthrottled };
        Window.AfterFrame = r => _renderer = r;
        Window.Open();
        Window.RunFrame(1f / 60f);
        _windowId = FindWindow(title);
    }

    public TestEngine Engine { get; }

    public WindowHost Window { get; }

    public InputState Input => Engine.Runtime.Input;

    /// <summary>The window's renderer as of the last frame: the real font's measures.</summary>
    public RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("no frame drawn yet");

    /// <summary>Wall time of each frame run so far, in milliseconds.</summary>
    public List<double> FrameMilliseconds { get; } = new();

    /// <summary>Runs one frame, first letting finished web requests land so the loop never spins on them.</summary>
    public void Frame()
    {
        if (Engine.Runtime.Http.InFlight > 0)
        {
            Engine.Runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(20));
        }
        var start = Stopwatch.GetTimestamp();
        Window.RunFrame(1f / 60f);
        FrameMilliseconds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame();
        }
        return done();
    }

    /// <summary>The last drawn frame, rows top to bottom.</summary>
    public Texture2D ReadScreen() => _renderer?.ReadScreen() ?? throw new InvalidOperationException("no frame drawn yet");

    /// <summary>Where <paramref name="obj"/>'s rectangle was last drawn, in player-screen pixels (origin top left).</summary>
    public RectF ScreenRect(SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>() ?? throw new ArgumentException(obj.Name + " has no RectTransform");
        var canvas = obj;
        while (canvas.GetComponent<Canvas>() == null)
        {
            canvas = canvas.Parent ?? throw new ArgumentException(obj.Name + " is not on a canvas");
        }
        var screen = Engine.Runtime.Screen;
        var ppu = canvas.GetComponent<Canvas>()!.ScaleFactor(screen.Width, screen.Height);
        var r = rt.Rect;
        return new RectF(r.X * ppu, screen.Height - (r.YMax * ppu), r.Width * ppu, r.Height * ppu);
    }

    /// <summary>A press and release at the centre of where <paramref name="obj"/> is drawn.</summary>
    public void Press(SceneObject obj)
    {
        Assert.True(obj.ActiveInHierarchy, obj.Name + " is not drawn, so it cannot be pressed");
        Press(ScreenRect(obj).Center);
    }

    /// <summary>A press and release at a point of the player's screen.</summary>
    public void Press(Vector2 at)
    {
        MoveTo(at);
        Pointer(down: true);
        Pointer(down: false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        MoveTo(from);
        Pointer(down: true);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }
        Pointer(down: false);
    }

    /// <summary>Turns the wheel by <paramref name="clicks"/> notches at the pointer; positive is away from the user.</summary>
    public void Wheel(int clicks)
    {
        var button = clicks > 0 ? "4" : "5";
        for (var n = 0; n < Math.Abs(clicks); n++)
        {
            Xdo(["click", button]);
            // The window keeps one wheel move per frame, and the wheel leaves no held state to
            // wait for: a few frames per notch take each one in.
            for (var i = 0; i < 4; i++)
            {
                Thread.Sleep(5);
                Frame();
            }
        }
    }

    /// <summary>A key pressed and released in the window.</summary>
    public void Key(InputKey key)
    {
        var sym = KeySym(key);
        Xdo(["windowfocus", _windowId]);
        Xdo(["keydown", sym]);
        Await(() => Input.IsHeld(key), "the key " + key + " to go down");
        Xdo(["keyup", sym]);
        Await(() => !Input.IsHeld(key), "the key " + key + " to come up");
    }

    private void MoveTo(Vector2 at)
    {
        var (x, y) = ToRoot(at);
        // No --sync: with the pointer already there it waits 15 s for a move that never comes.
        // The window seeing the pointer arrive is the wait that counts.
        Xdo(["mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)]);
        var tolerance = 1.5f / Window.Scale;
        Await(() => Vector2.Distance(Input.PointerPosition, at) <= tolerance, $"the pointer to reach {at} (at {Input.PointerPosition})");
    }

    private void Pointer(bool down)
    {
        Xdo([down ? "mousedown" : "mouseup", "1"]);
        Await(() => Input.PointerHeld == down, down ? "the press" : "the release");
    }

    /// <summary>Root coordinates of a player-screen point: the window's origin plus the point at the window's scale.</summary>
    private (int X, int Y) ToRoot(Vector2 at)
    {
        var geometry = Xdo(["getwindowgeometry", "--shell", _windowId])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (geometry["X"] + (int)MathF.Round(at.X * Window.Scale), geometry["Y"] + (int)MathF.Round(at.Y * Window.Scale));
    }

    private void Await(Func<bool> seen, string what)
    {
        for (var i = 0; i < MaxFramesPerEvent && !seen(); i++)
        {
            Thread.Sleep(2);
            Frame();
        }
        Assert.True(seen(), "the window never saw " + what);
    }

    private static string FindWindow(string title)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var (code, output) = Run(["search", "--name", "^" + title + "$"]);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null)
            {
                return id.Trim();
            }
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("no X window titled " + title);
    }

    private static string Xdo(string[] args)
    {
        var (code, output) = Run(args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + " failed: " + output);
        return output;
    }

    private static (int Code, string Output) Run(string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start: the --test set-up installs it");
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private static string KeySym(InputKey key) => key switch
    {
        InputKey.Escape => "Escape",
        InputKey.Tab => "Tab",
        InputKey.Space => "space",
        InputKey.Enter => "Return",
        InputKey.Left => "Left",
        InputKey.Right => "Right",
        InputKey.Up => "Up",
        InputKey.Down => "Down",
        _ => key.ToString().ToLowerInvariant(),
    };

    public void Dispose()
    {
        // A button left down would reach the next window on the display.
        Run(["mouseup", "1"]);
        Window.Dispose();
    }
}
