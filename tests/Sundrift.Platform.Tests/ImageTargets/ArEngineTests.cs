/*
 * Runs the image target engine from start-up to tracked poses. The first tests call the start-up
 * steps and file loading directly, in wrong and right order; most others use a rig that plays a
 * script of marker placements on a virtual desk. Each step of the rig advances the engine, after
 * which the controllers are compared with the placement that was scripted. Where a test is run
 * with and without the worker, both must give the same results.
 */
using System.Numerics;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class ArEngineTests
{
    private static readonly DeskPose _centre = new(0.5, 0.5, 0.9, 20);

    [Fact]
    public void StartUpRunsInOrderAndEarlierStepsAreErrors()
    {
        using var engine = new ArEngine(new ArEngineOptions { UseWorker = false });
        using var desk = new VirtualDeskSource();
        var controller = engine.CreateController();
        controller.ImageFileSource.TargetName = "graf";
        controller.ImageFileSource.Path = Fixtures.Image("graf1.png");

        // No step has run yet, so the failure must name the missing initialisation. The same
        // controller starts normally further down, so a refused start must leave it usable.
        var early = Assert.Throws<InvalidOperationException>(controller.Start);
        Assert.Contains("not initialised", early.Message);
        Assert.Throws<InvalidOperationException>(engine.StartImageTracker);
        engine.Initialise();
        // Initialising alone is not enough: the tracker comes before the camera, and the session
        // comes last.
        Assert.Throws<InvalidOperationException>(() => engine.StartCameraDevice(desk));
        Assert.Throws<InvalidOperationException>(engine.StartSession);
        engine.StartImageTracker();
        engine.StartCameraDevice(desk);
        engine.StartSession();

        Assert.True(engine.IsTrackerRunning && engine.IsCameraRunning && engine.IsSessionRunning);
        controller.Start();
        controller.LoadIntoTracker();
        Assert.True(controller.IsLoaded);
    }

    [Fact]
    public void StartingFromAMissingOrBrokenFileIsAnError()
    {
        using var engine = new ArEngine(new ArEngineOptions { UseWorker = false });
        engine.Initialise();
        var controller = engine.CreateController();
        controller.ImageFileSource.Path = Path.Combine(Path.GetTempPath(), "sundrift-no-such-marker.jpg");
        Assert.Throws<FileNotFoundException>(controller.Start);

        var broken = Path.GetTempFileName();
        File.WriteAllText(broken, "not a picture");
        controller.ImageFileSource.Path = broken;
        // Assert.Throws wants the exact type, and FileNotFoundException derives from IOException,
        // so a broken file must be told apart from a missing one.
        Assert.Throws<IOException>(controller.Start);
        File.Delete(broken);
        // Neither start succeeded, so there is no target to load.
        Assert.Throws<InvalidOperationException>(controller.LoadIntoTracker);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FoundAndLostFollowTheMarkerOnTheMainThread(bool worker)
    {
        using var rig = new EngineRig(worker, "graf1.png");
        var events = new List<string>();
        var threads = new HashSet<int>();
        var c = rig.Engine.Controllers[0];
        c.Owner = "marker object";
        c.Found += x => { events.Add("found " + x.Owner); threads.Add(Environment.CurrentManagedThreadId); };
        c.Lost += x => { events.Add("lost " + x.Owner); threads.Add(Environment.CurrentManagedThreadId); };
        // Visible for 4 pictures, gone for 4, back for 4.
        rig.Desk.Script = Enumerable.Range(0, 12).Select(i => (IReadOnlyList<DeskPose?>)[i is >= 4 and < 8 ? null : _centre]).ToArray();

        var lostAt = -1;
        for (var frame = 0; frame < 12; frame++)
        {
            rig.Step();
            // The guard keeps the first frame at which the loss was seen; -1 means not yet.
            if (lostAt < 0 && events.Contains("lost marker object"))
            {
                lostAt = frame;
            }
        }

        Assert.Equal(["found marker object", "lost marker object", "found marker object"], events);
        // Picture 4 is the first without the marker, and 5 leaves room for a result that arrives
        // one frame late.
        Assert.InRange(lostAt, 4, 5);
        // The set holds the threads the handlers ran on. It must contain just the one calling
        // Step, with the worker on as well.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCornersBelongToThePictureOnShow(bool worker)
    {
        using var rig = new EngineRig(worker, "graf1.png");
        // The marker moves by 0.05 per picture, from 0.30 to 0.65, so corners taken from a
        // neighbouring picture would be in the wrong place.
        var script = Enumerable.Range(0, 8).Select(i => (IReadOnlyList<DeskPose?>)[new DeskPose(0.3 + 0.05 * i, 0.5, 0.7, 20)]).ToArray();
        rig.Desk.Script = script;
        var c = rig.Engine.Controllers[0];
        for (var i = 0; i < 8; i++)
        {
            rig.Step();
            // A frame without a result yet is passed over. The check after the loop makes sure
            // that tracking had started by the end.
            if (!c.IsTracked)
            {
                continue;
            }
            // Compares with the picture the engine is showing, not with the loop counter, as the
            // two can differ when a worker is used. The sequence starts at 1, so picture 1 belongs
            // to script[0].
            var shown = rig.Engine.Frame.Sequence;
            var truth = rig.Desk.CornersAt(script[shown - 1][0]!, c.ImageWidth, c.ImageHeight);
            Assert.True(Vector2.Distance(c.Corners[0], new Vector2((float)truth[0].X, (float)truth[0].Y)) < 2, $"picture {shown}: {c.Corners[0]} vs {truth[0]}");
        }
        Assert.True(c.IsTracked);
    }

    [Fact]
    public void TwoTargetsAndTheSameImageTwiceAreTrackedTogether()
    {
        using var rig = new EngineRig(false, "graf1.png", "box.png", "graf1.png");
        // The placements follow the order of the target names. The null keeps the second copy of
        // graf1 off the desk, so one visible picture has to serve both controllers that look for
        // it.
        rig.Desk.Script =
        [
            [new DeskPose(0.27, 0.5, 0.45, 15), new DeskPose(0.75, 0.5, 0.45, -15), null],
        ];

        rig.Step();

        Assert.All(rig.Engine.Controllers, c => Assert.True(c.IsTracked, c.ImageFileSource.TargetName));
        // Both controllers see the same marker, so their corners must be exactly equal.
        Assert.Equal(rig.Engine.Controllers[0].Corners, rig.Engine.Controllers[2].Corners);
    }

    [Fact]
    public void PoseMatchesTheDeskPlacementInEngineSpace()
    {
        using var rig = new EngineRig(false, "graf1.png");
        var pose = new DeskPose(0.4, 0.6, 0.8, 35, 20, 30);
        rig.Desk.Script = [[pose]];

        rig.Step();

        var c = rig.Engine.Controllers[0];
        Assert.True(c.IsTracked);
        var (position, rotation) = rig.Desk.Placement(pose, c.ImageWidth, c.ImageHeight);
        // The tolerance grows with distance: one percent of the length of the true position.
        Assert.True(Vector3.Distance(position, c.Pose.Position) < 0.01 * position.Length(), $"{c.Pose.Position} vs {position}");
        // Abs is needed because a quaternion and its negative are the same rotation, and Min
        // because rounding can push the dot product above 1, where Acos gives NaN. A dot product
        // of 0.99999 gives about 0.51 degrees and would fail.
        var angle = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(rotation, c.Pose.Rotation)))) * 180 / Math.PI;
        Assert.True(angle < 0.5, $"rotation off by {angle:F2}°");
        // And the pose projects the corners back where they were seen.
        var camera = rig.Engine.Camera;
        // The target's own space has its origin in the centre with y pointing up, so the top left
        // corner is at minus half the width and plus half the height.
        var topLeft = camera.Project(c.Pose.TransformPoint(new Vector3(-c.Width / 2, c.Height / 2, 0)));
        Assert.True(Vector2.Distance(topLeft, c.Corners[0]) < 0.1f);
    }

    [Fact]
    public void AStillIsFoundInItsFirstPictureWithItsTargetLoadedLastOfTwenty()
    {
        // Nineteen other targets: quarters and middles of the other fixture photographs.
        var folder = Directory.CreateTempSubdirectory("sundrift-targets-");
        var paths = new List<string>();
        foreach (var name in new[] { "messi5.jpg", "astronaut.png", "grace_hopper.jpg", "box_in_scene.png" })
        {
            using var photo = OpenCvSharp.Cv2.ImRead(Fixtures.Image(name));
            var (w, h) = (photo.Cols / 2, photo.Rows / 2);
            OpenCvSharp.Rect[] parts = [new(0, 0, w, h), new(w, 0, w, h), new(0, h, w, h), new(w, h, w, h), new(w / 2, h / 2, w, h)];
            // Three photographs give five parts and the fourth gives four: 5 + 5 + 5 + 4 = 19.
            foreach (var part in parts.Take(paths.Count < 15 ? 5 : 4))
            {
                var path = Path.Combine(folder.FullName, $"{paths.Count:D2}.png");
                using var crop = new OpenCvSharp.Mat(photo, part);
                OpenCvSharp.Cv2.ImWrite(path, crop);
                paths.Add(path);
            }
        }
        paths.Add(Fixtures.Image("graf1.png"));
        // Guards the arithmetic above, so that graf1 is certain to be the last of twenty.
        Assert.Equal(20, paths.Count);

        using var engine = new ArEngine(new ArEngineOptions { UseWorker = false });
        engine.Initialise();
        engine.StartImageTracker();
        foreach (var path in paths)
        {
            var c = engine.CreateController();
            c.ImageFileSource.Path = path;
            c.Start();
            c.LoadIntoTracker();
        }
        // The camera shows graf3, not the target file itself, so the match must hold across two
        // different pictures.
        using var still = new FileCameraSource(Fixtures.Image("graf3.png"));
        engine.StartCameraDevice(still);
        engine.StartSession();

        // A single update, so there is no second picture on which to find a target that was
        // missed.
        engine.Update();

        // Lists the indices of all tracked controllers. Expecting just 19 also means that none of
        // the other targets was found by mistake.
        Assert.Equal([paths.Count - 1], engine.Controllers.Select((c, i) => (c, i)).Where(x => x.c.IsTracked).Select(x => x.i));
        folder.Delete(recursive: true);
    }
}
