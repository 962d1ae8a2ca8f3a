/*
 * Exercises the bake-weights command end to end: each test writes a small car template and its
 * meshes into its own temporary content folder, runs the command line on it in-process, then
 * judges the exit code, the printed text and the files left on disk. WriteCar has to come before
 * Bake, since the folder starts out empty. Disk is the link between the steps, because the worlds
 * that write the car and read the result back are separate hosts. The car covers a collider set by
 * reference, one that must be found, and one that is set on an inactive part or cannot be found.
 */
using System.Numerics;
using Deformation;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Tests.Deformation;
using Vehicles;

namespace Rodacor.Tests.Tools;

public sealed class BakeWeightsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets a folder of its
    /// own and can count or compare all files below it.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "rodacor-bake-" + Guid.NewGuid().ToString("N"));

    public BakeWeightsCommandTests() => Directory.CreateDirectory(m_root);

    public void Dispose()
    {
        try
        {
            // An IOException, such as a file still held open, leaves the folder behind instead of
            // turning a finished test into a failure.
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Writes meshes and a car template: a hull collider, a body bound to it by reference, a
    /// bumper with no collider set (it finds the hull beside it), and an inactive door below a hinge
    /// object, its collider set — or, when <paramref name="lostPart"/> is true, unset and not to be found.
    /// </summary>
    private void WriteCar(bool lostPart = false)
    {
        using var host = new HeadlessHost(new LogSinks());
        var database = host.world.AddModule(new AssetDatabase(m_root, typeof(ColliderDeform).Assembly));
        var hullMesh = TestMeshes.Box(new Vector3(2f, 1f, 4f), 3);
        var bodyMesh = TestMeshes.Box(new Vector3(1.9f, 0.9f, 3.9f), 6);
        var bumperMesh = TestMeshes.Box(new Vector3(1.8f, 0.3f, 0.2f), 2);
        // The same mesh instances are saved here and then set on the components below, so the
        // template saved last refers to meshes that already have their place in the database.
        database.SaveMesh("Cars/Test/Meshes/hull", hullMesh);
        database.SaveMesh("Cars/Test/Meshes/body", bodyMesh);
        database.SaveMesh("Cars/Test/Meshes/bumper", bumperMesh);

        var car = new SceneObject("Car");
        var hull = Child(car, "hull");
        hull.AddComponent<MeshCollider>().sharedMesh = hullMesh;
        var collider = hull.AddComponent<ColliderDeform>();
        var body = Child(car, "body");
        body.AddComponent<MeshHolder>().sharedMesh = bodyMesh;
        body.AddComponent<MeshDeform>().colliderDeform = collider;
        var bumper = Child(car, "bumper");
        bumper.transform.localPosition = new Vector3(0f, -0.3f, 1.95f);
        bumper.AddComponent<MeshHolder>().sharedMesh = bumperMesh;
        bumper.AddComponent<MeshDeform>();
        // The lost part sits one object deeper, under frame/hinges, which also changes the path
        // that the command prints and the name its binding would get.
        var hinges = lostPart ? Child(Child(car, "frame"), "hinges") : Child(car, "hinges");
        var door = Child(hinges, "door.left");
        door.transform.localPosition = new Vector3(-1f, 0f, 0.5f);
        var part = door.AddComponent<VehicleComponent>();
        // The door has no mesh; these two points are what the bake counts as its 2 vertices.
        part.point0 = new Vector3(0f, 0.2f, 0.4f);
        part.point1 = new Vector3(0f, 0.2f, -0.6f);
        // Inactive on purpose: the bake must still count the door as its third component, and a
        // reader has to ask for inactive children to see it.
        door.SetActive(false);
        if (!lostPart)
        {
            // Below its hinge object the door cannot find the hull by itself: the car sets it.
            part.colliderDeform = collider;
        }
        database.SaveTemplate("Cars/Test/Car", car);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    /// <summary>
    /// Runs the command in this process with both streams captured, so a test can tell progress
    /// from errors. The content folder is passed explicitly, which keeps the bake inside m_root.
    /// </summary>
    private (int code, string output, string error) Bake(string template = "Cars/Test/Car")
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(["bake-weights", template, "--content", m_root], output, error, logToFile: false);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The vertex counts follow from the boxes: 6 faces of 7 x 7 points give 294 for the body, 6
    /// faces of 3 x 3 give 54 for the bumper, and the door adds 2, 350 in all. Times vary between
    /// runs, so they are matched by shape alone.
    /// </summary>
    [Fact]
    public void BakedBindingsReadBackInANewWorldBoundToTheVeryColliderMesh()
    {
        WriteCar();

        var (code, output, error) = Bake();

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Matches(@"^\[1/3\] body: 294 vertices, \d+ unbound, \d+\.\d\d s$", lines[0]);
        // The note about the collider that was found precedes the bumper's own result, so three
        // components give five lines with the summary.
        Assert.Equal("[2/3] bumper: no collider set; using hull", lines[1]);
        Assert.Matches(@"^\[2/3\] bumper: 54 vertices, \d+ unbound, \d+\.\d\d s$", lines[2]);
        Assert.Matches(@"^\[3/3\] hinges/door\.left: 2 vertices, 0 unbound, \d+\.\d\d s$", lines[3]);
        Assert.Matches(@"^Cars/Test/Car: baked 3 of 3 components in \d+\.\d\d s, 350 vertices, \d+ unbound; bindings in Cars/Test/Weights$", lines[4]);
        Assert.Equal(5, lines.Length);

        using var host = new HeadlessHost(new LogSinks());
        var database = host.world.AddModule(new AssetDatabase(m_root, typeof(ColliderDeform).Assembly));
        // This database loads meshes as well as the template, so it is given the mesh importer;
        // WriteCar, which just saves, registers none.
        database.RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());
        var car = database.LoadOrThrow<SceneObject>("Cars/Test/Car");
        var components = car.GetComponentsInChildren<ComponentDeform>(includeInactive: true);
        Assert.Equal(3, components.Length);
        // In the order GetComponentsInChildren returns the components, as the loop pairs them by
        // index. A binding's name joins the object path with dots, and a dot inside an object name
        // becomes an underscore: hinges/door.left gives Car.hinges.door_left.
        string[] paths = ["Cars/Test/Weights/Car.body", "Cars/Test/Weights/Car.bumper", "Cars/Test/Weights/Car.hinges.door_left"];
        for (var k = 0; k < components.Length; k++)
        {
            var component = components[k];
            var binding = component.vertexWeights!;
            Assert.True(component.CheckVertexWeights());
            // Equal contents would not do here: the binding and the collider must share one mesh
            // instance after loading.
            Assert.True(ReferenceEquals(binding.linkedMesh, component.colliderDeform!.originalMesh));
            Assert.Equal(paths[k], binding.assetPath);
            // What was stored is what the binding computes here.
            var triangles = binding.triangles!;
            var weights = binding.weights!;
            // The stored arrays are taken out first and the binding is then cleared, so that the
            // comparison is against weights computed without it.
            component.vertexWeights = null;
            var fresh = ComponentDeform.GetVertexWeights(component.colliderDeform, component)!;
            Assert.Equal(fresh.triangles, triangles);
            Assert.Equal(fresh.weights, weights);
            // Two bindings made up of nothing but -1 would also equal each other, so at least one
            // entry has to differ from it.
            Assert.Contains(triangles, t => t != -1);
        }
    }

    /// <summary>
    /// The second bake starts from a template that the first has already given bindings, and must
    /// still end in identical text. Paths are sorted because the order of GetFiles is not
    /// guaranteed.
    /// </summary>
    [Fact]
    public void BakingAgainWritesTheSameFiles()
    {
        WriteCar();
        Assert.Equal(0, Bake().code);
        var first = Directory.GetFiles(m_root, "*", SearchOption.AllDirectories).Order().Select(File.ReadAllText).ToArray();

        Assert.Equal(0, Bake().code);

        var second = Directory.GetFiles(m_root, "*", SearchOption.AllDirectories).Order().Select(File.ReadAllText).ToArray();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// One failed component sets the exit code to 1, but the bake goes on to save: the body's
    /// binding exists, the door's does not, and the template on disk already refers to the
    /// bumper's.
    /// </summary>
    [Fact]
    public void APartWithNoColliderToFindFailsTheBakeButTheOthersAreSaved()
    {
        WriteCar(lostPart: true);

        var (code, _, error) = Bake();

        Assert.Equal(1, code);
        Assert.Contains("[3/3] frame/hinges/door.left: no collider set, and no ColliderDeform found", error, StringComparison.Ordinal);
        Assert.Contains("1 of 3 components could not be baked", error, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(m_root, "Cars/Test/Weights/Car.body.json")));
        Assert.False(File.Exists(Path.Combine(m_root, "Cars/Test/Weights/Car.frame.hinges.door_left.json")));
        Assert.Contains("Cars/Test/Weights/Car.bumper", File.ReadAllText(Path.Combine(m_root, "Cars/Test/Car.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The three cases are a template that does not exist, an asset that exists but is a mesh, and
    /// a path that climbs out of the content folder. Standard output stays empty, so the command
    /// must fail before it reports any progress.
    /// </summary>
    [Theory]
    [InlineData("Cars/Test/Nothing", "cannot load the car template 'Cars/Test/Nothing'")]
    [InlineData("Cars/Test/Meshes/hull", "cannot load the car template 'Cars/Test/Meshes/hull'")]
    [InlineData("../Car", "cannot load the car template '../Car'")]
    public void ATemplateThatCannotBeLoadedExitsNonZeroNamingIt(string template, string message)
    {
        WriteCar();

        var (code, output, error) = Bake(template);

        Assert.Equal(1, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, output);
    }

    [Fact]
    public void ASaveThatFailsExitsNonZeroAndLeavesTheTemplateAsItWas()
    {
        WriteCar();
        var template = Path.Combine(m_root, "Cars/Test/Car.json");
        // Read before the bake, so the final comparison shows that the failed save did not touch
        // the template.
        var before = File.ReadAllText(template);
        // A file where the bindings' folder belongs.
        File.WriteAllText(Path.Combine(m_root, "Cars/Test/Weights"), "in the way");

        var (code, _, error) = Bake();

        Assert.Equal(1, code);
        Assert.Contains("rodacor: cannot save the bindings of 'Cars/Test/Car', nothing was written", error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(template));
    }
}
