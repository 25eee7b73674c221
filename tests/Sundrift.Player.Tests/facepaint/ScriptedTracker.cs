using System.Numerics;
using System.Runtime.InteropServices;
using Sundrift.Platform.FaceSdk;

namespace Sundrift.Player.Tests.facepaint;

/// <summary>
/// A tracker behind the flat entry points whose faces the test scripts: per slot, whether a
/// face is there, its pose, how many 3D points it has and two of their values. Every call is
/// written down with its arguments, so tests can read the order of calls.
/// </summary>
public static unsafe class ScriptedTracker
{
    public sealed class Face
    {
        public bool Detected;
        public Vector3 Position = new(1, 2, 40);
        public Vector3 Euler;
        public int Points3D = 730;

        /// <summary>L[701] and L[703]: the z of vertex 233 and the y of vertex 234.</summary>
        public float Z233;
        public float Y234;
        public float Neutral;
    }

    // Each test's own: test classes run side by side, and the entry points are called in the test's flow.
    private static readonly AsyncLocal<List<string>> _calls = new();
    private static readonly AsyncLocal<Face[]> _faces = new();

    public static List<string> Calls => _calls.Value ??= new();

    public static Face[] Faces
    {
        get => _faces.Value ??= [new(), new(), new(), new()];
        set => _faces.Value = value;
    }

    /// <summary>Puts the scripted tracker behind the current runtime's entry points.</summary>
    public static void Install()
    {
        _calls.Value = new();
        Faces = [new(), new(), new(), new()];
        TrackGate = null;
        Pictures = 0;
        var table = new Dictionary<string, nint>
        {
            ["CreateCamera"] = (nint)(delegate* unmanaged<nint, int>)&CreateCamera,
            ["InitializeTracker"] = (nint)(delegate* unmanaged<nint, int>)&InitializeTracker,
            ["InitializeSegmentation"] = (nint)(delegate* unmanaged<nint, int>)&InitializeSegmentation,
            ["InitializeEmotions"] = (nint)(delegate* unmanaged<nint, int>)&InitializeEmotions,
            ["GetCameraImage"] = (nint)(delegate* unmanaged<nint, int>)&GetCameraImage,
            ["TrackFaces"] = (nint)(delegate* unmanaged<nint, int, int>)&TrackFaces,
            ["GetFaceData"] = (nint)(delegate* unmanaged<int, nint, int>)&GetFaceData,
            ["GetActionUnitCount"] = (nint)(delegate* unmanaged<int>)&GetActionUnitCount,
            ["GetActionUnits"] = (nint)(delegate* unmanaged<int, nint, int>)&GetActionUnits,
            ["ProcessEmotions"] = (nint)(delegate* unmanaged<int, float, int>)&ProcessEmotions,
            ["ProcessSegmentation"] = (nint)(delegate* unmanaged<nint, int, int>)&ProcessSegmentation,
            ["GetSegmentationImage"] = (nint)(delegate* unmanaged<nint, int>)&GetSegmentationImage,
            ["PauseTracker"] = (nint)(delegate* unmanaged<int, int>)&PauseTracker,
            ["DeleteCamera"] = (nint)(delegate* unmanaged<int>)&DeleteCamera,
            ["ReleaseTracker"] = (nint)(delegate* unmanaged<int>)&ReleaseTracker,
            ["GetCaptureWidth"] = (nint)(delegate* unmanaged<int>)&GetCaptureWidth,
            ["GetCaptureHeight"] = (nint)(delegate* unmanaged<int>)&GetCaptureHeight,
        };
        FaceTrackerBridge.Resolver = name => table.TryGetValue(name, out var a) ? a : 0;
    }

    private static int Note(string call, int result = 1)
    {
        // Tracking may run on a worker.
        lock (Calls)
        {
            Calls.Add(call);
        }
        return result;
    }

    /// <summary>While set and closed, a tracking call waits on it: a search slower than a frame.</summary>
    public static ManualResetEventSlim? TrackGate;

    /// <summary>How many pictures the camera has given; each picture's first byte is its number.</summary>
    public static int Pictures;

    [UnmanagedCallersOnly]
    private static int CreateCamera(nint options) => Note("CreateCamera " + ((NativeCaptureOptions*)options)->m_frontal);

    [UnmanagedCallersOnly]
    private static int InitializeTracker(nint init) => Note("InitializeTracker " + ((TrackerInitParams*)init)->m_nbMaxFaceObjects);

    [UnmanagedCallersOnly]
    private static int InitializeSegmentation(nint init)
    {
        var p = (NetworkInitParams*)init;
        var settings = SdkSettingsText.Read(p->m_cnnWeights);
        return Note("InitializeSegmentation " + (settings.TryGetValue("segment", out var s) ? s : "?"));
    }

    [UnmanagedCallersOnly]
    private static int InitializeEmotions(nint init) => Note("InitializeEmotions");

    [UnmanagedCallersOnly]
    private static int GetCameraImage(nint buffer)
    {
        if (buffer != 0)
        {
            *(byte*)buffer = (byte)Interlocked.Increment(ref Pictures);
        }
        return Note("GetCameraImage");
    }

    [UnmanagedCallersOnly]
    private static int TrackFaces(nint image, int orientation)
    {
        TrackGate?.Wait(TimeSpan.FromSeconds(10));
        return Note("TrackFaces " + orientation);
    }

    [UnmanagedCallersOnly]
    private static int GetFaceData(int index, nint record)
    {
        var d = (NonRigidFaceData*)record;
        var f = Faces[index];
        d->m_faceDetected = f.Detected ? 1 : 0;
        d->m_position = f.Position;
        d->m_euler = f.Euler;
        d->m_nbLandmarks3D = f.Detected ? f.Points3D : 0;
        d->m_emotions.neutral = f.Neutral;
        if (f.Detected && d->m_landmarks3D != 0)
        {
            var l = new Span<float>((void*)d->m_landmarks3D, 2400);
            for (var k = 0; k < 800; k++)
            {
                l[3 * k] = k + 1;
                l[(3 * k) + 1] = 0.5f;
                l[(3 * k) + 2] = 2f;
            }
            l[701] = f.Z233;
            l[703] = f.Y234;
        }
        return Note("GetFaceData " + index);
    }

    [UnmanagedCallersOnly]
    private static int GetActionUnitCount() => 3;

    [UnmanagedCallersOnly]
    private static int GetActionUnits(int index, nint buffer)
    {
        var u = (float*)buffer;
        u[0] = 0.1f;
        u[1] = 0.2f;
        u[2] = 0.3f;
        return Note("GetActionUnits " + index);
    }

    [UnmanagedCallersOnly]
    private static int ProcessEmotions(int index, float filter) => Note("ProcessEmotions " + index);

    [UnmanagedCallersOnly]
    private static int ProcessSegmentation(nint image, int orientation) => Note("ProcessSegmentation " + orientation);

    /// <summary>Writes a mask with row i filled with the value i.</summary>
    [UnmanagedCallersOnly]
    private static int GetSegmentationImage(nint image)
    {
        var m = (TrackerImage*)image;
        var bytes = new Span<byte>((void*)m->m_imageData, m->m_width * m->m_height);
        for (var i = 0; i < m->m_height; i++)
        {
            bytes.Slice(i * m->m_width, m->m_width).Fill((byte)i);
        }
        return Note("GetSegmentationImage");
    }

    [UnmanagedCallersOnly]
    private static int PauseTracker(int pause) => Note("PauseTracker " + pause);

    [UnmanagedCallersOnly]
    private static int DeleteCamera() => Note("DeleteCamera");

    [UnmanagedCallersOnly]
    private static int ReleaseTracker() => Note("ReleaseTracker");

    [UnmanagedCallersOnly]
    private static int GetCaptureWidth() => 640;

    [UnmanagedCallersOnly]
    private static int GetCaptureHeight() => 480;
}
