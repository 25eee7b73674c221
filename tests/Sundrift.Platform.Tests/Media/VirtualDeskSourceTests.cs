/*
 * Checks VirtualDeskSource, a camera that draws marker pictures lying on a desk and can report
 * where their corners truly are. Markers are added and the source started before reading; changes
 * made by dragging, by the wheel or by a script are read back through TrueCorners after the next
 * TryReadFrame. Effects are set to none in all the tests.
 */
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Media;

public sealed class VirtualDeskSourceTests
{
    [Fact]
    public void DragMovesAndWheelTiltsTheSelectedMarker()
    {
        using var desk = new VirtualDeskSource(640, 360) { Effects = DeskEffects.None };
        desk.AddMarker("box", Fixtures.Image("box.png"));
        desk.Markers[0].Pose = new DeskPose();
        desk.Start();
        var frame = new CameraFrame(1, 1);
        desk.TryReadFrame(frame);
        // Taken after a read, and read again after each change below, because the corners belong
        // to the picture last drawn.
        var before = desk.TrueCorners(0)!;

        desk.Drag(64, -36);
        desk.TryReadFrame(frame);
        var moved = desk.TrueCorners(0)!;
        // Every corner must shift by the same 64 and -36 pixels, within half a pixel, so the drag
        // neither turns nor scales the marker.
        Assert.All(moved.Zip(before), p => Assert.Equal(64, p.First.X - p.Second.X, 0.5));
        Assert.All(moved.Zip(before), p => Assert.Equal(-36, p.First.Y - p.Second.Y, 0.5));

        desk.Wheel(6);
        desk.TryReadFrame(frame);
        Assert.Equal(30, desk.Markers[0].Pose!.TiltDegrees);
        var tilted = desk.TrueCorners(0)!;
        // Tilted about its x axis, the marker's top and bottom edges differ in length.
        Assert.NotEqual(tilted[1].X - tilted[0].X, tilted[2].X - tilted[3].X, 1);
        Assert.Equal((3L, 640, 360), (frame.Sequence, frame.Width, frame.Height));
    }

    [Fact]
    public void APressSelectsTheMarkerUnderTheMouse()
    {
        using var desk = new VirtualDeskSource(640, 360) { Effects = DeskEffects.None };
        desk.AddMarker("left", Fixtures.Image("box.png"));
        desk.AddMarker("right", Fixtures.Image("graf1.png"));
        desk.Start();
        desk.TryReadFrame(new CameraFrame(1, 1));

        // The second marker, index 1, lies under x = 480 and the first under x = 160, a quarter in
        // from either side of the 640-pixel picture.
        Assert.True(desk.SelectAt(480, 180));
        Assert.Equal(1, desk.Selected);
        Assert.True(desk.SelectAt(160, 180));
        Assert.Equal(0, desk.Selected);
        // A press on empty desk returns false and keeps the earlier selection.
        Assert.False(desk.SelectAt(320, 5));
        Assert.Equal(0, desk.Selected);
    }

    [Fact]
    public void AScriptSetsThePosesPictureByPictureAndHidesMarkers()
    {
        using var desk = new VirtualDeskSource(640, 360) { Effects = DeskEffects.None };
        desk.AddMarker("box", Fixtures.Image("box.png"));
        // The outer list runs over pictures, the inner one over markers; null hides the marker for
        // that picture. The fourth read has no entry of its own and keeps the last pose.
        desk.Script = [[new DeskPose(0.3, 0.5)], [null], [new DeskPose(0.7, 0.5)]];
        desk.Start();
        var frame = new CameraFrame(1, 1);

        desk.TryReadFrame(frame);
        var first = desk.TrueCorners(0)!;
        desk.TryReadFrame(frame);
        Assert.Null(desk.TrueCorners(0));
        desk.TryReadFrame(frame);
        desk.TryReadFrame(frame);
        var held = desk.TrueCorners(0)!;

        // Positions are shares of the picture: 0.7 - 0.3 = 0.4 of 639, the width less one, is
        // 255.6 pixels.
        Assert.Equal(0.4 * 639, held[0].X - first[0].X, 0.5);
        Assert.Equal(4, frame.Sequence);
        // The first picture is stamped 0, so the fourth is three periods later.
        Assert.Equal(3 / VirtualDeskSource.FramesPerSecond, frame.Timestamp, 9);
    }
}
