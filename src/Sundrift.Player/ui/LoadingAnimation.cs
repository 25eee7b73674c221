using Sundrift.Platform.Engine;
using Sundrift.Platform.Tweening;

/// <summary>Three dots that hop one after another; stops by itself after a minute.</summary>
public class LoadingAnimation : SceneComponent
{
    public const float MoveSeconds = 0.3f;
    public const float StepSeconds = 0.75f;
    public const float RaisedHeight = 20f;

    public Transform[] dot = [];

    protected override void OnStart()
    {
        StartTask(DoAnimation());
        Invoke(nameof(StopAnimation), 60f);
    }

    /// <summary>One cycle of three steps, which starts the next cycle as it ends.</summary>
    public IEnumerator<Wait?> DoAnimation()
    {
        // (lowered, raised) per step: the raised dot travels 0, 1, 2, 0, …
        foreach (var (down, up) in new[] { (2, 0), (0, 1), (1, 2) })
        {
            Runtime.Tweens.LocalMoveY(dot[down], 0f, MoveSeconds, Ease.OutBounce);
            Runtime.Tweens.LocalMoveY(dot[up], RaisedHeight, MoveSeconds, Ease.OutBounce);
            yield return Wait.Seconds(StepSeconds);
        }
        StartTask(DoAnimation());
    }

    /// <summary>Stops every task of this component; moves already started finish.</summary>
    public void StopAnimation() => StopAllTasks();
}
