/*
 * Loads a small glTF car from disk and checks the scene objects, mesh, material and texture it
 * becomes, then checks that damaged files are refused with a clear error. xUnit builds a new
 * instance of the class for each test, so the constructor and Dispose give each one a temporary
 * folder of its own. WriteCar puts the sample there, and the failure test spoils that copy before
 * loading it. A HeadlessHost is created before each load and lives until the test ends.
 */
using System.Numerics;
using System.Text;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Gltf;
using Rodacor.Engine.Tests.Mathematics;

namespace Rodacor.Engine.Tests.Rendering;

public sealed class GltfImporterTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), $"rodacor-gltf-{Guid.NewGuid():N}");

    public GltfImporterTests() => Directory.CreateDirectory(m_folder);

    /// <summary>
    /// The delete is recursive because the folder usually still holds the car. The "missing" case
    /// removes only the file, so the folder is there in that case too.
    /// </summary>
    public void Dispose() => Directory.Delete(m_folder, true);

    private string WriteCar()
    {
        var path = Path.Combine(m_folder, "car.gltf");
        File.WriteAllText(path, TestGltf.Car());
        return path;
    }

    [Fact]
    public void Nodes_meshes_and_materials_become_objects_in_our_world()
    {
        using var host = new HeadlessHost();
        var root = GltfImporter.Load(WriteCar());
        Assert.Equal("car", root.name);
        var car = root.transform.GetChild(0);
        Assert.Equal("car", car.name);
        // glTF's x points the other way: the pose is mirrored in x.
        MathAssert.Near(new Vector3(-1, 0, 2), car.localPosition);
        // Mirroring in x reverses the sense of a turn about y. Comparing by angle tolerates
        // rounding, and also the two quaternions q and −q that describe the same rotation.
        Assert.True(Rotations.Angle(Rotations.Euler(0, -90, 0), car.localRotation) < 0.01f);

        var body = car.Find("body")!;
        var wheel = car.Find("wheel")!;
        var mesh = body.sceneObject.GetComponent<MeshHolder>()!.sharedMesh!;
        // Both nodes use one mesh, so it is imported once and shared. The wheel's size therefore
        // sits in its localScale and is not baked into the vertices.
        Assert.Same(mesh, wheel.sceneObject.GetComponent<MeshHolder>()!.sharedMesh);
        Assert.Equal(new Vector3(2, 2, 2), wheel.localScale);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)], mesh.vertices);
        Assert.Equal(new Vector3(0, 0, 1), mesh.normalSpan[0]);
        Assert.Equal(new Vector2(1, 1), mesh.uvSpan[1]); // v turned to run from the bottom
        // Mirroring one axis turns a triangle inside out, so two of its indices change places to
        // keep the front side in front.
        Assert.Equal([0, 2, 1], mesh.triangles);

        var material = body.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("paint", material.name);
        Assert.Equal(Color.red, material.color);
        var texture = Assert.IsType<Texture2D>(material.mainTexture);
        Assert.Equal((1, 2), (texture.width, texture.height));
        // GetPixel counts rows from the bottom, so blue is the lower row of the image and green
        // the upper.
        Assert.Equal(Color.blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.green, texture.GetPixel(0, 1));
    }

    [Fact]
    public void A_front_face_of_the_file_stays_a_front_face()
    {
        using var host = new HeadlessHost();
        var mesh = GltfImporter.Load(WriteCar()).GetComponentInChildren<MeshHolder>()!.sharedMesh!;
        var t = mesh.triangles;
        var v = new[] { mesh.vertexSpan[t[0]], mesh.vertexSpan[t[1]], mesh.vertexSpan[t[2]] };
        // Our front faces wind clockwise seen from the front: (b − a) × (c − a) points out of the
        // front, which is where the file's normal points.
        var face = Vector3.Cross(v[1] - v[0], v[2] - v[0]);
        // With the car's triangle 0, 2, 1 the edges are (0, 1, 0) and (−1, 0, 0), whose cross
        // product is (0, 0, 1), so the dot product with the normal is 1. Without the index swap it
        // would be −1.
        Assert.True(Vector3.Dot(face, mesh.normalSpan[0]) > 0);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not json")]
    [InlineData("missing")]
    [InlineData("bad index")]
    public void A_bad_file_is_an_error_naming_it(string damage)
    {
        using var host = new HeadlessHost();
        var path = WriteCar();
        switch (damage)
        {
            case "truncated":
                var text = File.ReadAllText(path);
                // Half of the text leaves the JSON unclosed, so it cannot parse.
                File.WriteAllText(path, text[..(text.Length / 2)]);
                break;
            case "not json":
                File.WriteAllBytes(path, [0xFF, 0x00, 0x13, 0x37]);
                break;
            case "missing":
                File.Delete(path);
                break;
            default:
                CorruptIndex(path);
                break;
        }
        var e = Assert.Throws<ContentException>(() => GltfImporter.Load(path));
        // Holds for each kind of damage, the absent file included: a caller gets one exception
        // type and can tell which file failed.
        Assert.Contains("car.gltf", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Rewrites the buffer so that the third index points past the three vertices.</summary>
    private static void CorruptIndex(string path)
    {
        var json = File.ReadAllText(path);
        const string marker = "data:application/octet-stream;base64,";
        var start = json.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        // The payload runs from the end of the marker to the closing quote. Changing one byte
        // keeps its length, so the rest of the JSON still describes the buffer correctly and only
        // the index is wrong.
        var end = json.IndexOf('"', start);
        var bytes = Convert.FromBase64String(json[start..end]);
        bytes[100] = 9;
        File.WriteAllText(path, json[..start] + Convert.ToBase64String(bytes) + json[end..], Encoding.UTF8);
    }
}
