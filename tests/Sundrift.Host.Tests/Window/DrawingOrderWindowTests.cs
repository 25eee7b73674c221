using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Platform.Window;

namespace Sundrift.Host.Tests.Window;

[Collection(WindowCollection.Name)]
public class DrawingOrderWindowTests
{
    [Fact]
    public void ScreenImagesDrawnAfterMeshesKeepTheirShapeAndColour()
    {
        ScreenReader.RequireDisplay();
        using var e = new TestEngine(540, 960);
        using var window = new WindowHost(e.Runtime, "drawing order") { Unthrottled = true };
        window.Open();
        var checker = new Texture2D(2, 2, [0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 255]);
        e.Load(rt =>
        {
            new SceneObject(rt, "camera").AddComponent(new Camera3D());
            var quad = new SceneObject(rt, "quad");
            quad.Transform.LocalPosition = new Vector3(0, 0, 3);
            // An odd number of triangles, then a textured world-space quad: the batch is left
            // mid-way through a group of four vertices, as a lit model leaves it.
            var mesh = Mesh.Quad(2, 2);
            mesh.Triangles = [0, 2, 1, 0, 3, 2, 0, 3, 2];
            quad.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material { Color = new Color(1, 0, 0), Unlit = true } });
            var board = new SceneObject(rt, "board");
            board.Transform.LocalPosition = new Vector3(0, -1.5f, 4);
            board.Transform.LocalScale = new Vector3(0.01f);
            board.AddComponent(new Canvas { WorldSpace = true });
            board.AddComponent(new RectTransform { SizeDelta = new Vector2(100, 100) });
            board.AddComponent(new RawImage { Texture = Texture2D.Solid(4, 4, new Color(0, 1, 0)) });
            var canvas = UiFactory.Canvas(rt, "ui");
            // A textured panel over the left half of the screen, drawn after the mesh.
            var panel = UiFactory.Rect(canvas, "panel", new Vector2(540, 1920), new Vector2(0, 0), new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f));
            panel.AddComponent(new RawImage { Texture = checker });
        });
        RaylibRenderer? renderer = null;
        window.AfterFrame = r => renderer = r;
        for (var i = 0; i < 3; i++)
        {
            window.RunFrame(1f / 60f);
        }
        var screen = renderer!.ReadScreen()!;
        // The checker's four cells stay where they belong; the mesh shows only right of the panel.
        Assert.Equal((0, 0, 255), Rgb(screen, 67, 240));
        Assert.Equal((255, 255, 255), Rgb(screen, 202, 240));
        Assert.Equal((255, 255, 255), Rgb(screen, 67, 720));
        Assert.Equal((0, 0, 255), Rgb(screen, 202, 720));
        Assert.Equal((255, 0, 0), Rgb(screen, 330, 480));
    }

    private static (int, int, int) Rgb(Texture2D t, int x, int y)
    {
        var i = ((y * t.Width) + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }
}
