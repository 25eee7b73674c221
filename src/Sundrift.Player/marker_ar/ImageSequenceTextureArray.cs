/*
 * Animates a material through a list of textures, driven by two flags that choose the direction.
 * While a flag is set, each frame starts a delayed task that moves frameCounter by one, then shows
 * the texture the counter points at now. Play and PlayReverse hand over to each other by swapping
 * the flags at the ends of the swing. Audio is started and stopped by separate calls.
 */
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

/// <summary>
/// A frame sequence on an object's material: plays once forward, then swings between
/// frame 8 and the last frame; each frame step lands 0.1 s after the frame that asked for it.
/// </summary>
public class ImageSequenceTextureArray : SceneComponent
{
    public const float StepDelay = 0.1f;
    public const int SwingFloor = 8;

    public object[] objects = [];
    public Texture2D[] textures = [];
    public SceneObject? goSceneObject;
    public int frameCounter;
    public Material? goMaterial;
    public AudioSource? roarAudio;
    public bool playAnimation;
    public bool playAnimationReverse;
    public bool audioPlayedOnce;
    public bool animationEverPlayed;

    protected override void OnCreate()
    {
        goMaterial = goSceneObject?.GetComponent<MeshRenderer>()?.Material;
        roarAudio = goSceneObject?.GetComponent<AudioSource>();
        var list = new List<Texture2D>();
        for (var i = 0; i < objects.Length; i++)
        {
            if (objects[i] is Texture2D t)
            {
                // Rejected entries are left out, so later textures move down and their index can
                // differ from the one in objects.
                list.Add(t);
            }
            else
            {
                Log.Error($"ImageSequenceTextureArray on {Object.Name}: entry {i} of objects is not a texture");
            }
        }
        textures = list.ToArray();
    }

    protected override void OnFrame()
    {
        // A task starts every frame without waiting for earlier ones, so several overlap and the
        // counter moves at frame rate after the first 0.1 s. Forward wins if both flags are set.
        if (playAnimation)
        {
            StartTask(Play(StepDelay));
            Show();
        }
        else if (playAnimationReverse)
        {
            StartTask(PlayReverse(StepDelay));
            Show();
        }
    }

    private void Show()
    {
        if (goMaterial != null && frameCounter >= 0 && frameCounter < textures.Length)
        {
            goMaterial.Texture = textures[frameCounter];
        }
    }

    public IEnumerator<Wait?> Play(float delay)
    {
        yield return Wait.Seconds(delay);
        var count = textures.Length;
        if (frameCounter < count - 1)
        {
            frameCounter++;
            playAnimationReverse = false;
        }
        // With 12 textures, the step from 10 to 11 turns the direction round. With none, count - 1
        // is -1 and a counter of 0 changes nothing.
        if (frameCounter == count - 1)
        {
            playAnimation = false;
            playAnimationReverse = true;
        }
    }

    public IEnumerator<Wait?> PlayReverse(float delay)
    {
        yield return Wait.Seconds(delay);
        // With 9 textures or fewer the last index is at most 8, so this turns forward again
        // without stepping back.
        if (frameCounter > SwingFloor)
        {
            frameCounter--;
        }
        else
        {
            playAnimation = true;
            playAnimationReverse = false;
        }
    }

    public IEnumerator<Wait?> PlayLoop(float delay)
    {
        yield return Wait.Seconds(delay);
        // The check also keeps the remainder from dividing by zero.
        if (textures.Length > 0)
        {
            frameCounter = (frameCounter + 1) % textures.Length;
        }
    }

    public void PlayAudio()
    {
        // A sound already playing is not restarted, and none starts while the reverse flag is set.
        if (roarAudio == null || roarAudio.IsPlaying || playAnimationReverse)
        {
            return;
        }
        roarAudio.Play();
        audioPlayedOnce = true;
        animationEverPlayed = true;
    }

    public void StopAudio()
    {
        if (roarAudio is { IsPlaying: true })
        {
            roarAudio.Stop();
        }
    }
}
