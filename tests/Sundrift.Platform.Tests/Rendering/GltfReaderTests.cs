/*
 * Checks what GltfReader makes of a model and which file names it lets a model refer to.
 * GltfFixtures supplies a one-triangle model, a test bends its JSON or buffer address, and the
 * mesh or error text is compared. For a .gltf, TryListSiblings gives the needed names first, and
 * Read then takes their bytes from a dictionary keyed by those names.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Rendering;

public sealed class GltfReaderTests
{
    [Fact]
    public void A_glb_becomes_our_mesh_in_our_space_with_its_texture()
    {
        var red = Texture2D.Solid(4, 2, new Color(1, 0, 0, 1)).EncodeToPng();
        var (json, bin) = GltfFixtures.Triangle(texture: red, indices: [2, 1, 0]);
        // Moving the node by 2 along z must show up as -2 in each vertex once z is mirrored.
        json["nodes"]![0]!["translation"] = new JsonArray(0f, 0f, 2f);

        var model = GltfReader.Read(GltfFixtures.Glb(json, bin), null, out var error);

        Assert.True(model != null, error);
        var part = Assert.Single(model.Parts);
        // The node's placement is baked in, and z is mirrored from glTF's right-handed space.
        Assert.Equal([new Vector3(0, 0, -2), new Vector3(1, 0, -2), new Vector3(0, 1, -2)], part.Mesh.Vertices);
        // Texture coordinates and indices are expected exactly as stored, although z is mirrored.
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0)], part.Mesh.Uv);
        Assert.Equal([2, 1, 0], part.Mesh.Triangles);
        Assert.NotNull(part.Texture);
        Assert.Equal((4, 2), (part.Texture.Width, part.Texture.Height));
        Assert.Equal(1f, part.Texture.GetPixel(1, 1).R);
    }

    [Fact]
    public void A_gltf_reads_the_buffer_downloaded_beside_it_and_nothing_else()
    {
        var (json, bin) = GltfFixtures.Triangle();
        var gltf = GltfFixtures.Gltf(json, bin, "tri%20angle.bin");

        Assert.True(GltfReader.TryListSiblings(gltf, out var names, out var error), error);
        // The name comes back with %20 decoded, and the dictionary below must use that decoded
        // form.
        Assert.Equal(["tri angle.bin"], names);
        Assert.Null(GltfReader.Read(gltf, null, out error));
        Assert.Contains("'tri angle.bin', which was not downloaded with it", error);
        var model = GltfReader.Read(gltf, new Dictionary<string, byte[]> { ["tri angle.bin"] = bin }, out error);
        Assert.True(model != null, error);
        Assert.Equal(3, model.Parts[0].Mesh.Vertices.Length);
    }

    /// <summary>
    /// A plain file name is required: even sub/tri.bin, which points below the folder, is refused.
    /// The %2F row shows that escapes are decoded before the check.
    /// </summary>
    [Theory]
    [InlineData("../../etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("sub/tri.bin")]
    [InlineData("..%2F..%2Fetc%2Fhostname")]
    [InlineData("file:///etc/hostname")]
    [InlineData("http://127.0.0.1/tri.bin")]
    public void A_gltf_names_no_file_outside_its_folder(string uri)
    {
        var (json, bin) = GltfFixtures.Triangle();
        Assert.False(GltfReader.TryListSiblings(GltfFixtures.Gltf(json, bin, uri), out _, out var error));
        Assert.Contains("outside its own folder", error);
    }
}
