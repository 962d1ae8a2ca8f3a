/*
 * Builds the playground scene as one JSON tree: Build collects the objects made by the private
 * builders here and by ShopScene, and wraps them as a "scene" document. Objects find one another
 * through Ref, by object name and component kind, so a renamed object must be renamed in the Refs
 * that point at it, ShopScene's included. For roads, walls, ramps, fence and trees, one mesh on
 * the parent draws the whole group while the children carry just colliders computed from
 * PlaygroundLayout and PlaygroundMeshes. Crates and poles hold their own mesh, because they move.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rodacor.Engine.Mathematics;
using static Rodacor.Content.Playground.PlaygroundLayout;
using static Rodacor.Content.Playground.SceneJson;

namespace Rodacor.Content.Playground;

/// <summary>The playground scene: the world's pieces, the cameras, the controls and the scene flow.</summary>
internal static class PlaygroundScene
{
    /// <summary>
    /// Names the component both where MainCamera adds it and where the controls and buttons refer
    /// to it, so the two spellings cannot drift apart.
    /// </summary>
    private const string CameraSwitch = "Cameras.VehicleCameraBehavior";
    /// <summary>
    /// Found on "Driving Controls", which is filled from a template, so no builder here adds this
    /// component; Refs to it rely on the template having it.
    /// </summary>
    private const string Front = "Vehicles.Land.Car.CarController";
    private const string Screenshots = "Game.Others.ShareScreenshot";

    public static JsonObject Build()
    {
        // The ground box is 1 thick and centred at y -0.5, which puts its top face at y 0, the
        // level the other pieces are measured from. "Screenshots" is added with its AudioSource on
        // the same object, and the component's Ref leads back to that object by name.
        var objects = new JsonArray
        {
            App(), Sun(), MainCamera(), Controls(),
            new JsonObject { ["name"] = "Driving Controls", ["template"] = "UI/DrivingControls" },
            new JsonObject { ["name"] = "Speedometer", ["template"] = "UI/Speedometer" },
            // The music panel builds its own parts at the top centre, clear of the driving buttons.
            Object("Music Player", components: Array(Component("GameUI.MusicPlayer"))),
            Object("Screenshots", components: Array(
                Component("AudioSource", new JsonObject { ["clip"] = "Sounds/CameraShutter", ["playOnAwake"] = false, ["loop"] = false, ["volume"] = 0.8f }),
                Component(Screenshots, new JsonObject { ["cameraShotSound"] = Ref("Screenshots", "AudioSource") }))),
            CameraControls(),
            Object("Ground", components: Components(Shown("ground", "grass"), [Box(new Vector3(2f * GroundHalf, 1f, 2f * GroundHalf), new Vector3(0f, -0.5f, 0f), material: PlaygroundCommand.GrassPath)])),
            Object("Roads", components: Components(Shown("roads", "asphalt", "markings", "hazard", "concrete")), children: RoadSurfaces()),
            Walls(),
            Object("Crash Wall", crashWallCenter, components: Components(Shown("crash_wall", "concrete", "hazard"), [Box(CrashWallSize)])),
            Ramps(),
            ShopFence(),
            ShopScene.Area(),
            ShopScene.Menus(),
            Trees(),
            Props(),
        };
        // JSON has no comments, so the note is stored as an ordinary property. Its 50 m is typed
        // by hand while the wall's place comes from crashWallCenter and CrashWallSize, so moving
        // the wall means editing the text too.
        return new JsonObject
        {
            ["document"] = "scene",
            ["// about"] = "The playground, made by `dotnet run --project tools/Rodacor.Content -- playground`: edit the generator, not this file. The car scene is added on top by the loader on App; the car starts at the origin facing +z and the Crash Wall's front face stands 50 m ahead.",
            ["objects"] = objects,
        };
    }

    private static JsonObject App() => Object("App", components: Array(
        Component("Game.Others.ScreenNeverSleep"),
        Component("Game.Others.VehicleSceneLoader", new JsonObject { ["vehicleScene"] = "Scenes/Car" }),
        Component("GameTests.FpsDebug", new JsonObject { ["enabled"] = false })));

    /// <summary>
    /// Horizon and fog have the same colour, so distant ground fades into the sky without an edge.
    /// ShopScene repeats both sky colours for its own light; change them together or the sky seen
    /// through the shop gate will differ.
    /// </summary>
    private static JsonObject Sun() => Object("Sun", rotation: new Vector3(48f, -35f, 0f), components: Array(
        Component("Game.Others.SunLight", new JsonObject
        {
            ["sunColor"] = Colour(1f, 0.95f, 0.85f),
            ["ambientColor"] = Colour(0.45f, 0.5f, 0.6f),
            ["skyZenithColor"] = Colour(0.24f, 0.45f, 0.78f),
            ["skyHorizonColor"] = Colour(0.74f, 0.82f, 0.9f),
            ["fogColor"] = Colour(0.74f, 0.82f, 0.9f),
            ["fogDensity"] = Num(0.006f),
        })));

    private static JsonObject MainCamera()
    {
        // The mask is a bit set: value 1 is bit 0, hence layer 0 alone, while layer 8 would be
        // 256. VehicleDriver is added switched off, beside the camera switch that Controls and the
        // camera buttons refer to.
        var camera = Object("Main Camera", new Vector3(0f, 3f, -8f), new Vector3(12f, 0f, 0f), Array(
            Component("Camera", new JsonObject { ["fieldOfView"] = 60, ["nearClipPlane"] = Num(0.1f), ["farClipPlane"] = 600, ["clearFlags"] = "Sky" }),
            Component("AudioListener"),
            Component("Cameras.TargetFollow", new JsonObject
            {
                ["targetCenter"] = Vec(new Vector3(0f, 1f, 0f)),
                // Layer 0: the ground, walls and props stop the camera; the car (layer 8) does not.
                ["limitsLayerMask"] = new JsonObject { ["value"] = 1 },
                // Close and a little above the roof line, swinging behind the motion within about a
                // tenth of a second from a running pace on: a car spinning on the spot stays in the
                // picture tail first instead of showing its nose.
                ["distance"] = Num(6.5f),
                ["angle"] = 15,
                ["startDirection"] = Vec(new Vector2(0f, 1f)),
                ["movimentLerp"] = Num(0.15f),
                ["maxTargetSpeed"] = 6,
            }),
            Component("Cameras.VehicleDriver", new JsonObject { ["enabled"] = false }),
            Component(CameraSwitch),
            Component("Cameras.CameraShake"),
            // The music's spectrum under the help hint at the top left; the view pulses with loud music.
            Component("GameAudio.MusicSpectrumDisplay", new JsonObject
            {
                ["material"] = "UI/SpectrumBars",
                ["displayRect"] = new JsonObject { ["x"] = 10, ["y"] = 34, ["width"] = 200, ["height"] = 64 },
            }),
            Component("GameAudio.CameraMusicBeatEffect")));
        // Object has no parameter for a tag, so it is set on the finished node.
        camera["tag"] = "MainCamera";
        return camera;
    }

    /// <summary>
    /// Pure wiring: the settings point at objects made by other builders or by a template, and the
    /// Ref to App gives no kind.
    /// </summary>
    private static JsonObject Controls() => Object("Controls", components: Array(
        Component("Game.Controls.PlayerControls", new JsonObject
        {
            ["settings"] = "Game Settings/Controls",
            ["carController"] = Ref("Driving Controls", Front),
            ["cameras"] = Ref("Main Camera", CameraSwitch),
            ["fpsDebug"] = Ref("App"),
            ["screenshots"] = Ref("Screenshots", Screenshots),
        })));

    /// <summary>Behind the driving buttons: the whole screen turns the camera when dragged; a camera and a repair button at the top right.</summary>
    private static JsonObject CameraControls()
    {
        // Both anchors and the pivot take the same point, so the offset runs from a corner of the
        // screen to the same corner of the rectangle: (1, 1) with (-24, -44) puts a button's top
        // right corner 24 in and 44 down.
        static JsonObject Rect(Vector2 anchor, Vector2 position, Vector2 size) => Component("RectTransform", new JsonObject
        {
            ["anchorMin"] = Vec(anchor), ["anchorMax"] = Vec(anchor), ["pivot"] = Vec(anchor),
            ["anchoredPosition"] = Vec(position), ["sizeDelta"] = Vec(size),
        });
        // Anchors from 0 to 1 with no extra size stretch the text over its whole parent button.
        static JsonObject Label(string text) => Object("label", components: Array(
            Component("RectTransform", new JsonObject { ["anchorMin"] = Vec(Vector2.Zero), ["anchorMax"] = Vec(Vector2.One), ["sizeDelta"] = Vec(Vector2.Zero) }),
            Component("Text", new JsonObject { ["text"] = text, ["fontSize"] = 20, ["alignment"] = "MiddleCenter", ["color"] = Colour(1f, 1f, 1f, 0.9f) })));
        // Buttons are 56 high and share one x, so the callers step y by 66 to leave gaps of 10:
        // -44, -110, -176. The target must be a new Ref for each button, since a JSON node can
        // have just one parent.
        static JsonObject Button(string name, float y, string text, JsonObject target, string method) => Object(name,
            components: Array(
                Rect(Vector2.One, new Vector2(-24f, y), new Vector2(150f, 56f)),
                Component("Image", new JsonObject { ["color"] = Colour(0.1f, 0.1f, 0.1f, 0.45f) }),
                Component("Button", new JsonObject
                {
                    ["clickBindings"] = Array(new JsonObject { ["target"] = target, ["method"] = method, ["argument"] = "None" }),
                })),
            children: Array(Label(text)));

        // The negative order keeps this canvas under the shop's, which uses 2. The Drag Area spans
        // the screen with a fully transparent image and is listed before the buttons it overlaps.
        // ShopScene refers to the Drag Area and to the camera and repair buttons by these names.
        return Object("Camera Controls",
            components: Array(Component("Canvas", new JsonObject { ["sortingOrder"] = -1 }), Component("RectTransform")),
            children: Array(
                Object("Drag Area", components: Array(
                    Component("RectTransform", new JsonObject { ["anchorMin"] = Vec(Vector2.Zero), ["anchorMax"] = Vec(Vector2.One), ["sizeDelta"] = Vec(Vector2.Zero) }),
                    Component("Image", new JsonObject { ["color"] = Colour(0f, 0f, 0f, 0f) }),
                    Component("Cameras.CameraDragArea", new JsonObject { ["cameras"] = Ref("Main Camera", CameraSwitch) }))),
                Button("Camera Button", -44f, "CAMERA", Ref("Main Camera", CameraSwitch), "ChangeCamera"),
                Button("Repair Button", -110f, "REPAIR", Ref("Driving Controls", Front), "ResetDeformations"),
                Button("Photo Button", -176f, "PHOTO", Ref("Screenshots", Screenshots), "ShareScreen")));
    }

    /// <summary>
    /// The paved surfaces as colliders of their own, standing as high as they are drawn: tyres grip on
    /// asphalt and concrete (friction 1) and slide on the grass around them.
    /// </summary>
    private static JsonArray RoadSurfaces()
    {
        var children = new JsonArray();
        // The rectangle holds min x, min z, max x, max z in X, Y, Z, W. The box reaches from 0.5
        // below ground up to top: for top 0.1 it is 0.6 high and centred at -0.2, spanning -0.5 to
        // 0.1. Sinking it leaves no thin slab or gap at the edge.
        void Surface(string name, Vector4 rect, float top)
        {
            var size = new Vector3(rect.Z - rect.X, top + 0.5f, rect.W - rect.Y);
            children.Add(Object(name, new Vector3((rect.X + rect.Z) / 2f, (top - 0.5f) / 2f, (rect.Y + rect.W) / 2f), components: Array(Box(size))));
        }
        foreach (var road in Roads)
        {
            Surface(road.name, road.rect, RoadHeight);
        }
        Surface("Plaza", Plaza, RoadHeight);
        Surface("Crash Pad", CrashPad, RoadHeight);
        Surface("Alley", Alley, RoadHeight);
        // The shop floor stands 5 mm higher than the other paved surfaces.
        Surface("Shop Floor", PlaygroundLayout.ShopArea, RoadHeight + 0.005f);
        return children;
    }

    private static JsonObject Walls()
    {
        var children = new JsonArray();
        var i = 0;
        foreach (var wall in PlaygroundLayout.Walls)
        {
            // basePoint is the wall's foot, but a box is placed by its centre, so it is raised by
            // half its height: a wall 3 high goes up 1.5.
            children.Add(Object($"Wall {++i}", wall.basePoint + new Vector3(0f, wall.size.Y / 2f, 0f), new Vector3(0f, wall.yaw, 0f), Array(Box(wall.size))));
        }
        // Barriers get their own numbering from 1.
        i = 0;
        foreach (var (from, to) in PlaygroundMeshes.BarrierPieces())
        {
            var mid = (from + to) / 2f;
            // The box's long side lies along z, so yaw is measured from +z towards +x, with the 2D
            // points' Y standing for z. From (0, 0) to (10, 0) gives 90 degrees; the reverse gives
            // -90, which Repeat turns into 270.
            var yaw = MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;
            // Height 0.8 centred at 0.4 stands the barrier on y 0; its length is the distance
            // between the end points.
            children.Add(Object($"Barrier {++i}", new Vector3(mid.X, 0.4f, mid.Y), new Vector3(0f, MathX.Repeat(yaw, 360f), 0f),
                Array(Box(new Vector3(0.5f, 0.8f, Vector2.Distance(from, to))))));
        }
        return Object("Walls", components: Components(Shown("walls", "concrete")), children: children);
    }

    private static JsonObject Ramps()
    {
        var children = new JsonArray();
        foreach (var ramp in PlaygroundLayout.Ramps)
        {
            // Neither the child nor its parent has a position or rotation, so the hull mesh itself
            // must hold the ramp's place in the world. RampHullName must give the name under which
            // that hull is stored in the mesh file.
            children.Add(Object(ramp.name, components: Array(Component("MeshCollider", new JsonObject
            {
                ["sharedMesh"] = Part(PlaygroundMeshes.RampHullName(ramp)),
                ["convex"] = true,
            }))));
        }
        return Object("Ramps", components: Components(Shown("ramps", "concrete", "hazard")), children: children);
    }

    private static JsonObject ShopFence()
    {
        var children = new JsonArray();
        var i = 0;
        foreach (var (from, to) in PlaygroundMeshes.FenceSides())
        {
            var mid = (from + to) / 2f;
            var yaw = MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;
            // Yaw and length follow the same rule as the barriers in Walls. The height comes from
            // PlaygroundMeshes, as the sides do, and half of it lifts the panel onto y 0.
            children.Add(Object($"Fence {++i}", new Vector3(mid.X, PlaygroundMeshes.FenceHeight / 2f, mid.Y), new Vector3(0f, MathX.Repeat(yaw, 360f), 0f),
                Array(Box(new Vector3(0.1f, PlaygroundMeshes.FenceHeight, Vector2.Distance(from, to))))));
        }
        return Object("Shop Fence", components: Components(Shown("fence", "metal")), children: children);
    }

    private static JsonObject Trees()
    {
        var children = new JsonArray();
        var i = 0;
        foreach (var (p, height) in PlaygroundLayout.Trees())
        {
            // The collider covers just the lower half of the tree: for height 6 it is 3 tall and
            // centred 1.5 above the foot, so it spans 0 to 3. The foliage above has no collider.
            children.Add(Object($"Trunk {++i}", p + new Vector3(0f, height * 0.25f, 0f), components: Array(Box(new Vector3(0.5f, height * 0.5f, 0.5f)))));
        }
        return Object("Trees", components: Components(Shown("trees", "foliage")), children: children);
    }

    private static JsonObject Props()
    {
        var children = new JsonArray();
        var i = 0;
        foreach (var (p, yaw) in Crates())
        {
            // The unit box has no centre offset, so p is the crate's middle, and a crate resting
            // on the ground needs y 0.5.
            children.Add(Object($"Crate {++i}", p, new Vector3(0f, MathX.Repeat(yaw, 360f), 0f), Components(
                [Component("Rigidbody", new JsonObject { ["mass"] = 25 }), Box(Vector3.One)], Shown("crate", "crate"))));
        }
        i = 0;
        foreach (var p in Poles())
        {
            // Here p is the pole's foot: the collider is raised by half of PoleHeight instead of
            // the object, so the pole's mesh must also start at its foot to line up with the box.
            children.Add(Object($"Pole {++i}", p, components: Components(
                [Component("Rigidbody", new JsonObject { ["mass"] = 12 }), Box(new Vector3(2f * PoleRadius, PoleHeight, 2f * PoleRadius), new Vector3(0f, PoleHeight / 2f, 0f))],
                Shown("pole", "bands"))));
        }
        return Object("Props", children: children);
    }
}
