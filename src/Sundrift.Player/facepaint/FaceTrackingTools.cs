using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Orientation = Sundrift.Platform.Engine.DeviceOrientation;

/// <summary>Stateless helpers between the camera, the tracker and the scene.</summary>
public static class FaceTrackingTools
{
    // The current runtime's screen facts; outside any runtime, a phone's portrait screen.
    private static ScreenInfo? Screen => EngineRuntime.Current?.Screen;

    /// <summary>The screen's orientation, from the current runtime.</summary>
    internal static Orientation ScreenOrientation() => Screen?.Orientation switch
    {
        null or Sundrift.Platform.Engine.ScreenOrientation.Portrait => Orientation.Portrait,
        Sundrift.Platform.Engine.ScreenOrientation.PortraitUpsideDown => Orientation.PortraitUpsideDown,
        Sundrift.Platform.Engine.ScreenOrientation.LandscapeLeft => Orientation.LandscapeLeft,
        _ => Orientation.LandscapeRight,
    };

    /// <summary>The device's physical orientation, from the current runtime.</summary>
    internal static Orientation DeviceOrientation() => Screen?.DeviceOrientation ?? Orientation.Unknown;

    internal static (int Width, int Height) ScreenSize() => Screen is { } s ? (s.Width, s.Height) : (540, 960);

    /// <summary>
    /// A desktop camera's picture stands upright on the screen whatever the window's shape, as
    /// a phone's does held in landscape: poses get no roll, the picture is fitted as landscape
    /// and the tracker is told faces are upright (code 0).
    /// </summary>
    public static void UseUprightCamera(ScreenInfo screen)
    {
        screen.FixedOrientation = Sundrift.Platform.Engine.ScreenOrientation.LandscapeLeft;
        screen.DeviceOrientation = Sundrift.Platform.Engine.DeviceOrientation.LandscapeLeft;
    }

    public static float ConvertToRadian(float degreeAngle) => degreeAngle * 0.017453292f;

    public static double ConvertToRadian(double degreeAngle) => degreeAngle * Math.PI / 180.0;

    public static float ConvertToDegree(float degreeAngle) => degreeAngle * 57.295776f;

    public static double ConvertToDegree(double degreeAngle) => degreeAngle * 180.0 / Math.PI;

    public static double ConvertHorizontalFovToVerticalFov(double radianAngle, double aspectRatio) =>
        2 * Math.Atan(Math.Tan(radianAngle / 2) / aspectRatio);

    public static double ConvertVerticalFovToHorizontalFov(double radianAngle, double aspectRatio) =>
        2 * Math.Atan(Math.Tan(radianAngle / 2) * aspectRatio);

    public static double ConvertFov(double degreeAngle, double aspectRatio) =>
        ConvertToDegree(ConvertVerticalFovToHorizontalFov(ConvertToRadian(degreeAngle), aspectRatio));

    public static float ConvertFov(float fox_video_degree, float video_ar, float screen_ar) =>
        (float)ConvertToDegree(2 * Math.Atan((double)video_ar / screen_ar * Math.Tan(ConvertToRadian((double)fox_video_degree) / 2)));

    public static int GetRenderOrientation(bool isFrontalCamera)
    {
        _ = isFrontalCamera;
        return ScreenOrientation() switch
        {
            Orientation.LandscapeRight => 0,
            Orientation.Portrait => 3,
            Orientation.LandscapeLeft => 2,
            _ => 1,
        };
    }

    public static int GetVideoOrientation(bool useNativeCamera, bool isFrontalCamera)
    {
        _ = useNativeCamera;
        _ = isFrontalCamera;
        return ScreenOrientation() switch
        {
            Orientation.LandscapeRight => 2,
            Orientation.Portrait => 1,
            Orientation.LandscapeLeft => 0,
            _ => 3,
        };
    }

    /// <summary>The tracker orientation code for the device's physical orientation and camera side.</summary>
    public static int GetDeviceCurrentOrientation(int captureDeviceOrientation, bool isFrontalCamera)
    {
        _ = captureDeviceOrientation;
        return DeviceOrientation() switch
        {
            Orientation.Portrait => isFrontalCamera ? (int)TrackerOrientation.Portrait : (int)TrackerOrientation.PortraitUpsideDown,
            Orientation.PortraitUpsideDown => isFrontalCamera ? (int)TrackerOrientation.PortraitUpsideDown : (int)TrackerOrientation.Portrait,
            Orientation.LandscapeLeft => (int)TrackerOrientation.LandscapeLeft,
            Orientation.LandscapeRight => (int)TrackerOrientation.LandscapeRight,
            _ => (int)TrackerOrientation.Portrait,
        };
    }

    /// <summary>The scene camera's vertical field of view for the capture and the screen.</summary>
    public static float CameraVerticalFieldOfView(CaptureParameters parameters, float planeAspectRatio)
    {
        var f = parameters.CameraVerticalFOV;
        var rv = parameters.GetVideoAspectRatio();
        var rs = parameters.GetScreenAspectRatio();
        var render = GetRenderOrientation(parameters.UseFrontal);
        var landscape = render == 0 || render == 2;
        return parameters.videoPlaneFittingMode switch
        {
            VideoPlaneFittingMode.FitScreenHorizontally when landscape => (float)ConvertFov(ConvertFov(f, rv), 1 / rs),
            VideoPlaneFittingMode.FitScreenHorizontally => (float)ConvertFov(f, rv),
            _ when landscape => f,
            _ => ConvertFov(f, planeAspectRatio, rs),
        };
    }

    /// <summary>Places an object on a tracked face, turned by the screen's roll.</summary>
    public static void UpdateObjectPosition(NonRigidFaceData nonRigidData, SceneObject renderObject, float planeScale, bool mirror, bool frontal)
    {
        var rollDegrees = GetRenderOrientation(frontal) switch
        {
            1 => 90f,
            2 => 0f,
            3 => -90f,
            _ => 180f,
        };
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathUtil.Deg2Rad);
        var p = nonRigidData.m_position;
        if (mirror)
        {
            p.X = -p.X;
        }
        var t = renderObject.Transform;
        t.LocalPosition = Vector3.Transform(new Vector3(p.X, -p.Y, p.Z), roll);
        var q = MathUtil.FromEulerDegrees(nonRigidData.m_euler);
        if (mirror)
        {
            q.Y = -q.Y;
            q.Z = -q.Z;
        }
        // Apply the face's rotation first, then the roll.
        t.LocalRotation = roll * q;
        t.LocalScale = new Vector3(frontal ? planeScale : -planeScale, planeScale, planeScale);
    }

    /// <summary>
    /// A new texture with the picture file's content, or null when the file is missing or
    /// does not decode (a placeholder texture would pass for a loaded picture).
    /// </summary>
    public static Texture2D? LoadPNG(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }
        var texture = new Texture2D(2, 2);
        if (ImageGate.ReadFile(filePath, out _) is { } bytes && texture.LoadImage(bytes))
        {
            return texture;
        }
        Log.Warning("LoadPNG: cannot decode " + filePath);
        texture.Dispose();
        return null;
    }
}
