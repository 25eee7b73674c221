/*
 * Builds a one-triangle glTF model as editable JSON plus a binary buffer, and packs the pair as
 * GLB or .gltf bytes. Triangle comes first; a test may then change the JSON before handing both to
 * Glb or Gltf. Offsets in the JSON refer to the buffer as Triangle laid it out, so the two must be
 * kept in step.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Sundrift.Platform.Tests.Support;

/// <summary>
/// Small glTF models written by hand, so a test can bend any one field into a hostile one:
/// one triangle (three float positions: a 36-byte buffer), with texture coordinates, 16-bit
/// indices and an embedded base colour picture when asked.
/// </summary>
public static class GltfFixtures
{
    /// <summary>The model's JSON and its binary buffer; the buffer has no address (GLB) until one is set.</summary>
    public static (JsonObject Json, byte[] Bin) Triangle(bool indexed = false, byte[]? texture = null, int[]? indices = null)
    {
        // Filled in a fixed order: positions at 0 to 35, texture coordinates at 36 to 59, indices
        // from 60, then the picture.
        var bin = new List<byte>();
        void Floats(params float[] f)
        {
            foreach (var v in f)
            {
                bin.AddRange(BitConverter.GetBytes(v));
            }
        }
        Floats(0, 0, 0, 1, 0, 0, 0, 1, 0);
        var views = new JsonArray { View(0, 36) };
        var accessors = new JsonArray
        {
            new JsonObject
            {
                // 5126 is glTF's code for 32-bit floats. The format requires min and max for
                // positions, so they must follow any change to the vertices.
                ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3",
                ["min"] = new JsonArray(0f, 0f, 0f), ["max"] = new JsonArray(1f, 1f, 0f),
            },
        };
        var attributes = new JsonObject { ["POSITION"] = 0 };
        var primitive = new JsonObject { ["attributes"] = attributes };
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray { new JsonObject { ["nodes"] = new JsonArray(0) } },
            ["nodes"] = new JsonArray { new JsonObject { ["mesh"] = 0 } },
            ["meshes"] = new JsonArray { new JsonObject { ["primitives"] = new JsonArray { primitive } } },
        };
        // Coordinates are added for a model that only has indices too, which keeps the index data
        // at byte 60 (36 + 24) as the next block assumes.
        if (texture != null || indexed || indices != null)
        {
            Floats(0, 1, 1, 1, 0, 0);
            views.Add(View(36, 24));
            accessors.Add(new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC2" });
            attributes["TEXCOORD_0"] = 1;
        }
        if (indexed || indices != null)
        {
            foreach (var i in indices ?? [0, 1, 2])
            {
                // Stored in 16 bits, so indices should lie between 0 and 65535 to be kept as
                // given.
                bin.AddRange(BitConverter.GetBytes((ushort)i));
            }
            // Measured before padding, so that the padding is not counted as an index: three
            // indices give 6 bytes and a count of 3, while the buffer grows to 68.
            var length = bin.Count - 60;
            Pad(bin);
            views.Add(View(60, length));
            accessors.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = 5123, ["count"] = length / 2, ["type"] = "SCALAR" });
            primitive["indices"] = accessors.Count - 1;
        }
        if (texture != null)
        {
            // A multiple of 4 thanks to the padding: 60 without indices, 68 with three.
            var start = bin.Count;
            bin.AddRange(texture);
            Pad(bin);
            views.Add(View(start, texture.Length));
            root["images"] = new JsonArray { new JsonObject { ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" } };
            root["textures"] = new JsonArray { new JsonObject { ["source"] = 0 } };
            root["materials"] = new JsonArray
            {
                new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } },
            };
            primitive["material"] = 0;
        }
        root["bufferViews"] = views;
        root["accessors"] = accessors;
        // Written last because byteLength must cover everything appended above, padding included.
        root["buffers"] = new JsonArray { new JsonObject { ["byteLength"] = bin.Count } };
        return (root, bin.ToArray());
    }

    /// <summary>
    /// Packs a 12-byte file header, then a JSON chunk and a binary chunk, each led by 8 bytes of
    /// length and type. An empty buffer leaves the binary chunk out altogether.
    /// </summary>
    public static byte[] Glb(JsonObject json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json.ToJsonString()).ToList();
        // Chunks must end on a 4-byte boundary. Spaces are harmless after JSON text, whereas zero
        // bytes would not parse.
        while (text.Count % 4 != 0)
        {
            text.Add((byte)' ');
        }
        var binPadded = bin.ToList();
        Pad(binPadded);
        // With 400 bytes of padded JSON and a 36-byte buffer this is 12 + 8 + 400 + 8 + 36 = 464.
        var total = 12 + 8 + text.Count + (bin.Length > 0 ? 8 + binPadded.Count : 0);
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)text.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        text.CopyTo(glb, 20);
        if (bin.Length > 0)
        {
            var at = 20 + text.Count;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)binPadded.Count);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
            binPadded.CopyTo(glb, at + 8);
        }
        return glb;
    }

    /// <summary>A .gltf whose buffer lies at <paramref name="bufferUri"/> (a data address when null).</summary>
    public static byte[] Gltf(JsonObject json, byte[] bin, string? bufferUri = null)
    {
        // Changes the caller's JSON in place, so the address stays set for later use. When an
        // address is given, the bytes of the buffer are not embedded.
        json["buffers"]![0]!["uri"] = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(bin);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    private static JsonObject View(int offset, int length) => new() { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = length };

    private static void Pad(List<byte> bytes)
    {
        // Adds up to three zero bytes, and none when the length is already a multiple of 4 or
        // zero.
        while (bytes.Count % 4 != 0)
        {
            bytes.Add(0);
        }
    }
}
