/*
 * Converts the screen's edges, less their margins, into world-space limits once at start, then
 * steers the object by held keys every frame, dropping motion that leads further past a limit.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;

/// <summary>Moves its object sideways while A or D is held, within horizontal bounds found through the main camera.</summary>
public class ScreenViewController : SceneComponent
{
    public float speed = 1f;
    public float clampMarginMinX;
    public float clampMarginMaxX;
    public float clampMarginMinY;
    public float clampMarginMaxY;
    public float m_clampMinX;
    public float m_clampMaxX;
    public float m_clampMinY;
    public float m_clampMaxY;

    protected override void OnStart()
    {
        var cam = Camera3D.Main(Runtime);
        // Without a main camera the limits keep the values their fields already hold.
        if (cam == null)
        {
            return;
        }
        var w = Runtime.Screen.Width;
        var h = Runtime.Screen.Height;
        m_clampMinX = cam.ScreenToWorld(new Vector3(clampMarginMinX, 0f, 0f), w, h).X;
        // Margins count pixels inward from each edge: width 1080 with margin 100 converts pixel
        // 980.
        m_clampMaxX = cam.ScreenToWorld(new Vector3(w - clampMarginMaxX, 0f, 0f), w, h).X;
        m_clampMinY = cam.ScreenToWorld(new Vector3(0f, clampMarginMinY, 0f), w, h).Y;
        m_clampMaxY = cam.ScreenToWorld(new Vector3(0f, h - clampMarginMaxY, 0f), w, h).Y;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        // A wins when both keys are held.
        var direction = input.IsHeld(Key.A) ? -Vector3.UnitX : input.IsHeld(Key.D) ? Vector3.UnitX : Vector3.Zero;
        var x = Transform.Position.X;
        // The position itself is not clamped, so a step may overshoot, after which only the way
        // back stays open.
        if (x < m_clampMinX)
        {
            direction.X = MathF.Max(direction.X, 0f);
        }
        if (x > m_clampMaxX)
        {
            direction.X = MathF.Min(direction.X, 0f);
        }
        Transform.Position += direction * (Runtime.Clock.DeltaTime * speed);
    }
}
