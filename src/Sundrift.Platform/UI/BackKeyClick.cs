using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;

namespace Sundrift.Platform.UI;

/// <summary>
/// Clicks the button on its object when the device back key (Escape) is pressed, as a back
/// control does. Layers over the screen (a share sheet, a preview) take the press for
/// themselves during the frame; the button clicks only at the end of a frame in which none did.
/// </summary>
public sealed class BackKeyClick : SceneComponent
{
    private bool _waiting;

    protected override void OnFrame()
    {
        if (!_waiting && Runtime.Input.WasPressed(Key.Escape))
        {
            _waiting = true;
            StartTask(ClickUnlessTaken());
        }
    }

    private IEnumerator<Wait?> ClickUnlessTaken()
    {
        yield return Wait.EndOfFrame;
        _waiting = false;
        if (Runtime.Input.Consume(Key.Escape) && GetComponent<Button>() is { Interactable: true } button)
        {
            button.Click();
        }
    }
}
