/*
 * Checks four scene helpers by stepping a TestEngine and watching their effects: the flip book's
 * texture changes, the image sequence's frame order, its handling of bad entries and audio, and
 * the bounds on sideways movement. Objects are built in the load callback and kept in nullable
 * locals, then a step usually follows before the test drives them. The two animation tests record
 * a change of frame when they see one, so they compare the order of frames and not the number of
 * engine steps between them.
 */
using System.Numerics;
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Player.Tests.marker_ar;

public class PresentationHelperTests
{
    /// <summary>
    /// Names are the indexes, so a texture seen on the renderer tells which frame it is.
    /// </summary>
    private static Texture2D[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Texture2D(1, 1) { Name = i.ToString() }).ToArray();

    [Fact]
    public void TheFlipBookShowsFramesAtHalfASecondThenEveryFourTenthsAndResumesWhereItStopped()
    {
        using var e = new TestEngine();
        ImageAnimation? anim = null;
        MeshRenderer? mr = null;
        var frames = Frames(2);
        e.Load(rt =>
        {
            var o = new SceneObject(rt, "flip");
            mr = o.AddComponent(new MeshRenderer());
            anim = o.AddComponent(new ImageAnimation { images = frames });
        });
        e.Step();
        anim!.PlayRushAnimation();
        // With two frames every step changes the texture, so each change is one step.
        var shown = new List<(double Time, string Name)>();
        // The cap of 110 steps makes a stalled animation fail in the asserts below instead of
        // looping for ever.
        for (var i = 0; i < 110 && shown.Count < 4; i++)
        {
            e.Step();
            // A missing texture before the first frame is skipped, and a repeated name is the same
            // frame still showing.
            if (mr!.Material.Texture is { } t && (shown.Count == 0 || shown[^1].Name != t.Name))
            {
                shown.Add((e.Runtime.Clock.Time, t.Name));
            }
        }
        Assert.Equal(["0", "1", "0", "1"], shown.Select(s => s.Name));
        // Rounding to a tenth absorbs the engine step on which a change lands: 0.5, then 0.4 more
        // each time.
        Assert.Equal([0.5, 0.9, 1.3, 1.7], shown.Select(s => Math.Round(s.Time, 1)));
        anim.StopRushAnimation();
        var at = anim.currentFrame;
        // Two seconds would hold five more changes at 0.4 s, so an unchanged frame shows that the
        // animation stopped.
        e.RunFor(2);
        Assert.Equal(at, anim.currentFrame);
    }

    /// <summary>
    /// Twenty frames run 0 to 19, back to 8 and up again. With nine, the last index is itself 8, so
    /// there is no distance to swing over and two points are enough.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { 0, 19, 8, 19, 8 })]
    [InlineData(9, new[] { 0, 8 })]
    public void TheSequencePlaysThroughOnceThenSwingsBetweenFrameEightAndTheLast(int count, int[] turningPoints)
    {
        using var e = new TestEngine();
        ImageSequenceTextureArray? seq = null;
        e.Load(rt =>
        {
            var target = new SceneObject(rt, "helmet");
            target.AddComponent(new MeshRenderer());
            target.AddComponent(new AudioSource());
            seq = new SceneObject(rt, "seq").AddComponent(new ImageSequenceTextureArray { goSceneObject = target, objects = Frames(count) });
        });
        e.Step();
        seq!.playAnimation = true;
        var frames = new List<int>();
        // The longest case needs 19 + 11 + 11 + 11 = 52 changes of frame, which have to fit into
        // these 80 steps.
        for (var i = 0; i < 80; i++)
        {
            e.Step();
            if (frames.Count == 0 || frames[^1] != seq.frameCounter)
            {
                frames.Add(seq.frameCounter);
            }
        }
        // Every frame step moves one frame; reduce the run to its turning points.
        var turns = new List<int> { frames[0] };
        for (var i = 1; i < frames.Count - 1; i++)
        {
            // A turning point is where the direction flips: in 18, 19, 18 the signs are +1 and -1,
            // so 19 is kept.
            if (Math.Sign(frames[i] - frames[i - 1]) != Math.Sign(frames[i + 1] - frames[i]))
            {
                turns.Add(frames[i]);
            }
        }
        // The loop skips both ends, so a run that comes to rest on 8 gets its 8 from here.
        turns.Add(frames[^1]);
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.Equal(1, Math.Abs(p.First - p.Second)));
        Assert.Equal(turningPoints, turns.Take(turningPoints.Length).ToArray());
    }

    [Fact]
    public void NonTextureEntriesAreAnErrorAndAudioDoesNotPlayBackwards()
    {
        using var e = new TestEngine();
        ImageSequenceTextureArray? seq = null;
        AudioSource? audio = null;
        e.Load(rt =>
        {
            var target = new SceneObject(rt, "helmet");
            target.AddComponent(new MeshRenderer());
            audio = target.AddComponent(new AudioSource { Clip = new AudioClip(new short[44100 * 2], 44100, 2) });
            seq = new SceneObject(rt, "seq").AddComponent(new ImageSequenceTextureArray { goSceneObject = target, objects = [new Texture2D(1, 1), "not a texture"] });
        });
        // No step comes between loading and this check, so the entries must have been sorted out
        // by the time Load returns.
        Assert.Single(seq!.textures);
        Assert.Contains(e.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("entry 1"));
        // Reverse is tried first, while nothing has played yet, so the silence cannot be left over
        // from a forward run.
        seq.playAnimationReverse = true;
        seq.PlayAudio();
        Assert.False(audio!.IsPlaying);
        seq.playAnimationReverse = false;
        seq.PlayAudio();
        Assert.True(audio.IsPlaying && seq.audioPlayedOnce && seq.animationEverPlayed);
    }

    [Fact]
    public void SidewaysMovementStopsAtTheBoundButTurnsBack()
    {
        using var e = new TestEngine();
        SceneObject? obj = null;
        e.Load(rt =>
        {
            new SceneObject(rt, "camera").AddComponent(new Camera3D());
            obj = new SceneObject(rt, "mover");
            obj.AddComponent(new ScreenViewController { speed = 2f });
        });
        e.Step();
        e.Runtime.Input.PressKey(Key.A);
        e.RunFor(1);
        var x = obj!.Transform.Position.X;
        Assert.InRange(x, -0.1f, 0f);
        // A second further second of holding the key must leave X exactly equal, not just close,
        // so the bound stops movement altogether.
        e.RunFor(1);
        Assert.Equal(x, obj.Transform.Position.X);
        e.Runtime.Input.ReleaseKey(Key.A);
        e.Runtime.Input.PressKey(Key.D);
        e.RunFor(0.5);
        Assert.True(obj.Transform.Position.X > x);
    }
}
