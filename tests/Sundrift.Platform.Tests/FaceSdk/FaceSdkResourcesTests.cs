/*
 * Checks that the face resources can be loaded by name once registered: the face mesh, six mask
 * textures and the settings stored as bytes. Pixel checks at landmark positions tie the masks to
 * the mesh's landmark layout.
 */
using System.Text;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Tests.FaceSdk;

public class FaceSdkResourcesTests
{
    [Fact]
    public void Face_model_masks_and_tracker_settings_load_by_name()
    {
        // Registration comes first because the loads below look the resources up by name.
        FaceSdkResources.Register();

        var mesh = BuiltinResources.Load<FaceModelAsset>("face-model")!.FindChildMesh("default")!;
        Assert.Equal(730, mesh.Vertices.Length);
        Assert.Equal(730, mesh.Uv.Length);
        // The engine's copy has y up: the chin (landmark 8) lies below the nose tip (30).
        Assert.True(mesh.Vertices[8].Y < mesh.Vertices[30].Y);

        for (var i = 1; i <= 6; i++)
        {
            var mask = BuiltinResources.Load<Texture2D>("mask" + i)!;
            Assert.Equal((256, 256), (mask.Width, mask.Height));
            // A pixel takes four bytes with alpha last. Each mask needs both fully clear and
            // nearly opaque pixels, so an empty or a solid picture fails.
            var alphas = Enumerable.Range(0, 256 * 256).Select(p => mask.Pixels[4 * p + 3]).ToArray();
            Assert.Contains(alphas, a => a == 0);
            Assert.Contains(alphas, a => a > 200);
        }
        // The full mask paints the cheek under the left eye and leaves the eye open.
        var full = BuiltinResources.Load<Texture2D>("mask3")!;
        // Rows are 256 pixels long: the point (10, 2) is pixel 522, and its alpha is at byte 4 ·
        // 522 + 3 = 2091.
        int Alpha(System.Numerics.Vector2 p) => full.Pixels[4 * ((int)p.Y * 256 + (int)p.X) + 3];
        Assert.Equal(0, Alpha((MaskPainter.LandmarkPixel(43) + MaskPainter.LandmarkPixel(47)) / 2));
        Assert.True(Alpha((MaskPainter.LandmarkPixel(46) + MaskPainter.LandmarkPixel(13)) / 2) > 200);

        // The stored bytes may end in zeros, which are cut off before the text is compared.
        var settings = Encoding.UTF8.GetString(BuiltinResources.Load<byte[]>("models-68-BS")!).TrimEnd('\0');
        Assert.Contains("model=" + FaceSdkResources.ModelPath, settings);
        Assert.Contains("segment=body", Encoding.UTF8.GetString(BuiltinResources.Load<byte[]>("rdm_176x128_rec_q_body")!));
        Assert.Contains("segment=hair", Encoding.UTF8.GetString(BuiltinResources.Load<byte[]>("rdm_176x128_rec_q")!));
        Assert.Contains("emotions=", Encoding.UTF8.GetString(BuiltinResources.Load<byte[]>("ENET50-32-EMO-CPU")!));
    }
}
