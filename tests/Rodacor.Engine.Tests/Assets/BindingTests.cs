/*
 * Checks that JSON documents turn into the right field values on components, scene objects and
 * settings assets. Each test writes a document into a fresh ContentFolder, loads it through the
 * world or the database, and compares the resulting object with values built in C#. Probe supplies
 * a field for each kind of value; ProbeScene wraps bare settings text in a scene with one object
 * carrying one Probe, which the tests reach as the first root.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Tests.Assets.Kinds;
using Rodacor.Engine.Tests.Mathematics;

namespace Rodacor.Engine.Tests.Assets;

public sealed class BindingTests
{
    [Fact]
    public void Every_value_kind_binds()
    {
        using var content = new ContentFolder();
        // Several numbers sit at or past a limit on purpose: 4000000000 does not fit an int,
        // -9000000000 does not fit 32 bits, and 18446744073709551615 would lose its last digits if
        // it were read through a double.
        content.Write("Scenes/All.json", ContentFolder.ProbeScene("""
            'i': -7, 'f': 1.5, 'd': 2.25, 'b': 255, 'u': 4000000000, 'l': -9000000000, 'ul': 18446744073709551615, 'sb': -128,
            'flag': true, 'text': 'hello', 'letter': 'x', 'mode': 'Drive', 'lights': 'Front, Rear', 'maybe': 4,
            'v2': [1, 2], 'v3': [1, 2, 3], 'v4': [1, 2, 3, 4], 'rot': [0, 90, 0],
            'color': [1, 0.5, 0.25], 'color32': '#FF800040',
            'ints': [1, 2, 3], 'names': ['a', 'b'],
            'inner': {'name': 'x', 'next': {'a': 2}}, 'inners': [{'a': 3}, {}],
            'bounds': {'center': [1, 2, 3], 'extents': [0.5, 0.5, 0.5]}, 'rect': {'x': 1, 'y': 2, 'width': 3, 'height': 4},
            'key': {'time': 1, 'value': 2, 'inTangent': 3, 'outTangent': 4},
            'curve': {'keys': [{'time': 1, 'value': 10}, {'time': 0, 'value': 0}]},
            'scene': 'Scenes/Other', 'speed': 12.5
            """));
        var p = content.LoadScene("Scenes/All").roots[0].GetComponent<Probe>()!;

        Assert.Equal((-7, 1.5f, 2.25, (byte)255, 4000000000u, -9000000000L, ulong.MaxValue, sbyte.MinValue), (p.i, p.f, p.d, p.b, p.u, p.l, p.ul, p.sb));
        Assert.Equal((true, "hello", 'x', Mode.Drive, Lights.Front | Lights.Rear, (int?)4), (p.flag, p.text, p.letter, p.mode, p.lights, p.maybe));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        // Compared as a rotation, since a quaternion and its negative turn things the same way
        // though their components differ.
        MathAssert.SameRotation(Rotations.Euler(0, 90, 0), p.rot);
        // Three numbers leave alpha at 1.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), p.color);
        // The hex digits are read in the order red, green, blue, alpha: FF, 80, 00, 40 give 255,
        // 128, 0, 64.
        Assert.Equal(new Color32(255, 128, 0, 64), p.color32);
        Assert.Equal([1, 2, 3], p.ints);
        Assert.Equal(["a", "b"], p.names);
        // A nested record is bound over the owner's default: unnamed settings keep it.
        Assert.Equal((5f, "x", 2f), (p.inner.a, p.inner.name, p.inner.next!.a));
        // Array items have no owner's default to start from, so the empty second item gets 1, the
        // record's own default, and not the 5 seen in p.inner.
        Assert.Equal([3f, 1f], p.inners.Select(x => x.a));
        // The document gives extents, which are half sizes, while the constructor takes the full
        // size: 0.5 on each axis becomes Vector3.One.
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), Vector3.One), p.bounds);
        Assert.Equal(new Rect(1, 2, 3, 4), p.rect);
        Assert.Equal(new Keyframe(1, 2, 3, 4), p.key);
        // The document lists time 1 before time 0; the curve must hold its keys sorted by time.
        Assert.Equal([0f, 1f], p.curve.keys.Select(k => k.time));
        // Halfway between the keys (0, 0) and (1, 10) the curve gives 5, compared to three
        // decimals.
        Assert.Equal(5f, p.curve.Evaluate(0.5f), 3);
        Assert.Equal("Scenes/Other", p.scene!.path);
        Assert.Equal(12.5f, p.speed);
    }

    /// <summary>
    /// Each row holds the settings text, a reader for the bound field and the expected value. Whole
    /// numbers may be written as 2.0 or 1e3, and an enum as its number. The '#336699' row reads the
    /// colour back as Color32, so it compares bytes rather than float fractions, with the missing
    /// alpha filled in as 0xFF.
    /// </summary>
    public static TheoryData<string, Func<Probe, object?>, object?> AlternativeForms => new()
    {
        { "'mode': 3", p => p.mode, Mode.Drive },
        { "'color': [0.1, 0.2, 0.3, 0.4]", p => p.color, new Color(0.1f, 0.2f, 0.3f, 0.4f) },
        { "'color': '#336699'", p => (Color32)p.color, new Color32(0x33, 0x66, 0x99, 0xFF) },
        { "'color32': [1, 2, 3]", p => p.color32, new Color32(1, 2, 3, 255) },
        { "'scene': {'path': 'Scenes/Other'}", p => p.scene!.path, "Scenes/Other" },
        { "'curve': [{'time': 2, 'value': 1}]", p => p.curve.keys[0].time, 2f },
        { "'i': 2.0", p => p.i, 2 },
        { "'i': 1e3", p => p.i, 1000 },
        { "'text': null", p => p.text, null },
        { "'maybe': null", p => p.maybe, null },
    };

    [Theory]
    [MemberData(nameof(AlternativeForms))]
    public void Alternative_forms_bind(string settings, Func<Probe, object?> read, object? expected)
    {
        using var content = new ContentFolder();
        content.Write("s.json", ContentFolder.ProbeScene(settings));
        var probe = content.LoadScene("s").roots[0].GetComponent<Probe>()!;
        Assert.Equal(expected, read(probe));
    }

    [Fact]
    public void Object_fields_set_name_tag_layer_pose_and_active_flag()
    {
        using var content = new ContentFolder();
        content.Write("s.json", ContentFolder.Scene("""
            {'name': 'car', 'tag': 'Player', 'layer': 8, 'position': [1, 2, 3], 'rotation': [0, 0, 90], 'scale': [2, 2, 2],
             'children': [{'name': 'off', 'active': false, 'children': [{'name': 'below'}]}]}
            """));
        var car = content.LoadScene("s").roots[0];
        Assert.Equal(("car", "Player", 8), (car.name, car.tag, car.layer));
        Assert.Equal(new Vector3(1, 2, 3), car.transform.localPosition);
        MathAssert.SameRotation(Rotations.Euler(0, 0, 90), car.transform.localRotation);
        Assert.Equal(new Vector3(2, 2, 2), car.transform.localScale);
        var off = car.transform.Find("off")!.sceneObject;
        var below = off.transform.Find("below")!.sceneObject;
        // The inactive middle object separates the two flags: "below" keeps its own activeSelf of
        // true, yet is not active in the hierarchy because its parent is off.
        Assert.True(car.activeInHierarchy);
        Assert.False(off.activeSelf);
        Assert.True(below.activeSelf);
        Assert.False(below.activeInHierarchy);
    }

    [Fact]
    public void Settings_asset_binds_its_kind_and_settings()
    {
        using var content = new ContentFolder();
        // This document already uses double quotes and holds no single ones, so Write stores it
        // unchanged. "$comment" and "// note" must be skipped by name, as other unknown names are
        // errors.
        content.Write("Game Settings/VehiclesSettings.json", """
            {
              // comments are allowed
              "document": "asset", "kind": "GameSettings",
              "$comment": "and so are comment properties",
              "settings": {"topSpeed": 55, "tracks": ["a", "b"], "extra": {"name": "x"}, "// note": 1}
            }
            """);
        var settings = content.database.LoadOrThrow<GameSettings>("Game Settings/VehiclesSettings");
        Assert.Equal((55f, 2, "x"), (settings.topSpeed, settings.tracks.Length, settings.extra!.name));
        // The name is the last part of the path, and the asset path is reported without the .json
        // extension.
        Assert.Equal(("VehiclesSettings", "Game Settings/VehiclesSettings"), (settings.name, settings.assetPath));
    }
}
