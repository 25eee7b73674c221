/*
 * Turns the bytes of a .gltf or .glb into a ModelData in two passes. The first looks only at the
 * raw container and JSON: it bounds the node tree and lists the outside files the caller has to
 * fetch. Read repeats that pass, makes sure the listed files are there, and only then lets
 * SharpGLTF parse the model and Convert copy its triangles out. The order matters, because the
 * library and Convert walk a node tree whose depth and parents were checked beforehand. No state
 * is kept between calls, and a refusal comes back as false or null with a reason.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// Reads a glTF or GLB model from outside into our own meshes and textures, so no native
/// parser ever sees its bytes. Everything is checked before it is used: the container, the
/// node tree, where buffers and images come from (the GLB itself, data addresses, or files
/// downloaded beside a .gltf), every accessor against its buffer, every index against its
/// vertices, and sizes against the caps below; textures pass the decode gate. A model that
/// fails any check is refused whole, with the reason.
/// </summary>
public static class GltfReader
{
    /// <summary>
    /// Counts the nodes in the JSON, including those that the chosen scene does not use.
    /// </summary>
    public const int MaxNodes = 4096;
    /// <summary>
    /// Counted in steps up to the root: a chain of 65 nodes passes, since its deepest node has 64
    /// ancestors, and a chain of 66 is refused.
    /// </summary>
    public const int MaxDepth = 64;
    /// <summary>
    /// A total over the whole model; a mesh used by two nodes counts twice, because its vertices
    /// are copied for each.
    /// </summary>
    public const int MaxVertices = 1_000_000;
    /// <summary>
    /// Applied twice: to each index accessor before its array is allocated, and to the model's
    /// total after strips and fans are expanded.
    /// </summary>
    public const int MaxIndices = 3_000_000;
    /// <summary>
    /// Counts different images, not uses: ten materials sharing one image count as one.
    /// </summary>
    public const int MaxTextures = 16;

    /// <summary>All textures of one model together; one picture may take the whole budget.</summary>
    public const long MaxTexturePixels = ImageGate.MaxPixels;

    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>True when the bytes are a binary glTF container (by its magic), else they are read as glTF JSON.</summary>
    public static bool IsGlb(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic;

    /// <summary>
    /// The files a .gltf names beside itself (buffers and images that are neither data
    /// addresses nor in a GLB), each a plain file name; false with the reason when the model
    /// names anything else (a folder, a parent, an absolute path, an address) or is no model.
    /// </summary>
    public static bool TryListSiblings(byte[] bytes, out IReadOnlyList<string> names, out string error)
    {
        names = Array.Empty<string>();
        if (!TryOpenJson(bytes, out var json, out error))
        {
            return false;
        }
        // The names are copied out as strings, so they outlive the document disposed here.
        using (json)
        {
            try
            {
                return TryCheckDocument(json.RootElement, glb: IsGlb(bytes), out names, out error);
            }
            catch (InvalidOperationException e)
            {
                // A string that is not UTF-8 is found only when it is read.
                error = "model JSON is not valid: " + FirstLine(e.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// The model's meshes, or null with the reason. <paramref name="siblings"/> holds the
    /// files from <see cref="TryListSiblings"/>, downloaded from the model's own folder.
    /// </summary>
    public static ModelData? Read(byte[] bytes, IReadOnlyDictionary<string, byte[]>? siblings, out string error)
    {
        // The check runs again here, so Read does not rely on the caller having listed the
        // siblings of these same bytes first.
        if (!TryListSiblings(bytes, out var wanted, out error))
        {
            return null;
        }
        var files = siblings ?? new Dictionary<string, byte[]>();
        foreach (var name in wanted)
        {
            // Keys must be the unescaped names that TryListSiblings returned: a model that says
            // "my%20mesh.bin" needs the key "my mesh.bin".
            if (!files.ContainsKey(name))
            {
                error = $"model names '{name}', which was not downloaded with it";
                return null;
            }
        }
        try
        {
            var model = Parse(bytes, files);
            return Convert(model, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader throws its own validation errors, JSON errors and more: every one is
            // a model we refuse, never a crash.
            error = "not a valid glTF model: " + FirstLine(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Runs SharpGLTF over the model. It throws on anything it rejects, and Read turns that into a
    /// reason, so call it only from inside Read's try.
    /// </summary>
    private static ModelRoot Parse(byte[] bytes, IReadOnlyDictionary<string, byte[]> files)
    {
        // Outside files are served from the dictionary. The name is tried unescaped first, which
        // is how the keys are stored, and then as it was given.
        var context = ReadContext.Create(name =>
        {
            var plain = Uri.UnescapeDataString(name);
            return files.TryGetValue(plain, out var b) || files.TryGetValue(name, out b)
                ? new ArraySegment<byte>(b)
                : throw new FileNotFoundException($"'{name}' is not part of the download");
        });
        // Strict validation makes the library throw on a model that breaks its rules, so Convert
        // starts from one that has passed them.
        context = context.WithSettingsFrom(new ReadSettings { Validation = ValidationMode.Strict });
        using var stream = new MemoryStream(bytes, writable: false);
        return IsGlb(bytes) ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
    }

    // The JSON of a .gltf, or of a GLB after its container is checked: declared lengths that
    // do not fit the bytes are refused before the reader allocates by them.
    private static bool TryOpenJson(byte[] bytes, out JsonDocument json, out string error)
    {
        // The caller owns the document only when the result is true; after false it is null or
        // already disposed and must not be touched.
        json = null!;
        error = "";
        ReadOnlyMemory<byte> text = bytes;
        if (IsGlb(bytes))
        {
            var b = bytes.AsSpan();
            // Twenty bytes are the 12-byte file header plus the 8-byte header of the first chunk,
            // so the fixed reads at 4 and 8 stay inside the array.
            if (b.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(b[4..]) != 2)
            {
                error = "GLB is not version 2";
                return false;
            }
            if (BinaryPrimitives.ReadUInt32LittleEndian(b[8..]) != (uint)b.Length)
            {
                error = "GLB length does not match the download";
                return false;
            }
            var at = 12;
            var first = true;
            // Each pass moves on by at least the 8 header bytes, so the walk ends even when chunks
            // are empty.
            while (at < b.Length)
            {
                if (at + 8 > b.Length)
                {
                    error = "GLB chunk header is cut off";
                    return false;
                }
                var length = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
                var type = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
                // Compared with the bytes that remain instead of being added to the position, so a
                // length near 4 GB cannot overflow. In a 100-byte file the first chunk may hold at
                // most 100 - 12 - 8 = 80 bytes. This also makes the casts to int below fit.
                if (length > (uint)(b.Length - at - 8))
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"GLB chunk of {length} bytes is longer than the download");
                    return false;
                }
                if (first && type != JsonChunk)
                {
                    error = "GLB does not start with its JSON chunk";
                    return false;
                }
                // Only the first chunk becomes the JSON text. Later chunks have their lengths
                // checked here, but their types are not looked at.
                if (first)
                {
                    text = bytes.AsMemory(at + 8, (int)length);
                }
                first = false;
                at += 8 + (int)length;
            }
        }
        try
        {
            // The document reads from the caller's array without copying it, so the bytes must not
            // change until it is disposed. Nesting deeper than 32 throws a JsonException and is
            // reported like any other parse error.
            json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller disposes only after true, so this path has to do it itself.
                json.Dispose();
                error = "model JSON is not an object";
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            error = "model JSON does not parse: " + FirstLine(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Checks the raw JSON before the library sees it, and hands out the sibling names only when
    /// the node tree has passed too, so a model with a bad tree starts no downloads.
    /// </summary>
    private static bool TryCheckDocument(JsonElement root, bool glb, out IReadOnlyList<string> siblings, out string error)
    {
        siblings = Array.Empty<string>();
        error = "";
        var names = new List<string>();
        foreach (var kind in (ReadOnlySpan<string>)["buffers", "images"])
        {
            foreach (var item in Items(root, kind))
            {
                // An entry without a uri takes its bytes from inside the model, so there is no
                // name to check.
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var u))
                {
                    continue;
                }
                var uri = u.ValueKind == JsonValueKind.String ? u.GetString()! : "";
                if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                if (glb)
                {
                    error = $"GLB names an outside file '{Quote(uri)}'; only its own chunk and data addresses are read";
                    return false;
                }
                if (!IsPlainName(uri))
                {
                    error = $"model names '{Quote(uri)}' outside its own folder";
                    return false;
                }
                names.Add(Uri.UnescapeDataString(uri));
            }
        }
        if (!TryCheckNodes(root, out error))
        {
            return false;
        }
        // Two images may point at the same file; it is listed, and so fetched, once.
        siblings = names.Distinct().ToArray();
        return true;
    }

    // A buffer or image beside the .gltf: one file name, nothing that climbs, roots or leaves.
    private static bool IsPlainName(string uri)
    {
        if (uri.Length == 0 || uri.Length > 255)
        {
            return false;
        }
        string plain;
        try
        {
            plain = Uri.UnescapeDataString(uri);
        }
        catch (UriFormatException)
        {
            return false;
        }
        // The test is made on the unescaped text, because an escaped separator would otherwise
        // slip by: "..%2Fa.bin" becomes "../a.bin" and is refused for its slash. The colon rules
        // out drives and schemes.
        return plain.IndexOfAny(['/', '\\', ':', '?', '#', '\0']) < 0 && plain != "." && plain != "..";
    }

    // The node tree is walked by the reader and by us: its size and depth are bounded first,
    // and a loop is refused, so no walk can run away.
    private static bool TryCheckNodes(JsonElement root, out string error)
    {
        error = "";
        var nodes = Items(root, "nodes").ToArray();
        if (nodes.Length > MaxNodes)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"model has {nodes.Length} nodes, over the limit of {MaxNodes}");
            return false;
        }
        // Holds each node's parent index, with -1 for a root. Filling it from the child lists lets
        // the depth be measured by climbing, without recursion.
        var parent = new int[nodes.Length];
        System.Array.Fill(parent, -1);
        for (var i = 0; i < nodes.Length; i++)
        {
            foreach (var c in Items(nodes[i], "children"))
            {
                // The range test must come before the child is used as an index into the parent
                // array. A node that lists itself is refused here as the shortest loop.
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out var child) || child < 0 || child >= nodes.Length || child == i)
                {
                    error = $"node {i} has a bad child";
                    return false;
                }
                // With one parent at most, each node has a single path upwards, which the climb
                // below relies on. A child listed twice by the same node is refused here as well.
                if (parent[child] >= 0)
                {
                    error = $"node {child} has two parents";
                    return false;
                }
                parent[child] = i;
            }
        }
        for (var i = 0; i < nodes.Length; i++)
        {
            var depth = 0;
            // A loop never reaches -1, so the depth limit is what stops it: if node 0 holds 1 and
            // 1 holds 0, the climb goes round until step 65. At most 4096 × 65 steps are taken in
            // all.
            for (var p = parent[i]; p >= 0; p = parent[p])
            {
                if (++depth > MaxDepth)
                {
                    error = $"node tree is deeper than {MaxDepth} (or loops)";
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Flattens the scene into one part per drawable primitive, with the node's world transform
    /// baked into the vertices. Each accessor goes through Fits before the library reads it, and
    /// each total is checked before the work it limits where its size is known that early. One
    /// failure drops the whole model.
    /// </summary>
    private static ModelData? Convert(ModelRoot model, out string error)
    {
        error = "";
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene == null)
        {
            error = "model has no scene";
            return null;
        }
        var parts = new List<ModelPart>();
        // Keyed by the image's index in the model, so an image shared by several primitives is
        // decoded once and charged to the pixel budget once.
        var textures = new Dictionary<int, Texture2D?>();
        // These are long so that adding one more int-sized count cannot wrap round and slip under
        // a limit.
        long vertices = 0, indices = 0, texturePixels = 0;
        foreach (var node in Node.Flatten(scene))
        {
            if (node.Mesh == null)
            {
                continue;
            }
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                // Points and lines are passed over, not refused, as is a primitive without
                // positions below. A model made only of these ends with no parts and is refused at
                // the end.
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    continue;
                }
                var position = primitive.GetVertexAccessor("POSITION");
                if (position == null)
                {
                    continue;
                }
                if (!Fits(position, DimensionType.VEC3, out error))
                {
                    return null;
                }
                var n = position.Count;
                // The total is tested before the arrays of n elements are allocated.
                vertices += n;
                if (vertices > MaxVertices)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"model has over {MaxVertices} vertices");
                    return null;
                }
                var points = position.AsVector3Array();
                var mesh = new Mesh { Name = node.Name ?? "", Vertices = new Vector3[n], Uv = new Vector2[n] };
                for (var i = 0; i < n; i++)
                {
                    var p = Vector3.Transform(points[i], world);
                    // glTF is right-handed; ours looks along +z.
                    mesh.Vertices[i] = new Vector3(p.X, p.Y, -p.Z);
                }
                // Without this set the coordinates stay at (0, 0), the value a new array holds.
                var uv = primitive.GetVertexAccessor("TEXCOORD_0");
                if (uv != null)
                {
                    if (!Fits(uv, DimensionType.VEC2, out error))
                    {
                        return null;
                    }
                    // The copy below runs over the vertex count, so a shorter set would be read
                    // past its end.
                    if (uv.Count != n)
                    {
                        error = $"texture coordinates ({uv.Count}) do not match the vertices ({n})";
                        return null;
                    }
                    var uvs = uv.AsVector2Array();
                    for (var i = 0; i < n; i++)
                    {
                        mesh.Uv[i] = uvs[i];
                    }
                }
                var triangles = Triangles(primitive, n, out error);
                if (triangles == null)
                {
                    return null;
                }
                // Counted after expansion: a strip of 100 indices makes 98 triangles and adds 294.
                indices += triangles.Length;
                if (indices > MaxIndices)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"model has over {MaxIndices} indices");
                    return null;
                }
                mesh.Triangles = triangles;

                // A primitive without a material or base colour stays opaque white and untextured.
                var color = Vector4.One;
                Texture2D? texture = null;
                var baseColor = primitive.Material?.FindChannel("BaseColor");
                if (baseColor is { } channel)
                {
                    color = channel.Color;
                    var image = channel.Texture?.PrimaryImage;
                    // A hit in the dictionary sets the texture directly; only an image not met
                    // before goes through the checks inside.
                    if (image != null && !textures.TryGetValue(image.LogicalIndex, out texture))
                    {
                        // Tested before the new image is added, so the sixteenth is accepted and
                        // the seventeenth refused.
                        if (textures.Count >= MaxTextures)
                        {
                            error = $"model has over {MaxTextures} textures";
                            return null;
                        }
                        var encoded = image.Content.Content.ToArray();
                        // The size comes from the inspection, so the pixel budget can refuse the
                        // image before any decoding is done.
                        if (!ImageGate.TryInspect(encoded, out var header, out error))
                        {
                            error = "texture refused: " + error;
                            return null;
                        }
                        // Widened before multiplying, since 65536 × 65536 would wrap to 0 in an
                        // int.
                        texturePixels += (long)header.Width * header.Height;
                        if (texturePixels > MaxTexturePixels)
                        {
                            error = string.Create(CultureInfo.InvariantCulture, $"textures are over the budget of {MaxTexturePixels:N0} pixels together");
                            return null;
                        }
                        texture = ImageGate.Decode(encoded, out error);
                        if (texture == null)
                        {
                            error = "texture refused: " + error;
                            return null;
                        }
                        textures[image.LogicalIndex] = texture;
                    }
                }
                parts.Add(new ModelPart(mesh, texture, new Color(color.X, color.Y, color.Z, color.W)));
            }
        }
        if (parts.Count == 0)
        {
            error = "model has no triangles";
            return null;
        }
        return new ModelData(parts);
    }

    // The accessor's last element must end inside its buffer view, which must lie inside its
    // buffer: a count that promises more than the bytes hold is refused, not read past.
    private static bool Fits(Accessor accessor, DimensionType dimensions, out string error)
    {
        error = "";
        // The caller goes on to read the accessor as vectors or indices of this shape, so another
        // shape has to stop here.
        if (accessor.Dimensions != dimensions)
        {
            error = $"accessor {accessor.LogicalIndex} is {accessor.Dimensions}, not {dimensions}";
            return false;
        }
        // A sparse accessor takes some of its values from further buffers, which the size sum
        // below does not cover.
        if (accessor.IsSparse)
        {
            error = $"accessor {accessor.LogicalIndex} is sparse, which is not read";
            return false;
        }
        var view = accessor.SourceBufferView;
        if (view == null)
        {
            error = $"accessor {accessor.LogicalIndex} has no data";
            return false;
        }
        var element = (long)accessor.Format.ByteSize;
        // A stride of 0 means the elements are packed with no gap, so the step is the element's
        // own size.
        var stride = view.ByteStride > 0 ? view.ByteStride : element;
        // The last element needs only its own bytes, not a full stride. Ten elements of 12 bytes
        // at stride 16 and offset 4 need 4 + 9 × 16 + 12 = 160. With 1L the product is computed as
        // a long and cannot overflow.
        var need = accessor.ByteOffset + (accessor.Count > 0 ? ((accessor.Count - 1L) * stride) + element : 0);
        if (accessor.Count < 0 || need > view.Content.Count)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"accessor {accessor.LogicalIndex} claims {accessor.Count} elements ({need} bytes) over a buffer of {view.Content.Count} bytes");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Gives the primitive as a plain triangle list, or null with the reason. Indices are checked
    /// against the vertex count before they are expanded, so the result holds only indices that
    /// exist in the mesh.
    /// </summary>
    private static int[]? Triangles(MeshPrimitive primitive, int vertexCount, out string error)
    {
        error = "";
        int[] list;
        var accessor = primitive.IndexAccessor;
        if (accessor != null)
        {
            if (!Fits(accessor, DimensionType.SCALAR, out error))
            {
                return null;
            }
            if (accessor.Count > MaxIndices)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"model has over {MaxIndices} indices");
                return null;
            }
            var source = accessor.AsIndicesArray();
            list = new int[accessor.Count];
            for (var i = 0; i < list.Length; i++)
            {
                var v = source[i];
                // Compared as unsigned, so an index above the int range is caught here before the
                // cast below could make it negative.
                if (v >= (uint)vertexCount)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"index {v} at {i} is past the {vertexCount} vertices");
                    return null;
                }
                list[i] = (int)v;
            }
        }
        else
        {
            // A primitive without indices uses its vertices in order: 0, 1, 2 and so on.
            list = Enumerable.Range(0, vertexCount).ToArray();
        }
        switch (primitive.DrawPrimitiveType)
        {
            case PrimitiveType.TRIANGLE_STRIP:
                return Expand(list, strip: true);
            case PrimitiveType.TRIANGLE_FAN:
                return Expand(list, strip: false);
            default:
                // One or two indices left over make no triangle and are dropped: 8 become 6.
                return list.Length % 3 == 0 ? list : list[..(list.Length - (list.Length % 3))];
        }
    }

    /// <summary>
    /// Rewrites a strip or fan as separate triangles. In a strip every second triangle has its
    /// first two corners swapped, which keeps all of them facing the same way: 0, 1, 2, 3 gives (0,
    /// 1, 2) and (2, 1, 3). As a fan the same list gives (0, 1, 2) and (0, 2, 3).
    /// </summary>
    private static int[] Expand(int[] list, bool strip)
    {
        // Each index after the second adds one triangle; fewer than three indices give an empty
        // result.
        var n = Math.Max(0, list.Length - 2);
        var result = new int[n * 3];
        for (var i = 0; i < n; i++)
        {
            (int a, int b, int c) = strip
                ? (i % 2 == 0 ? (list[i], list[i + 1], list[i + 2]) : (list[i + 1], list[i], list[i + 2]))
                : (list[0], list[i + 1], list[i + 2]);
            result[i * 3] = a;
            result[(i * 3) + 1] = b;
            result[(i * 3) + 2] = c;
        }
        return result;
    }

    /// <summary>
    /// A missing property, or one that is not an array, yields nothing instead of an error, so the
    /// callers can loop without checking. The elements read from the document and must be used
    /// before it is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray()
            : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// Keeps a very long name from the model from filling the error text.
    /// </summary>
    private static string Quote(string text) => text.Length <= 80 ? text : text[..80] + "…";

    // The reader's messages end with advice for the model's author; the cause comes first.
    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? message : message[..end];
        // The test is above 0, not from 0, so a message that starts with the advice is kept
        // instead of being cut to nothing.
        var advice = line.IndexOf("Model generated by", StringComparison.Ordinal);
        return (advice > 0 ? line[..advice] : line).TrimEnd();
    }
}
