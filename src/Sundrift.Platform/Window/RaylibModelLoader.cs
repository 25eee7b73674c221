/*
 * Turns a model file into a tree of scene objects: one root named after the file and one child
 * with a mesh renderer per mesh. Load lets Raylib parse the file, then Copy moves the geometry and
 * ReadTexture the base colour map into engine types. Nothing in the result points into Raylib's
 * memory, so the native model is released before Load returns.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using SMesh = Sundrift.Platform.Rendering.Mesh;
using STexture = Sundrift.Platform.Rendering.Texture2D;

namespace Sundrift.Platform.Window;

/// <summary>
/// Raylib's model loader (glTF, GLB, OBJ), needing the window's graphics context. Meshes are
/// copied into our own meshes, turned from the files' right-handed space into ours by
/// mirroring z, and the base colour texture is read back into our texture.
/// </summary>
public sealed unsafe class RaylibModelLoader : IModelLoader
{
    public SceneObject? Load(EngineRuntime runtime, string path, out string error)
    {
        error = "";
        if (!File.Exists(path))
        {
            error = "no such file: " + path;
            return null;
        }
        var model = Raylib.LoadModel(path);
        if (model.MeshCount == 0 || model.Meshes == null)
        {
            error = "not a model Raylib can load: " + path;
            // This exit comes before the try block, so it has to unload the model itself.
            Raylib.UnloadModel(model);
            return null;
        }
        try
        {
            var root = new SceneObject(runtime, Path.GetFileNameWithoutExtension(path));
            // The root is returned inactive; the caller switches it on when it is wanted.
            root.SetActive(false);
            // Keyed by material index, so meshes sharing a material share one texture and the slow
            // GPU read happens once. A null result is remembered too.
            var textures = new Dictionary<int, STexture?>();
            for (var m = 0; m < model.MeshCount; m++)
            {
                var rm = model.Meshes[m];
                var mesh = Copy(rm);
                var materialIndex = model.MeshMaterial != null ? model.MeshMaterial[m] : 0;
                if (!textures.TryGetValue(materialIndex, out var tex))
                {
                    tex = materialIndex < model.MaterialCount ? ReadTexture(model.Materials[materialIndex]) : null;
                    textures[materialIndex] = tex;
                }
                // The material's colour goes from bytes to 0–1, so 128 becomes about 0.502; a
                // material index out of range gives plain white.
                var diffuse = materialIndex < model.MaterialCount ? model.Materials[materialIndex].Maps[(int)MaterialMapIndex.Albedo].Color : Raylib_cs.Color.White;
                var part = new SceneObject(runtime, $"{root.Name}.{m}", root);
                part.AddComponent(new MeshRenderer
                {
                    Mesh = mesh,
                    Material = new Rendering.Material { Texture = tex, Color = new Rendering.Color(diffuse.R / 255f, diffuse.G / 255f, diffuse.B / 255f, diffuse.A / 255f), Name = path },
                });
            }
            return root;
        }
        finally
        {
            Raylib.UnloadModel(model);
        }
    }

    private static SMesh Copy(Raylib_cs.Mesh rm)
    {
        var n = rm.VertexCount;
        var vertices = new Vector3[n];
        var uv = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            // Three floats per vertex and two per texture coordinate: vertex 2 reads floats 6 to 8
            // and coordinates 4 and 5. A z of 3 becomes −3.
            vertices[i] = new Vector3(rm.Vertices[i * 3], rm.Vertices[(i * 3) + 1], -rm.Vertices[(i * 3) + 2]);
            uv[i] = rm.TexCoords != null ? new Vector2(rm.TexCoords[i * 2], rm.TexCoords[(i * 2) + 1]) : Vector2.Zero;
        }
        int[] triangles;
        if (rm.Indices != null)
        {
            triangles = new int[rm.TriangleCount * 3];
            for (var i = 0; i < triangles.Length; i++)
            {
                // The file's index order is kept, so mirroring z reverses the winding of each
                // face.
                triangles[i] = rm.Indices[i];
            }
        }
        else
        {
            // Without indices, each three vertices in a row form a triangle.
            triangles = Enumerable.Range(0, n).ToArray();
        }
        return new SMesh { Vertices = vertices, Uv = uv, Triangles = triangles };
    }

    private static STexture? ReadTexture(Raylib_cs.Material material)
    {
        var t = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        // Raylib gives untextured materials its own tiny default texture. Null is returned for it,
        // and the material then shows its colour alone.
        if (t.Id == 0 || t.Id == Rlgl.GetTextureIdDefault() || t.Width <= 1)
        {
            return null;
        }
        return GpuReadback.Read(t, flipVertically: false);
    }
}
