/*
 * Steps through a texture array on a timer and starts again after the last image.
 * PlayRushAnimation registers LaunchAnimation by name, and StopRushAnimation cancels it by the
 * same name; currentFrame is kept, so a restart resumes where it stopped.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

/// <summary>A repeating flip-book of textures on this object's mesh.</summary>
public class ImageAnimation : SceneComponent
{
    public Texture2D[] images = [];
    public int currentFrame;

    public void PlayRushAnimation()
    {
        if (images.Length == 0)
        {
            return;
        }
        InvokeRepeating(nameof(LaunchAnimation), 0.5f, 0.4f);
    }

    public void StopRushAnimation() => CancelInvoke(nameof(LaunchAnimation));

    /// <summary>One step of the flip-book.</summary>
    public void LaunchAnimation()
    {
        if (images.Length == 0)
        {
            return;
        }
        if (currentFrame < images.Length)
        {
            if (GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.Material.Texture = images[currentFrame];
            }
            currentFrame++;
        }
        // Wraps in the same step: with 3 images, showing index 2 moves the counter to 3 and back
        // to 0.
        if (currentFrame == images.Length)
        {
            currentFrame = 0;
        }
    }
}
