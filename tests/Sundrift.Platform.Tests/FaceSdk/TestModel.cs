using OpenCvSharp;
using Sundrift.Platform.FaceSdk;

namespace Sundrift.Platform.Tests.FaceSdk;

/// <summary>The installed 68-point model, parsed once per test run, and picture helpers.</summary>
public static class TestModel
{
    public const string Path = "/usr/share/dlib/shape_predictor_68_face_landmarks.dat";

    private static readonly Lazy<ShapeModel> _model = new(() => ShapeModel.Parse(File.ReadAllBytes(Path)));

    public static ShapeModel Model => _model.Value;

    /// <summary>A picture file as tightly packed RGBA, the layout the tracker is handed.</summary>
    public static (byte[] Rgba, int Width, int Height) LoadRgba(string file)
    {
        using var bgr = Cv2.ImRead(file, ImreadModes.Color);
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Width * rgba.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return (bytes, rgba.Width, rgba.Height);
    }

    public static GreyImage LoadGrey(string file)
    {
        var (rgba, w, h) = LoadRgba(file);
        var grey = new GreyImage(w, h);
        grey.SetFrom(rgba, w, h, 4);
        return grey;
    }
}
