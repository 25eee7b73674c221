using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Media;

/// <summary>
/// Steers the runtime's virtual desk, when that is the camera, from the keyboard and mouse: Tab
/// shows the next marker, a drag moves it, the wheel tilts it. Any scene with a camera may hold one.
/// </summary>
public sealed class DeskControls : SceneComponent
{
    private Vector2 _lastPointer;

    protected override void OnFrame()
    {
        if (Runtime.Media.Cameras.Desk is not { } desk)
        {
            return;
        }
        var input = Runtime.Input;
        var markers = desk.Source.Markers.Count;
        if (input.WasPressed(Input.Key.Tab) && markers > 0)
        {
            desk.Show((desk.Source.Selected + 1) % markers);
        }
        if (input.PointerHeld && !input.PointerPressed)
        {
            var delta = input.PointerPosition - _lastPointer;
            if (delta != Vector2.Zero)
            {
                // Screen pixels to picture pixels: the picture is shown scaled to cover the screen.
                var cover = SceneRendering.Cover(desk.Source.Width, desk.Source.Height, Runtime.Screen.Width, Runtime.Screen.Height);
                var k = desk.Source.Width / cover.Width;
                desk.Change(d => d.Drag(delta.X * k, delta.Y * k));
            }
        }
        _lastPointer = input.PointerPosition;
        var scroll = input.Scroll;
        if (scroll != 0f)
        {
            desk.Change(d => d.Wheel(scroll));
        }
    }
}
