/*
 * Tests that what the database writes to JSON reads back the same. Objects are built in code,
 * saved with SaveAsset or SaveTemplate, loaded again and compared through SettingsAssert or bit by
 * bit. Some tests also look into the JSON to pin down how references, kinds and skipped defaults
 * are written. Values that cannot be saved must raise an error that names the setting and must
 * leave no file behind.
 */
using System.Numerics;
using System.Text.Json;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets.Kinds;

namespace Rodacor.Engine.Tests.Assets;

public sealed class WritingTests
{
    private const string CarTemplate = "{'document': 'template', 'root': {'name': 'car', 'components': [{'kind': 'Kinds.Probe'}, {'kind': 'MeshHolder'}]}}";

    /// <summary>Loads a copy of the document saved at <paramref name="path"/>, so that the reader really reads it.</summary>
    internal static T ReadBack<T>(ContentFolder content, string path) where T : class
    {
        // A fresh name for each call means that no object can already be loaded under that path,
        // so the database has to parse the file.
        var copy = "readback/" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.Combine(content.root, "readback"));
        File.Copy(Path.Combine(content.root, path + ".json"), Path.Combine(content.root, copy + ".json"));
        return content.database.LoadOrThrow<T>(copy);
    }

    [Fact]
    public void Settings_asset_round_trips_every_value_kind_and_refers_to_assets_and_templates_by_path()
    {
        using var content = new ContentFolder();
        content.Write("Prefabs/Car.json", CarTemplate);
        var car = content.database.LoadOrThrow<SceneObject>("Prefabs/Car");
        var settings = new GameSettings { topSpeed = 3f };
        // The settings asset is saved before anything refers to it, because a reference is written
        // as a path and an object without one is refused.
        content.database.SaveAsset("Game Settings/Main", settings);
        // The numbers include the awkward ends of their ranges: negative zero, the smallest
        // subnormals, the largest finite float of either sign, and the int limits. One string
        // holds quotes and a non-ASCII letter to exercise escaping.
        var written = new Written
        {
            matrix = Matrix4x4.CreateFromYawPitchRoll(0.3f, -1.1f, 2f) * Matrix4x4.CreateTranslation(1.5f, -2f, 1e-3f),
            weights = [0.1f, -0f, float.Epsilon, float.MaxValue, -float.MaxValue, 1f / 3f, 1.17549435E-38f],
            indices = [int.MinValue, 0, int.MaxValue],
            doubles = [0.1, double.Epsilon, -1e308, Math.PI],
            points = [new Vector3(1, 2, 3), new Vector3(-0.5f, 1e-20f, 7e20f)],
            rotations = [Rotations.Euler(10, 20, 30), Quaternion.Identity, Rotations.Euler(0, 270, 0)],
            palette = [new Color32(1, 2, 3, 4), new Color32(255, 0, 128, 255)],
            money = 12.345m,
            maybeMode = null,
            inners = [new Inner { a = 2, name = "x \"quoted\" ü", next = new Inner { a = 3 } }, new Inner()],
            keys = [new Keyframe(0, 1, 2, 3), new Keyframe(1, 0.5f)],
            settings = settings,
            template = car,
            templateProbe = car.GetComponent<Probe>(),
        };

        content.database.SaveAsset("Data/Written", written);
        var back = ReadBack<Written>(content, "Data/Written");

        // No map is needed: the references here are to assets and templates, which the reader must
        // resolve to the same loaded objects.
        SettingsAssert.Equal(written, back);
        Assert.Same(settings, back.settings);
        Assert.Same(car, back.template);
        var json = File.ReadAllText(Path.Combine(content.root, "Data/Written.json"));
        Assert.Contains("\"kind\": \"Written\"", json, StringComparison.Ordinal);
        Assert.Contains("\"settings\": \"Game Settings/Main\"", json, StringComparison.Ordinal);
        // A component of a template is written as the template's path alone. The comparison above
        // proves that the reader still gets back the very same Probe.
        Assert.Contains("\"templateProbe\": \"Prefabs/Car\"", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Template_round_trips_object_fields_value_kinds_and_remaps_references_into_the_tree()
    {
        using var content = new ContentFolder();
        var settings = new GameSettings();
        content.database.SaveAsset("Game Settings/Main", settings);
        content.Write("Prefabs/Wheel.json", "{'document': 'template', 'root': {'name': 'wheel', 'components': [{'kind': 'Kinds.Probe'}]}}");
        // A second template gives the car something outside its own tree to refer to.
        var wheelTemplate = content.database.LoadOrThrow<SceneObject>("Prefabs/Wheel");

        var car = new SceneObject("car") { tag = "Player", layer = 8 };
        car.transform.localPosition = new Vector3(1, 2, 3);
        car.transform.localRotation = Rotations.Euler(0, 90, 0);
        car.transform.localScale = new Vector3(2, 2, 2);
        var body = new SceneObject("body");
        // Passing false keeps the local pose as it is instead of preserving the world pose.
        body.transform.SetParent(car.transform, false);
        var holder = body.AddComponent<MeshHolder>();
        var wheels = new SceneObject("wheels");
        wheels.transform.SetParent(body.transform, false);
        wheels.transform.localRotation = Rotations.Euler(10, 20, 30);
        wheels.SetActive(false);
        var probe = car.AddComponent<Probe>();
        Fill(probe);
        probe.enabled = false;
        // From here on the probe refers to an object, a transform, itself and a component, which
        // lie inside the tree and must lead into the loaded copy, and then to a settings asset,
        // which must stay the same object.
        probe.target = wheels;
        probe.targetTransform = wheels.transform;
        probe.other = probe;
        probe.holder = holder;
        probe.anyComponent = holder;
        probe.settingsAsset = settings;
        probe.anyAsset = settings;
        var wheelProbe = wheels.AddComponent<Probe>();
        // These references leave the tree for another template, so they must still lead to that
        // template after loading.
        wheelProbe.other = wheelTemplate.GetComponent<Probe>();
        wheelProbe.target = wheelTemplate;

        content.database.SaveTemplate("Prefabs/Car", car);
        var loaded = content.database.LoadOrThrow<SceneObject>("Prefabs/Car");

        // Saving a template does not make the saved object the loaded one, so this load gives a
        // separate tree and ReadBack is not needed.
        Assert.NotSame(car, loaded);
        Assert.Equal(("car", "Player", 8, true), (loaded.name, loaded.tag, loaded.layer, loaded.activeSelf));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (loaded.transform.localPosition, loaded.transform.localScale));
        var loadedWheels = loaded.transform.Find("body")!.Find("wheels")!;
        Assert.False(loadedWheels.sceneObject.activeSelf);
        Tests.Mathematics.MathAssert.SameRotation(wheels.transform.localRotation, loadedWheels.localRotation, 1e-5f);
        // Turns an expected reference into the saved tree into its counterpart in the loaded tree,
        // and leaves references to the wheel template and the settings asset as they are.
        EngineObject? Map(EngineObject o) => Counterpart(o, car, loaded);
        SettingsAssert.Equal(probe, loaded.GetComponent<Probe>()!, Map);
        SettingsAssert.Equal(wheelProbe, loadedWheels.GetComponent<Probe>()!, Map);
        Assert.Same(wheelTemplate, loadedWheels.GetComponent<Probe>()!.target);

        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.root, "Prefabs/Car.json")));
        var component = json.RootElement.GetProperty("root").GetProperty("components")[0];
        // "Probe" alone is ambiguous among the test kinds: the shortest unambiguous name is written.
        Assert.Equal("Kinds.Probe", component.GetProperty("kind").GetString());
        var written = component.GetProperty("settings");
        // The path starts below the root, so the name "car" is not part of it.
        Assert.Equal("""{"ref":"body/wheels"}""", Squeezed(written.GetProperty("target")));
        Assert.Equal("""{"ref":""}""", Squeezed(written.GetProperty("other")));
        // The object's path alone would not tell which component is meant, so the kind is written
        // beside it.
        Assert.Equal("""{"ref":"body","kind":"MeshHolder"}""", Squeezed(written.GetProperty("anyComponent")));
    }

    [Fact]
    public void Physics_settings_records_keep_their_values_through_a_template()
    {
        using var content = new ContentFolder();
        var car = new SceneObject("car");
        var wheel = car.AddComponent<Rodacor.Engine.Physics.WheelCollider>();
        // The fields of a record get different numbers, so two values swapped in writing or
        // reading would show up.
        wheel.suspensionSpring = new Rodacor.Engine.Physics.JointSpring { spring = 60000f, damper = 4200f, targetPosition = 0.4f };
        wheel.sidewaysFriction = new Rodacor.Engine.Physics.WheelFrictionCurve { extremumSlip = 0.25f, extremumValue = 1.1f, asymptoteSlip = 0.6f, asymptoteValue = 0.8f, stiffness = 1.2f };
        var hinge = car.AddComponent<Rodacor.Engine.Physics.HingeJoint>();
        hinge.limits = new Rodacor.Engine.Physics.JointLimits { min = -10f, max = 70f };
        hinge.motor = new Rodacor.Engine.Physics.JointMotor { targetVelocity = 90f, force = 200f, freeSpin = true };
        // Content holds finite numbers only: an unbreakable joint's infinite strength cannot be written.
        hinge.breakForce = 1e6f;
        hinge.breakTorque = 1e6f;

        content.database.SaveTemplate("Prefabs/Wheel", car);
        var loaded = content.database.LoadOrThrow<SceneObject>("Prefabs/Wheel");

        // The loaded component holds a record of its own, so these checks need records that
        // compare by value. One lost field is enough to fail them.
        Assert.Equal(wheel.suspensionSpring, loaded.GetComponent<Rodacor.Engine.Physics.WheelCollider>()!.suspensionSpring);
        Assert.Equal(wheel.sidewaysFriction, loaded.GetComponent<Rodacor.Engine.Physics.WheelCollider>()!.sidewaysFriction);
        Assert.Equal(hinge.limits, loaded.GetComponent<Rodacor.Engine.Physics.HingeJoint>()!.limits);
        Assert.Equal(hinge.motor, loaded.GetComponent<Rodacor.Engine.Physics.HingeJoint>()!.motor);
    }

    /// <summary>
    /// Values at the edges of the float format. 1.17549435E-38 is the smallest normal number and
    /// 1.1754942E-38 the largest subnormal just below it. 1.0000001 and 0.99999994 are the
    /// neighbours of 1. 16777217 has no exact float, so the literal itself becomes 16777216 before
    /// it is written.
    /// </summary>
    public static TheoryData<float> TrickyFloats => new()
    {
        0.1f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1.17549435E-38f, 1.1754942E-38f,
        16777217f, 3.0000002f, 1f / 3f, 7.038531E-26f, 8.589973E9f, 1.0000001f, 0.99999994f,
    };

    [Theory]
    [MemberData(nameof(TrickyFloats))]
    public void Floats_round_trip_bit_exactly(float value)
    {
        using var content = new ContentFolder();
        content.database.SaveAsset("f", new GameSettings { topSpeed = value });
        // Bits are compared because -0f and 0f count as equal as numbers, and a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(ReadBack<GameSettings>(content, "f").topSpeed));
    }

    [Fact]
    public void Random_float_and_double_bit_patterns_round_trip_exactly()
    {
        using var content = new ContentFolder();
        // The fixed seed gives the same patterns on every run with the same runtime, so a failure
        // can be repeated.
        var random = new Random(12345);
        var floats = new float[20000];
        for (var i = 0; i < floats.Length; i++)
        {
            do
            {
                // Next() never returns a negative number, so the sign bit is added separately: 1
                // << 31 sets just that bit and 0 << 31 leaves the value alone. Patterns that make
                // NaN or infinity are drawn again, since content holds finite numbers only.
                floats[i] = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            }
            while (!float.IsFinite(floats[i]));
        }
        var doubles = new double[5000];
        for (var i = 0; i < doubles.Length; i++)
        {
            do
            {
                // NextInt64() leaves the sign bit clear, so these doubles are not negative. They
                // are redrawn until finite, like the floats.
                doubles[i] = BitConverter.Int64BitsToDouble(random.NextInt64());
            }
            while (!double.IsFinite(doubles[i]));
        }
        content.database.SaveAsset("big", new Written { weights = floats, doubles = doubles });
        var back = ReadBack<Written>(content, "big");
        Assert.Equal(floats.Select(BitConverter.SingleToInt32Bits), back.weights.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(doubles.Select(BitConverter.DoubleToInt64Bits), back.doubles.Select(BitConverter.DoubleToInt64Bits));
        // Per-vertex data stays on one line, not one line per number.
        Assert.True(File.ReadAllLines(Path.Combine(content.root, "big.json")).Length < 40);
    }

    [Fact]
    public void Defaults_are_skipped_when_asked_and_still_read_back_equal()
    {
        using var content = new ContentFolder();
        var car = new SceneObject("car");
        var child = new SceneObject("child");
        child.transform.SetParent(car.transform, false);
        // The position is the child's sole change from the defaults, so it should be the only
        // field written beside the name.
        child.transform.localPosition = new Vector3(0, 1, 0);
        var probe = car.AddComponent<Probe>();
        // One plain setting and one field inside a nested record are changed, to show that
        // defaults are skipped at both levels.
        probe.i = 3;
        probe.inner.name = "changed";
        car.AddComponent<MeshHolder>();

        // The full text has to be taken before Limited is added: its infinite default makes a full
        // write throw, as the last line of this test checks.
        var full = content.database.TemplateToJson(car);
        // An unlimited default cannot be written, but left out it reads back as itself.
        car.AddComponent<Limited>();
        content.database.SaveTemplate("Prefabs/Short", car, new ContentWriteOptions { skipDefaults = true });
        var text = File.ReadAllText(Path.Combine(content.root, "Prefabs/Short.json"));
        var loaded = content.database.LoadOrThrow<SceneObject>("Prefabs/Short");

        // Without the option, untouched settings are written out too.
        Assert.Contains("\"f\": 0", full, StringComparison.Ordinal);
        Assert.Contains("\"position\"", full, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement.GetProperty("root");
        // Tag, layer and pose are at their defaults on the root, so they are left out.
        Assert.Equal(["name", "components", "children"], root.EnumerateObject().Select(p => p.Name));
        var settings = root.GetProperty("components")[0].GetProperty("settings");
        Assert.Equal(["i", "inner"], settings.EnumerateObject().Select(p => p.Name));
        // The owner's own default for the record (a = 5) is what the reader binds over, so "a" is left out.
        Assert.Equal(["name"], settings.GetProperty("inner").EnumerateObject().Select(p => p.Name));
        // A component with nothing changed keeps its entry, since it must be created again, but
        // has no settings block. The same goes for Limited on the next line.
        Assert.False(root.GetProperty("components")[1].TryGetProperty("settings", out _));
        Assert.False(root.GetProperty("components")[2].TryGetProperty("settings", out _));
        Assert.Equal(["name", "position"], root.GetProperty("children")[0].EnumerateObject().Select(p => p.Name));
        // No map is passed, as the probe was given no references into the tree.
        SettingsAssert.Equal(probe, loaded.GetComponent<Probe>()!);
        Assert.Equal(new Vector3(0, 1, 0), loaded.transform.GetChild(0).localPosition);
        Assert.Equal(float.PositiveInfinity, loaded.GetComponent<Limited>()!.limit);
        // The same tree that was just saved with defaults skipped is refused by a full write.
        Assert.Throws<ContentException>(() => content.database.TemplateToJson(car));
    }

    [Fact]
    public void Unsaveable_values_are_errors_naming_the_setting_and_write_nothing()
    {
        using var content = new ContentFolder();
        var outsider = new SceneObject("outsider");
        var car = new SceneObject("car");
        var probe = car.AddComponent<Probe>();
        // Two probes on one object and two children named "twin" set up references that a path and
        // a kind cannot tell apart.
        var second = car.AddComponent<Probe>();
        var twin = new SceneObject("twin");
        twin.transform.SetParent(car.transform, false);
        var laterTwin = new SceneObject("twin");
        laterTwin.transform.SetParent(car.transform, false);

        // The place must match exactly. The content root must also be empty afterwards, so nothing
        // in this test may write a file before or between the checks.
        void Check(Action save, string place, string problem)
        {
            var e = Assert.Throws<ContentException>(save);
            Assert.Equal(place, e.place);
            Assert.Contains(problem, e.problem, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(content.root));
        }

        Check(() => content.database.SaveAsset("a", new Written { mesh = new Mesh { name = "body" } }), "$.settings.mesh", "Mesh \"body\" has no asset path");
        Check(() => content.database.SaveAsset("a", new Written { template = outsider }), "$.settings.template", "\"outsider\", which is neither in a settings asset nor a loaded template");
        // The same car is used for the remaining checks, and each is meant to meet a single bad
        // value. That is why a bad value is replaced or cleared before the next one is set.
        probe.target = outsider;
        Check(() => content.database.SaveTemplate("t", car), "$.root.components[0].settings.target", "\"outsider\", which is neither in this template");
        // The path "twin" leads to the first sibling of that name, so a reference to the later one
        // would come back pointing at the wrong object.
        probe.target = laterTwin;
        Check(() => content.database.SaveTemplate("t", car), "$.root.components[0].settings.target", "an earlier sibling is also named \"twin\"");
        // The first twin can be named by its path, so this reference is valid and the next error
        // can only come from the second probe.
        probe.target = twin;
        second.other = second;
        // A reference by object and kind finds the first Probe there, so the second one cannot be
        // referred to, not even by itself.
        Check(() => content.database.SaveTemplate("t", car), "$.root.components[1].settings.other", "this is not the first");
        second.other = null;
        probe.v3 = new Vector3(0, float.NaN, 0);
        // The index [1] is the y part, where the NaN is.
        Check(() => content.database.SaveTemplate("t", car), "$.root.components[0].settings.v3[1]", "finite numbers only");
        probe.v3 = default;
        // The dictionary is empty, so it is refused for its type and not for its contents.
        probe.table = new Dictionary<string, int>();
        Check(() => content.database.SaveTemplate("t", car), "$.root.components[0].settings.table", "cannot be written to content");
    }

    [Fact]
    public void A_caller_can_give_paths_to_assets_that_have_none()
    {
        using var content = new ContentFolder();
        var mesh = new Mesh { name = "body" };
        var asked = new List<string>();
        // Notes the place of each question, and answers null for an asset it does not know.
        var options = new ContentWriteOptions { assetPathFor = (asset, place) => { asked.Add(place); return asset == mesh ? "Cars/Stock/body" : null; } };

        var json = content.database.AssetToJson(new Written { mesh = mesh, sameMesh = mesh }, options);

        // Two settings hold the mesh but the callback was asked once: the first answer is reused
        // for sameMesh.
        Assert.Equal(["$.settings.mesh"], asked);
        Assert.Contains("\"mesh\": \"Cars/Stock/body\"", json, StringComparison.Ordinal);
        Assert.Contains("\"sameMesh\": \"Cars/Stock/body\"", json, StringComparison.Ordinal);
        // A path from the caller gets checked too. One that climbs out of the content folder is an
        // error at the setting that needed it.
        var bad = new ContentWriteOptions { assetPathFor = (_, _) => "../outside" };
        var e = Assert.Throws<ContentException>(() => content.database.AssetToJson(new Written { mesh = mesh }, bad));
        Assert.Equal("$.settings.mesh", e.place);
    }

    /// <summary>
    /// Serializing again drops the file's line breaks and indentation, so an element can be
    /// compared with a one-line literal.
    /// </summary>
    private static string Squeezed(JsonElement element) => JsonSerializer.Serialize(element);

    /// <summary>
    /// Gives the probe values for the round trip, leaving its references to the caller. The 64-bit
    /// limits would lose digits if they passed through a double: ulong.MaxValue would come back as
    /// 2 to the power 64, which does not fit. The flags include a bit given by number beside the
    /// named ones, and the text holds a line break and quotes.
    /// </summary>
    private static void Fill(Probe p)
    {
        (p.i, p.f, p.d, p.b, p.u, p.l, p.ul, p.sb) = (-7, 1.5e-7f, 2.25e100, 255, uint.MaxValue, long.MinValue, ulong.MaxValue, sbyte.MinValue);
        (p.flag, p.text, p.letter, p.mode, p.lights, p.maybe) = (true, "hello\n\"world\"", 'x', Mode.Drive, Lights.Front | Lights.Rear | (Lights)8, null);
        (p.v2, p.v3, p.v4, p.rot) = (new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), Rotations.Euler(-30, 45, 170));
        (p.color, p.color32) = (new Color(1, 0.5f, 0.25f, 0.1f), new Color32(255, 128, 0, 64));
        p.ints = [1, 2, 3];
        p.names = ["a", "b"];
        p.inner = new Inner { a = 2, name = "x", next = new Inner { a = 9 } };
        // The second item is left at its defaults, so an item with nothing changed must still keep
        // its place in the list.
        p.inners = [new Inner { a = 3 }, new Inner()];
        p.bounds = new Bounds(new Vector3(1, 2, 3), Vector3.One);
        p.rect = new Rect(1, 2, 3, 4);
        p.key = new Keyframe(1, 2, 3, 4);
        p.curve = new KeyframeCurve(new Keyframe(0, 0), new Keyframe(1, 10, 0.5f, -0.5f));
        p.scene = SceneReference.To("Scenes/Other");
        p.speed = 12.5f;
        p.positive = 3f;
    }

    /// <summary>The object of <paramref name="to"/> at the place <paramref name="o"/> holds in <paramref name="from"/>; other objects map to themselves.</summary>
    private static EngineObject? Counterpart(EngineObject o, SceneObject from, SceneObject to)
    {
        // A component stands for the object that carries it. Assets give null and are returned as
        // they are.
        var obj = o as SceneObject ?? (o as Component)?.sceneObject;
        // The root must count as a child of itself here, because the probe on the root refers to
        // itself and has to be mapped too.
        if (obj is null || !obj.transform.IsChildOf(from.transform))
        {
            return o;
        }
        // Sibling indices are gathered from the object up to the root, then followed backwards
        // from the other root. For "wheels" that is index 0 in "body", then index 0 in "car". The
        // root itself gives an empty list. Indices also work where siblings share a name.
        var indices = new List<int>();
        for (var t = obj.transform; t != from.transform; t = t.parent!)
        {
            indices.Add(t.GetSiblingIndex());
        }
        var target = to.transform;
        for (var i = indices.Count - 1; i >= 0; i--)
        {
            target = target.GetChild(indices[i]);
        }
        // The component is matched by its position in the list, so both trees must hold their
        // components in the same order.
        return o is Component c ? target.sceneObject.components[obj.components.ToList().IndexOf(c)] : target.sceneObject;
    }
}
