using System.Numerics;
using Raylib_cs;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Window;

/// <summary>
/// Runs the engine in a native window. The player's screen (540 × 960 unless told
/// otherwise) is drawn off-screen and shown scaled to fit the display; the mouse is the
/// finger and Escape the device back key.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly List<(double At, string Path)> _screenshots = new();
    private RaylibRenderer? _renderer;
    private RaylibAudioDevice? _audio;
    private float _scale = 1f;
    private int _appliedFps = int.MinValue;
    private bool _wasFocused = true;

    public WindowHost(EngineRuntime runtime, string title = "Sundrift")
    {
        _runtime = runtime;
        Title = title;
        runtime.MovedToBack += () => Raylib.MinimizeWindow();
    }

    public string Title { get; }

    /// <summary>Window pixels per player-screen pixel: the player's screen shrunk to fit the display.</summary>
    public float Scale => _scale;

    /// <summary>Ends the run after this many seconds of engine time; 0 runs until the player quits or the window closes.</summary>
    public double Seconds { get; set; }

    /// <summary>Called after each frame is drawn, with the renderer; for tests that read the screen.</summary>
    public Action<RaylibRenderer>? AfterFrame { get; set; }

    /// <summary>
    /// Draws as fast as it can instead of at the target frame rate: for measuring frame cost, and
    /// for tests that step the frames on a manual clock themselves.
    /// </summary>
    public bool Unthrottled { get; set; }

    private static readonly SemaphoreSlim OneWindow = new(1, 1);
    private bool _holdsWindow;

    public void ScreenshotAt(double seconds, string path) => _screenshots.Add((seconds, path));

    public void Open()
    {
        using var display = DisplayProbe.Hold(out var noDisplay)
            ?? throw new WindowUnavailableException("The window could not be opened: " + noDisplay);
        // The windowing library keeps one window per process: a second one opened beside it
        // breaks both (X errors that end the process), so a later host waits its turn.
        if (!OneWindow.Wait(TimeSpan.FromMinutes(10)))
        {
            throw new InvalidOperationException("another window is still open in this process");
        }
        _holdsWindow = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Unthrottled)
        {
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        }
        var w = _runtime.Screen.Width;
        var h = _runtime.Screen.Height;
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady())
        {
            // Without a window every later call would reach for a context that is not there.
            throw new WindowUnavailableException("The window could not be opened on " + Environment.GetEnvironmentVariable("DISPLAY"));
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            _scale = MathF.Min(1f, MathF.Min(mw * 0.95f / w, mh * 0.9f / h));
        }
        Raylib.SetWindowSize(Math.Max(1, (int)(w * _scale)), Math.Max(1, (int)(h * _scale)));
        _renderer = new RaylibRenderer(w, h);
        _runtime.Media.Clipboard = new RaylibClipboard();
        _audio = RaylibAudioDevice.TryOpen();
        if (_audio != null)
        {
            _runtime.Audio = _audio;
        }
    }

    /// <summary>Runs until the player quits, the window is closed or <see cref="Seconds"/> pass.</summary>
    public void Run()
    {
        if (_renderer == null)
        {
            Open();
        }
        while (!Raylib.WindowShouldClose() && !_runtime.QuitRequested)
        {
            if (Seconds > 0 && _runtime.Clock.Time >= Seconds)
            {
                break;
            }
            RunFrame(Math.Min(Raylib.GetFrameTime(), 0.1f));
        }
    }

    /// <summary>One frame: input, engine frame, show.</summary>
    public void RunFrame(float deltaTime)
    {
        var renderer = _renderer!;
        ApplyFrameRate();
        ReadInput();
        var focused = Raylib.IsWindowFocused();
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            _runtime.SetFocus(focused);
        }
        renderer.BeginFrame();
        _runtime.Frame(deltaTime, renderer);
        renderer.EndFrame();
        AfterFrame?.Invoke(renderer);
        TakeDueScreenshots(renderer);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var tex = renderer.Target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    private void ApplyFrameRate()
    {
        var fps = Unthrottled ? 0 : _runtime.TargetFrameRate > 0 ? _runtime.TargetFrameRate : 60;
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    private void ReadInput()
    {
        var input = _runtime.Input;
        var mouse = Raylib.GetMousePosition() / _scale;
        input.MovePointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PressPointer(mouse);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.ReleasePointer(mouse);
        }
        input.AddScroll(Raylib.GetMouseWheelMove());
        foreach (var (key, rk) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk))
            {
                input.PressKey(key);
            }
            if (Raylib.IsKeyReleased(rk))
            {
                input.ReleaseKey(key);
            }
        }
    }

    private static readonly (Key, KeyboardKey)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D), (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E),
    ];

    private void TakeDueScreenshots(RaylibRenderer renderer)
    {
        for (var i = _screenshots.Count - 1; i >= 0; i--)
        {
            var (at, path) = _screenshots[i];
            if (_runtime.Clock.Time < at)
            {
                continue;
            }
            _screenshots.RemoveAt(i);
            var shot = renderer.ReadScreen();
            if (shot == null)
            {
                continue;
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllBytes(path, shot.EncodeToPng());
            Log.Info($"Screenshot saved: {path}");
        }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _audio?.Dispose();
        _audio = null;
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
        if (_holdsWindow)
        {
            _holdsWindow = false;
            OneWindow.Release();
        }
    }
}
