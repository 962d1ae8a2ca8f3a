using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>Small glTF files written by the tests themselves.</summary>
public static class TestGltf
{
    /// <summary>The car's buffer: positions, normals, uv of one triangle and its indices (102 bytes).</summary>
    public static byte[] CarBuffer()
    {
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        foreach (var v in new[] { 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f }) { w.Write(v); }   // positions, 36 bytes
        foreach (var v in new[] { 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f }) { w.Write(v); }   // normals, 36 bytes
        foreach (var v in new[] { 0f, 0f, 1f, 0f, 0f, 1f }) { w.Write(v); }               // uv, 24 bytes
        foreach (var i in new ushort[] { 0, 1, 2 }) { w.Write(i); }                        // indices, 6 bytes
        w.Flush();
        return data.ToArray();
    }

    /// <summary>
    /// A car-like file: "car" at (1, 0, 2) turned 90° about y holds "body" (the mesh "panel", a
    /// triangle with normals, texture coordinates and the red material "paint" with a 1 × 2 texture,
    /// blue at the bottom) and "wheel", which shares its mesh. The buffer is inside as a data URI
    /// unless <paramref name="bufferUri"/> names another file.
    /// </summary>
    public static string Car(string? bufferUri = null, byte[]? imageBytes = null)
    {
        var buffer = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(CarBuffer());
        var png = new Texture2D(1, 2);
        png.SetPixel(0, 0, Color.blue);  // bottom
        png.SetPixel(0, 1, Color.green); // top
        var image = Convert.ToBase64String(imageBytes ?? png.EncodeToPNG());
        var s = Math.Sqrt(0.5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0 ] } ],
          "nodes": [
            { "name": "car", "translation": [ 1, 0, 2 ], "rotation": [ 0, {{s}}, 0, {{s}} ], "children": [ 1, 2 ] },
            { "name": "body", "mesh": 0 },
            { "name": "wheel", "mesh": 0, "scale": [ 2, 2, 2 ] }
          ],
          "meshes": [ { "name": "panel", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2 }, "indices": 3, "material": 0 } ] } ],
          "materials": [ { "name": "paint", "pbrMetallicRoughness": { "baseColorFactor": [ 1, 0, 0, 1 ], "baseColorTexture": { "index": 0 } } } ],
          "textures": [ { "source": 0 } ],
          "images": [ { "uri": "data:image/png;base64,{{image}}" } ],
          "buffers": [ { "byteLength": 102, "uri": "{{buffer}}" } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 72, "byteLength": 24 },
            { "buffer": 0, "byteOffset": 96, "byteLength": 6 }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "bufferView": 3, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ]
        }
        """;
    }
}
