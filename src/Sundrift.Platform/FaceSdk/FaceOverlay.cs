/*
 * Draws each tracked face in two layers: the mesh wireframe if a pose and solver exist, then the
 * landmark dots on top. Mesh points are projected in processing pixels and scaled to the input
 * size, while landmarks are drawn unscaled, so the picture should have the tracker's input size.
 */
using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>Draws what the tracker sees onto a BGR picture: the projected mesh and the landmarks.</summary>
public static class FaceOverlay
{
    public static void Draw(Mat bgr, FaceTracker tracker)
    {
        var mesh = FaceMesh.Shared;
        // The cast avoids integer division: an input 960 wide processed at 640 gives 1.5, not 1.
        var sx = (float)tracker.InputWidth / tracker.Settings.ProcessingWidth;
        var sy = (float)tracker.InputHeight / tracker.Settings.ProcessingHeight;
        // Sets the dot radius, not the line width: a 1920-wide picture gives 3, so a radius of 4.
        var thickness = Math.Max(1, bgr.Width / 640);
        foreach (var face in tracker.Faces)
        {
            if (!face.IsTracked)
            {
                continue;
            }
            if (face.PoseComputed && face.Solver != null)
            {
                var points = new Point[FaceMesh.VertexCount];
                for (var v = 0; v < points.Length; v++)
                {
                    var q = tracker.Faces[face.Slot].Solver!.Project(face.Pose.Apply(face.Mesh[v]));
                    points[v] = new Point(q.X * sx, q.Y * sy);
                }
                var t = mesh.Triangles;
                for (var i = 0; i < t.Length; i += 3)
                {
                    Cv2.Polylines(bgr, [[points[t[i]], points[t[i + 1]], points[t[i + 2]]]], true, new Scalar(255, 200, 0), 1, LineTypes.AntiAlias);
                }
            }
            for (var k = 0; k < FaceTemplate.LandmarkCount; k++)
            {
                Cv2.Circle(bgr, new Point(face.Landmarks[2 * k], face.Landmarks[2 * k + 1]), thickness + 1, new Scalar(0, 0, 255), -1, LineTypes.AntiAlias);
            }
        }
    }
}
