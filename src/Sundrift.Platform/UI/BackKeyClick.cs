using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;

namespace Sundrift.Platform.UI;

/// <summary>Clicks the button on its object when the device back key (Escape) is pressed, as a back control does.</summary>
public sealed class BackKeyClick : SceneComponent
{
    protected override void OnFrame()
    {
        if (Runtime.Input.WasPressed(Key.Escape) && GetComponent<Button>() is { Interactable: true } button)
        {
            button.Click();
        }
    }
}
