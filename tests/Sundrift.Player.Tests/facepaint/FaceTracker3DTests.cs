/*
 * Steps the face component frame by frame against ScriptedTracker, whose static Faces set what is
 * detected and whose Calls list records what the component asked for. A test calls Start to build
 * the rig, changes a face, steps the host and then reads renderers, transforms, meshes or the
 * recorded calls. Changes to a face show after the next step, so the order of setting, stepping
 * and checking matters. Tests about call order clear Calls just before the action they examine.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;

namespace Sundrift.Player.Tests.facepaint;

/// <summary>The face component's frame rules, stepped headless against a scripted tracker.</summary>
public sealed class FaceTracker3DTests : IDisposable
{
    private readonly TestEngine _engine = new(540, 960);
    /// <summary>
    /// Filled by Start while the scene loads, so it must not be read before that.
    /// </summary>
    private FacepaintTrackingRig.Objects _objects = null!;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this setup runs before each one. The
    /// scripted tracker and the webcam answer are in place before a scene can start the component.
    /// </summary>
    public FaceTracker3DTests()
    {
        FaceSdkResources.Register();
        ScriptedTracker.Install();
        FaceTrackingTools.UseUprightCamera(_engine.Runtime.Screen);
        _engine.Runtime.Media.Cameras.HasWebcam = () => true;
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Builds the rig without stepping a frame; the caller does that. The configure callback runs
    /// last, after the defaults and still inside the scene load, so it can override them and add
    /// objects that the component will find when it starts.
    /// </summary>
    private FaceTracker3D Start(int faces = 1, int pivots = 1, bool front = true, Action<FaceTracker3D>? configure = null)
    {
        FaceTracker3D? tracker = null;
        _engine.Load(rt =>
        {
            _objects = FacepaintTrackingRig.Add(rt, pivots);
            tracker = _objects.FaceTracker.GetComponent<FaceTracker3D>()!;
            tracker.m_nbMaxFaces = faces;
            tracker.m_videoParameters.UseFrontal = front;
            configure?.Invoke(tracker);
        });
        return tracker!;
    }

    /// <summary>
    /// Looks at the renderer's Enabled flag alone. An object can be shown in this sense and still
    /// be inactive, which is why the mask test checks ActiveInHierarchy as well.
    /// </summary>
    private static bool Shown(SceneObject o) => o.GetComponent<MeshRenderer>()!.Enabled;

    private SceneObject Pivot(FaceTracker3D t, int i) => t.m_renderedFaceObjects[i].m_renderPivot!;

    [Fact]
    public void Renderers_follow_each_slot_found_lost_and_found_again()
    {
        var t = Start(faces: 2, pivots: 2);
        _engine.Host.Step();
        Assert.False(Shown(Pivot(t, 0)) || Shown(Pivot(t, 1)) || Shown(_objects.HelmetModel));

        ScriptedTracker.Faces[0].Detected = true;
        _engine.Host.Step();
        Assert.True(Shown(Pivot(t, 0)) && Shown(_objects.HelmetModel));
        Assert.False(Shown(Pivot(t, 1)));

        // The empty second slot leaves the first face's helmet alone; slot 0 lost hides both.
        ScriptedTracker.Faces[0].Detected = false;
        _engine.Host.Step();
        Assert.False(Shown(Pivot(t, 0)) || Shown(_objects.HelmetModel));

        // Found again: shown in that same frame, at the new pose.
        ScriptedTracker.Faces[0].Detected = true;
        ScriptedTracker.Faces[0].Position = new Vector3(3, 1, 55);
        _engine.Host.Step();
        Assert.True(Shown(Pivot(t, 0)) && Shown(_objects.HelmetModel));
        Assert.Equal(55, Pivot(t, 0).Transform.LocalPosition.Z, 3);
        // The front camera mirrors the picture, so the tracker's X of 3 is placed at -3, while Z
        // stays 55.
        Assert.Equal(-3, _objects.Custom3DObject.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Every_face_wears_the_first_face_s_mask_and_hides_with_it()
    {
        var t = Start(faces: 2, pivots: 2);
        var mask = new Texture2D(2, 2) { Name = "mask3" };
        // The mask is set on pivot 0 alone; pivot 1 has to take it over during the step.
        Pivot(t, 0).GetComponent<MeshRenderer>()!.Material.Texture = mask;
        ScriptedTracker.Faces[0].Detected = ScriptedTracker.Faces[1].Detected = true;
        ScriptedTracker.Faces[1].Position = new Vector3(-12, 0, 45);
        _engine.Host.Step();
        Assert.True(Shown(Pivot(t, 1)) && Pivot(t, 1).ActiveInHierarchy);
        Assert.Same(mask, Pivot(t, 1).GetComponent<MeshRenderer>()!.Material.Texture);
        Assert.Equal(45, Pivot(t, 1).Transform.LocalPosition.Z, 3);

        // The helmet takes the first face's layer off: the others go with it.
        Pivot(t, 0).SetActive(false);
        _engine.Host.Step();
        Assert.False(Pivot(t, 1).ActiveInHierarchy);
    }

    [Fact]
    public void On_the_worker_a_slow_search_holds_up_the_picture_not_the_frames_and_the_face_comes_with_its_own_picture()
    {
        using var gate = new ManualResetEventSlim(false);
        // The closed gate holds the scripted search on the worker until gate.Set. Deterministic
        // workers are turned off so that the search can really run beside the frames.
        ScriptedTracker.TrackGate = gate;
        _engine.Runtime.Settings.DeterministicWorkers = false;
        var t = Start(configure: t => t.m_trackOnWorker = true);
        // The search does not end: the frames go on, nothing is placed and the picture waits.
        // The worker keeps the wall clock, not the engine's.
        bool Await(Func<bool> done)
        {
            // Steps frames until the condition holds, for at most ten seconds of real time. The
            // short sleep gives the worker a chance to run between frames, and the final call
            // reports whether the condition was met or time ran out.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                _engine.Host.Step();
                Thread.Sleep(1);
            }
            return done();
        }
        Assert.True(Await(() => ScriptedTracker.Pictures > 0), "a picture goes to the worker");
        // Five more frames while the search is held must not hand over a second picture, so the
        // count stays at 1.
        _engine.Host.Step(5);
        Assert.Equal(1, ScriptedTracker.Pictures);
        var shown = t.m_capturePlane!.VideoTexture!;
        Assert.DoesNotContain(ScriptedTracker.Calls.ToArray(), c => c.StartsWith("GetFaceData", StringComparison.Ordinal));
        // The first byte of the shown picture is still 0, so no camera picture has been put on the
        // plane yet.
        Assert.Equal(0, shown.Pixels[0]);
        Assert.False(Shown(Pivot(t, 0)));

        ScriptedTracker.Faces[0].Detected = true;
        // Read before the gate opens, so it is the number of the picture being searched. The
        // scripted picture carries that number in its first byte, which the last check compares.
        var tracked = ScriptedTracker.Pictures;
        gate.Set();
        Assert.True(Await(() => Shown(Pivot(t, 0))), "the face is placed once the search ends");
        // The picture behind the face is the one it was found in, not a newer one.
        Assert.Equal(tracked, shown.Pixels[0]);
    }

    [Fact]
    public void Pivots_beyond_the_slots_stay_off_and_are_never_placed()
    {
        var t = Start(faces: 1, pivots: 2);
        // Both faces are detected, so the slot count is the one thing that can keep the second
        // pivot off.
        ScriptedTracker.Faces[0].Detected = ScriptedTracker.Faces[1].Detected = true;
        _engine.Host.Step(3);
        Assert.False(Shown(Pivot(t, 1)));
        Assert.Equal(Vector3.Zero, Pivot(t, 1).Transform.LocalPosition);
        Assert.DoesNotContain("GetFaceData 1", ScriptedTracker.Calls);
    }

    [Fact]
    public void A_missing_slot_without_a_pivot_leaves_the_helmet_shown()
    {
        Start(faces: 2, pivots: 1);
        ScriptedTracker.Faces[0].Detected = true;
        _engine.Host.Step(2);
        // Proves that the second slot was really queried and found empty. Having no pivot, it must
        // not hide the helmet that belongs to the first face.
        Assert.Contains("GetFaceData 1", ScriptedTracker.Calls);
        Assert.True(Shown(_objects.HelmetModel));
    }

    /// <summary>
    /// The mirroring sits in one of two places: for the front camera in the vertices, with the
    /// object's scale positive, and for the rear camera in the scale, with the vertices untouched.
    /// </summary>
    [Theory]
    // camera side, vertex x sign, object scale x sign, position x sign, triangle order reversed
    [InlineData(true, -1f, 1f, -1f, true)]
    [InlineData(false, 1f, -1f, 1f, false)]
    public void The_mirror_follows_the_camera_side(bool front, float vertexSign, float scaleSign, float positionSign, bool reversed)
    {
        var t = Start(front: front);
        var face = ScriptedTracker.Faces[0];
        face.Detected = true;
        // The tracker delivers 500 of the mesh's 730 points. Vertex 499 therefore holds the last
        // one, with X 500 before mirroring, and vertices 500 to 729 stay at zero.
        face.Points3D = 500;
        face.Euler = new Vector3(0, 20, 0);
        _engine.Host.Step();
        var mesh = Pivot(t, 0).GetComponent<MeshRenderer>()!.Mesh!;
        var neutral = BuiltinResources.Load<FaceModelAsset>("face-model")!.FindChildMesh("default")!;
        Assert.Equal(730, mesh.Vertices.Length);
        Assert.Equal(new Vector3(vertexSign * 1, -0.5f, 2), mesh.Vertices[0]);
        Assert.Equal(new Vector3(vertexSign * 500, -0.5f, 2), mesh.Vertices[499]);
        Assert.Equal(Vector3.Zero, mesh.Vertices[500]);
        Assert.Equal(Vector3.Zero, mesh.Vertices[729]);
        var open = FaceTracker3D.WithoutMouthBridges(neutral);
        // Negating X turns a triangle's winding round. Reversing the whole index list turns it
        // back: a, b, c, d, e, f becomes f, e, d, c, b, a, so each triple stays together in the
        // opposite order.
        Assert.Equal(reversed ? open.Reverse().ToArray() : open, mesh.Triangles);
        var placed = Pivot(t, 0).Transform;
        Assert.Equal(scaleSign, placed.LocalScale.X);
        Assert.Equal(positionSign, placed.LocalPosition.X, 4);
        var q = MathUtil.FromEulerDegrees(face.Euler);
        // Mirroring along X keeps the turn about X and reverses those about Y and Z, hence the two
        // changed signs.
        var expected = front ? new Quaternion(q.X, -q.Y, -q.Z, q.W) : q;
        // A quaternion and its negative are the same rotation, so the dot product is compared
        // without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, placed.LocalRotation)) > 0.9999f);
        Assert.Equal(front ? 1 : 0, _objects.FaceTracker.GetComponent<MeshRenderer>()!.Material.GetInt("_Mirror"));
        Assert.Equal(neutral.Vertices, BuiltinResources.Load<FaceModelAsset>("face-model")!.FindChildMesh("default")!.Vertices);
    }

    [Fact]
    public void An_open_mouth_is_an_opening_in_the_face_layer()
    {
        var t = Start();
        _engine.Host.Step();
        var neutral = BuiltinResources.Load<FaceModelAsset>("face-model")!.FindChildMesh("default")!;
        var triangles = Pivot(t, 0).GetComponent<MeshRenderer>()!.Mesh!.Triangles;
        // The jaw drops 2 cm: everything below the mouth line moves down (y is up here).
        var v = neutral.Vertices.Select(p => p.Y < -1e-3f ? p - new Vector3(0, 2, 0) : p).ToArray();
        // Tells whether a point lies in any triangle, seen from the front with depth ignored. It
        // is inside when it is on the same side of all three edges. Both signs count, because the
        // front camera's index list is wound the other way from the neutral one; a point on an
        // edge counts as covered.
        bool Covered(Vector2 q, int[] tris)
        {
            for (var i = 0; i < tris.Length; i += 3)
            {
                Vector2 a = new(v[tris[i]].X, v[tris[i]].Y), b = new(v[tris[i + 1]].X, v[tris[i + 1]].Y), c = new(v[tris[i + 2]].X, v[tris[i + 2]].Y);
                float Side(Vector2 p0, Vector2 p1) => ((p1.X - p0.X) * (q.Y - p0.Y)) - ((p1.Y - p0.Y) * (q.X - p0.X));
                var (d0, d1, d2) = (Side(a, b), Side(b, c), Side(c, a));
                if ((d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0))
                {
                    return true;
                }
            }
            return false;
        }
        // Points in the gap that opens when the lower part moves down by 2.
        var inside = new[] { new Vector2(0, -1), new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0.5f, -0.4f) };
        // The control: with the neutral triangles at least one of these points is covered, so the
        // next check passes because triangles were removed and not because the points miss the
        // face.
        Assert.Contains(inside, q => Covered(q, neutral.Triangles));
        Assert.DoesNotContain(inside, q => Covered(q, triangles));
        // The rest of the face is still covered: the cheeks and the chin.
        Assert.True(Covered(new Vector2(-4, 3), triangles) && Covered(new Vector2(0, -4.5f), triangles));
    }

    /// <summary>
    /// A selection that starts on the mouth mask, so the prompt rules apply from the first frame.
    /// The text "unchanged" shows whether the component has written to it.
    /// </summary>
    private sealed class Selection : IMaskSelection
    {
        public string maskname { get; set; } = FaceTracker3D.MouthMaskName;

        public string InstructionText { get; set; } = "unchanged";

        public ImageSequenceTextureArray? imageSequence { get; } = new();
    }

    [Fact]
    public void Opening_the_mouth_plays_the_helmet_animation_once_and_ends_the_prompt()
    {
        var selection = new Selection();
        IMaskSelection.Current = selection;
        Start();
        var face = ScriptedTracker.Faces[0];
        var sequence = selection.imageSequence!;

        // No face: the text is left alone.
        _engine.Host.Step();
        Assert.Equal("unchanged", selection.InstructionText);

        // (lower-lip drop, prompt, playing); a measure of exactly 250 is still closed.
        (float Drop, string Text, bool Playing)[] frames =
        [
            (0.1f, FaceTracker3D.OpenMouthPrompt, false),
            (2.5f, FaceTracker3D.OpenMouthPrompt, false),
            (2.51f, "", true),
            (0.1f, "", true),
        ];
        face.Detected = true;
        foreach (var (drop, text, playing) in frames)
        {
            // The measure is a hundred times this drop: 2.5 gives 250 and stays closed, 2.51 gives
            // 251 and opens. The last row closes the mouth again and the animation must go on
            // playing.
            face.Y234 = drop;
            _engine.Host.Step();
            Assert.Equal(text, selection.InstructionText);
            Assert.Equal(playing, sequence.playAnimation);
        }
        Assert.True(sequence.animationEverPlayed);
        Assert.False(sequence.playAnimationReverse);

        // Once played, a closed mouth brings no prompt back, even after the sequence stopped.
        sequence.playAnimation = false;
        _engine.Host.Step();
        Assert.Equal("", selection.InstructionText);
        Assert.False(sequence.playAnimation);

        // Another mask empties the text in every frame with a face.
        selection.maskname = "mask3";
        selection.InstructionText = "x";
        // A drop of 4 is well past the opening limit, so it is the mask name that keeps the
        // animation from starting.
        face.Y234 = 4f;
        _engine.Host.Step();
        Assert.Equal("", selection.InstructionText);
        Assert.False(sequence.playAnimation);
    }

    [Fact]
    public void The_helmet_animation_is_made_from_the_texture_the_helmet_wears()
    {
        Start();
        var material = _objects.HelmetModel.GetComponent<MeshRenderer>()!.Material;
        var sequence = _objects.HelmetModel.GetComponent<ImageSequenceTextureArray>()!;
        // The bundle's helmet art replaces the helmet's own texture.
        var team = Texture2D.Solid(4, 4, new Color(0f, 0f, 0.5f, 1f));
        material.Texture = team;
        _engine.Host.Step();
        Assert.Equal(HelmetAnimationFrames.FrameCount, sequence.textures.Length);
        // Frame 0 must equal the new texture byte for byte, so the animation starts from the look
        // the helmet already has. Pixels are read as red, green, blue, alpha.
        Assert.Equal(team.Pixels, sequence.textures[0].Pixels);
        var last = sequence.textures[^1].Pixels;
        Assert.True(last[0] > 100 && last[2] < 128 && last[3] == 255, "the last frame glows gold");

        sequence.playAnimation = true;
        _engine.Host.Step(30);
        // Showing its own frames does not make the sequence anew from them.
        Assert.Contains(material.Texture, sequence.textures);
        Assert.Equal(team.Pixels, sequence.textures[0].Pixels);
    }

    [Fact]
    public void Switching_camera_raises_the_event_first_and_reopens_the_camera_mirrored_the_other_way()
    {
        var t = Start();
        _engine.Host.Step();
        var events = new List<(bool IsFront, int CallsSoFar)>();
        // Records how many tracker calls had been made when the event fired. With Calls cleared
        // below, the expected (false, 0) means that isFront had already changed but the tracker
        // had not yet been touched.
        t.SwitchCameraEvent += () => events.Add((t.isFront, ScriptedTracker.Calls.Count));
        var mesh0 = Pivot(t, 0).GetComponent<MeshRenderer>()!.Mesh!;
        ScriptedTracker.Calls.Clear();

        t.SwitchCamera();
        Assert.Equal([(false, 0)], events);
        // The tracker is paused around the exchange, and the old camera is deleted before the new
        // one is created. The number after CreateCamera is 0 for the rear camera and 1 for the
        // front one.
        Assert.Equal(["PauseTracker 1", "DeleteCamera", "CreateCamera 0", "PauseTracker 0"], ScriptedTracker.Calls);
        Assert.False(t.m_videoParameters.UseFrontal || t.m_videoParameters.MirrorVideo);
        var neutral = BuiltinResources.Load<FaceModelAsset>("face-model")!.FindChildMesh("default")!;
        var back = Pivot(t, 0).GetComponent<MeshRenderer>()!.Mesh!;
        // The rear camera needs the other triangle order, so the pivot gets a new mesh.
        Assert.NotSame(mesh0, back);
        Assert.Equal(FaceTracker3D.WithoutMouthBridges(neutral), back.Triangles);
        Assert.Equal(0, _objects.FaceTracker.GetComponent<MeshRenderer>()!.Material.GetInt("_Mirror"));

        ScriptedTracker.Calls.Clear();
        t.SwitchCamera();
        Assert.Contains("CreateCamera 1", ScriptedTracker.Calls);
        Assert.True(t.isFront && t.m_videoParameters.MirrorVideo);
        Assert.Equal(FaceTracker3D.WithoutMouthBridges(neutral).Reverse().ToArray(), Pivot(t, 0).GetComponent<MeshRenderer>()!.Mesh!.Triangles);
    }

    [Theory]
    [InlineData(null, new[] { "DeleteCamera", "CreateCamera 1" })]
    // A file is kept: it goes on where it stopped.
    [InlineData("face.mp4", new string[0])]
    public void Focus_pauses_the_picture_gives_a_webcam_back_and_disabling_releases_everything(string? file, string[] cameraCalls)
    {
        _engine.Runtime.Media.Cameras.FaceFile = file;
        var t = Start();
        _engine.Host.Step();
        ScriptedTracker.Calls.Clear();

        // Gaining focus that was never lost must not touch the camera. GetCameraImage is excepted
        // because the ordinary frame calls it too.
        _engine.Runtime.SetFocus(true);
        _engine.Host.Step();
        Assert.DoesNotContain(ScriptedTracker.Calls, c => c.Contains("Camera", StringComparison.Ordinal) && c != "GetCameraImage");

        _engine.Runtime.SetFocus(false);
        _engine.Host.Step();
        Assert.True(t.m_has_lost_focus);
        // The count must stand still for five frames without focus, then grow by exactly one in
        // the first frame after it returns.
        var pictures = ScriptedTracker.Pictures;
        _engine.Host.Step(5);
        Assert.Equal(pictures, ScriptedTracker.Pictures);
        _engine.Runtime.SetFocus(true);
        _engine.Host.Step();
        Assert.False(t.m_has_lost_focus);
        Assert.Equal(pictures + 1, ScriptedTracker.Pictures);
        Assert.Equal(cameraCalls, ScriptedTracker.Calls.Where(c => c is "DeleteCamera" or "CreateCamera 1"));
        Assert.True(_engine.Log.Has("==> Focus False") && _engine.Log.Has("==> Focus True"));

        ScriptedTracker.Calls.Clear();
        // Kept from before the object is disabled, so that the slot's own handle and pointer can
        // be examined after the release.
        var slot = t.m_nonRigidData[0];
        _objects.FaceTracker.SetActive(false);
        _engine.Host.Step();
        Assert.Equal(["DeleteCamera", "ReleaseTracker"], ScriptedTracker.Calls);
        Assert.Null(t.m_capturePlane);
        Assert.False(slot.m_dataLandmarks3DHandle.IsAllocated);
        // The pointer has to go together with its handle: once that is freed, the address may no
        // longer belong to the landmark array.
        Assert.Equal(IntPtr.Zero, slot.m_faceData.m_landmarks3D);
    }

    [Fact]
    public void Leaving_and_entering_the_scene_again_releases_and_sets_up_anew()
    {
        FacepaintTrackingRig.Objects second = null!;
        _engine.Load(
            new SceneDefinition("First", rt => FacepaintTrackingRig.Add(rt)),
            new SceneDefinition("Again", rt => second = FacepaintTrackingRig.Add(rt)));
        ScriptedTracker.Faces[0].Detected = true;
        _engine.Host.Step(2);
        ScriptedTracker.Calls.Clear();
        _engine.Runtime.Scenes.LoadScene(1);
        _engine.Host.Step(2);
        var calls = ScriptedTracker.Calls;
        // IndexOf gives -1 for a call that was not made, so a missing release fails the first part
        // and a missing initialisation fails the comparison. The old scene must let go of the
        // tracker before the new one sets it up.
        Assert.True(calls.IndexOf("ReleaseTracker") is >= 0 and var released && released < calls.IndexOf("InitializeTracker 1"), string.Join(", ", calls));
        Assert.Equal(1, calls.Count(c => c == "ReleaseTracker"));
        Assert.True(Shown(second.FaceLayer));
    }

    [Theory]
    [InlineData(SegmentationMode.ModeHairSegmentation, "hair")]
    [InlineData(SegmentationMode.ModeBodySegmentation, "body")]
    [InlineData(SegmentationMode.ModeBodySegmentationRobust, "body-robust")]
    public void Each_segmentation_mode_loads_its_own_network_and_dyes_the_picture(SegmentationMode mode, string network)
    {
        var t = Start(configure: c => c.m_segmentationMode = mode);
        _engine.Host.Step();
        Assert.Contains("InitializeSegmentation " + network, ScriptedTracker.Calls);
        Assert.Contains("ProcessSegmentation 0", ScriptedTracker.Calls);
        var plane = _objects.FaceTracker.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(1, plane.GetInt("_ActivateSegmentation"));
        Assert.Equal(new Color(0, 1, 0, 1), plane.GetColor("_Color"));
        // The tracker's mask has row i at value i; faces were upright (code 0), so it is shown unturned.
        var dye = plane.GetTexture("_MainTex2")!;
        Assert.Equal((128, 176), (dye.Width, dye.Height));
        // Picks the alpha byte of row 100, column 5: (100 * 128 + 5) * 4 + 3 = 51223. A mask
        // turned or flipped on its way to the texture would give another value than 100 there.
        Assert.Equal(100, dye.Pixels[((100 * 128) + 5) * 4 + 3]);

        t.ChangeSegmentationMaskColor();
        Assert.Equal(new Color(0, 0, 1, 1), plane.GetColor("_Color"));
    }

    [Fact]
    public void Without_segmentation_the_mask_object_goes_and_nothing_is_segmented()
    {
        SceneObject mask = null!;
        // The object is never handed to the component, which has to find it by its name.
        Start(configure: t => mask = new SceneObject(t.Object.Runtime, "Mask"));
        _engine.Host.Step(2);
        Assert.False(mask.ActiveSelf);
        Assert.DoesNotContain(ScriptedTracker.Calls, c => c.Contains("Segmentation", StringComparison.Ordinal));
    }

    /// <summary>
    /// The corner value 10 tells the turns apart: it stays at index 0 for code 0, goes to the last
    /// index for the half turn of code 2, and for the quarter turns width and height change places.
    /// With code 1 it lands at j·H + (H−1−i) = 0 + 1 = 1, with code 3 at 2·2 + 0 = 4.
    /// </summary>
    [Theory]
    // orientation code, where mask pixel (row 0, column 0) of a 3-wide, 2-high mask lands, turned width and height
    [InlineData(1, 1, 2, 3)]
    [InlineData(3, 4, 2, 3)]
    [InlineData(0, 0, 3, 2)]
    [InlineData(2, 5, 3, 2)]
    public void The_mask_turns_back_by_the_orientation_code(int orientation, int firstLandsAt, int width, int height)
    {
        byte[] mask = [10, 11, 12, 20, 21, 22];
        var turned = new byte[6];
        Assert.Equal((width, height), FaceTracker3D.RotateMask(mask, 3, 2, orientation, turned));
        Assert.Equal(10, turned[firstLandsAt]);
        if (orientation == 1)
        {
            // Clockwise: R[j·H + (H−1−i)] = M[i·W + j].
            Assert.Equal([20, 10, 21, 11, 22, 12], turned);
        }
        else if (orientation == 3)
        {
            // Counter-clockwise: R[j·H + i] = M[i·W + (W−1−j)].
            Assert.Equal([12, 22, 11, 21, 10, 20], turned);
        }
    }

    [Fact]
    public void Action_units_and_emotions_reach_their_sliders()
    {
        SceneObject slider2 = null!, emotion1 = null!;
        Start(configure: t =>
        {
            t.m_displayActionUnits = t.m_detectEmotion = true;
            // The sliders are matched by object name. This one starts inactive, so the check below
            // shows that the component switches it on as well as setting its value.
            slider2 = new SceneObject(t.Object.Runtime, "Slider-2");
            slider2.AddComponent<Sundrift.Platform.UI.Slider>();
            slider2.SetActive(false);
            emotion1 = new SceneObject(t.Object.Runtime, "Emotion-1");
            emotion1.AddComponent<Sundrift.Platform.UI.Slider>();
        });
        ScriptedTracker.Faces[0].Detected = true;
        ScriptedTracker.Faces[0].Neutral = 0.75f;
        _engine.Host.Step(2);
        Assert.True(slider2.ActiveSelf);
        Assert.Equal(0.2f, slider2.GetComponent<Sundrift.Platform.UI.Slider>()!.Value, 4);
        // The neutral score set on the scripted face arrives unchanged at Emotion-1.
        Assert.Equal(0.75f, emotion1.GetComponent<Sundrift.Platform.UI.Slider>()!.Value, 4);
        Assert.Contains("InitializeEmotions", ScriptedTracker.Calls);
        Assert.Contains("ProcessEmotions 0", ScriptedTracker.Calls);
    }
}
