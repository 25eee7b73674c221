/*
 * Checks where KeepObjectInCameraView puts an object after one step, for five portrait screens of
 * different aspect.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Player.Tests.marker_ar;

public class KeepObjectInCameraViewTests
{
    [Theory]
    [InlineData(1080, 1920, 0.5f, 7f, -54f)]
    [InlineData(1080, 2340, 1f, 7f, -45f)]
    [InlineData(1080, 2160, 3f, 7f, -46.5f)]
    [InlineData(1536, 2048, 3f, 15f, -77.5f)]
    [InlineData(1440, 3040, 3f, 7f, -10f)]
    public void TheObjectIsPlacedByTheScreensAspectClass(int w, int h, float x, float y, float z)
    {
        using var e = new TestEngine(w, h);
        SceneObject? o = null;
        e.Load(rt =>
        {
            o = new SceneObject(rt, "helmet");
            // This starting position is also the expected one for 1440 × 3040, so that row shows a
            // screen for which the component leaves the object alone.
            o.Transform.Position = new Vector3(3f, 7f, -10f);
            o.AddComponent(new KeepObjectInCameraView());
        });
        e.Step();
        Assert.Equal(new Vector3(x, y, z), o!.Transform.Position);
    }
}
