/*
 * Builds the tuning shop as two separate trees that PlaygroundScene adds to the scene: Area gives
 * the entrance trigger and the room, Menus the canvas with hint, list, tuning menu and colour
 * panel. The trees are tied together by Ref paths and by method names in button bindings, so names
 * and the path constants must change together. The room and the four parts of the canvas start
 * inactive, and the controller on the entrance holds Refs to the room, the hint and the menu.
 * Positions in the room are relative to shopCenter, which the parent object carries.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rodacor.Content.Shop;
using static Rodacor.Content.Playground.PlaygroundLayout;
using static Rodacor.Content.Playground.SceneJson;

namespace Rodacor.Content.Playground;

/// <summary>
/// The tuning shop in the fenced shop area: the entrance volume at the gate, the shop room (walls,
/// stand, spawn point, orbiting camera) switched on while a car is in, and the menus' canvas.
/// </summary>
internal static class ShopScene
{
    /// <summary>
    /// Used to add the component to the entrance and again as the kind in the Tune button's
    /// binding.
    /// </summary>
    private const string Controller = "UI.Menus.CarShopController";
    private const string Menu = "UI.Menus.CarTuningMenu";
    /// <summary>
    /// Sits on the "Selection" object together with Snap, so ListPath serves for both and the kind
    /// tells them apart.
    /// </summary>
    private const string List = "GameUI.SelectionMenu";
    private const string Snap = "GameUI.ItemsSnap";
    private const string Picker = "GameUI.ColorSelection";
    /// <summary>
    /// Made of the object names given in Area; Refs to the spawn point, camera and camera target
    /// extend it.
    /// </summary>
    private const string RoomPath = "Shop Area/Shop Room";
    private const string MenuPath = "Shop Menu/Tuning Menu";
    private const string ListPath = "Shop Menu/Selection";
    /// <summary>
    /// Leads to the panel that carries the Picker component itself, and is also the prefix for the
    /// picker's child parts.
    /// </summary>
    private const string PickerPath = "Shop Menu/Color Panel";

    /// <summary>Each category's icon and the shop camera's pose (pitch, yaw, roll) while it is open.</summary>
    private static readonly (string tag, string icon, Vector3 pose)[] Categories =
    [
        // The car stands facing +x: yaw 90 looks at its nose, 0 and 180 at its flanks, 270 at its tail.
        ("suspensions", "suspensions", new Vector3(-3f, 0f, 0f)),
        ("wheels", "wheels", new Vector3(-8f, 40f, 0f)),
        ("spoiler", "spoiler", new Vector3(-22f, 235f, 0f)),
        ("skirts", "skirts", new Vector3(-6f, 180f, 0f)),
        ("side_decal", "side_decal", new Vector3(-10f, 0f, 0f)),
        ("top_decal", "top_decal", new Vector3(-60f, 300f, 0f)),
        ("primary_color", "primary_color", new Vector3(-18f, 30f, 0f)),
        ("secondary_color", "secondary_color", new Vector3(-18f, 150f, 0f)),
    ];

    /// <summary>The shop area: the entrance (where a car leaving the shop stands, facing out of the gate) and the room.</summary>
    public static JsonObject Area()
    {
        // Worked out in world space, then made relative to the parent by taking off shopCenter. It
        // lies 2.4 inside the fence's +x side, midway along the opening: with the side at x 50, an
        // opening from z 10 to 16 and the centre at (40, 0, 13), the result is (7.6, 0.03, 0).
        var gate = new Vector3(ShopArea.Z - 2.4f, 0.03f, (ShopEntranceMinZ + ShopEntranceMaxZ) / 2f) - shopCenter;
        // Yaw 90 turns the object's z to world +x, so the box's x size spans the opening and its
        // 4.4 runs along the way in. Half of that is 2.2, so the volume ends 0.2 short of the
        // fence line. It is a trigger, so a car can drive into it, and it stays a sibling of the
        // room because it must work while the room is off.
        var entrance = Object("Entrance", gate, new Vector3(0f, 90f, 0f), Array(
            Box(new Vector3(ShopEntranceMaxZ - ShopEntranceMinZ, 2f, 4.4f), new Vector3(0f, 1f, 0f), trigger: true),
            Component(Controller, new JsonObject
            {
                ["shopRoot"] = Ref(RoomPath, "Transform"),
                ["shopSpawnPoint"] = Ref(RoomPath + "/shopSpawnPoint", "Transform"),
                ["carControllerUI"] = Ref("Driving Controls", "RectTransform"),
                ["drivingOnlyUI"] = Array(
                    Ref("Camera Controls/Drag Area", "RectTransform"),
                    Ref("Camera Controls/Camera Button", "RectTransform"),
                    Ref("Camera Controls/Repair Button", "RectTransform")),
                ["carTuningMenu"] = Ref(MenuPath, Menu),
                ["carController"] = Ref("Driving Controls", "Vehicles.Land.Car.CarController"),
                ["enterHint"] = Ref("Shop Menu/Hint", "RectTransform"),
                ["enterHintText"] = Ref("Shop Menu/Hint/label", "Text"),
            })));
        var room = Object("Shop Room", components: Array(), children: Room());
        // The room's colliders, light and camera are its children, so this one flag keeps them all
        // out of play until shopRoot is switched on.
        room["active"] = false;
        return Object("Shop Area", shopCenter, children: Array(entrance, room));
    }

    private static JsonArray Room()
    {
        var hx = ShopAssets.RoomHalfX;
        var hz = ShopAssets.RoomHalfZ;
        var h = ShopAssets.RoomHeight;
        // Half the length of each wall piece beside the gate. With hz 6 and a gate of 4 it is 2:
        // the pieces are 4 long, centred at z 4 and -4, and leave -2 to 2 open.
        var side = (hz - ShopAssets.RoomGate / 2f) / 2f;
        // Makes a collider with no mesh; the walls are drawn by the shop_room mesh on "Room", so
        // both must use the same ShopAssets sizes.
        JsonObject Wall(string name, Vector3 centre, Vector3 size) => Object(name, centre, components: Array(Box(size)));
        // The camera is a child of the room and so becomes active with it. Its target is the
        // sibling "Camera Target", 0.75 above the floor, and the tuning menu refers to this camera
        // by name.
        var camera = Object("Shop Camera", new Vector3(3f, 2f, -3f), components: Array(
            Component("Camera", new JsonObject { ["fieldOfView"] = 55, ["nearClipPlane"] = Num(0.1f), ["farClipPlane"] = 300, ["clearFlags"] = "Sky" }),
            Component("Cameras.CarShopCamera", new JsonObject
            {
                ["target"] = Ref(RoomPath + "/Camera Target", "Transform"),
                // Layer 0: the room's walls stop the camera; the car (layer 8) does not.
                ["limitsLayerMask"] = new JsonObject { ["value"] = 1 },
                ["startRotation"] = Vec(new Vector3(-15f, -50f, 0f)),
                ["distance"] = Num(5.6f),
            })));
        // The stand's box is square, twice StandRadius wide, and rises from the floor to
        // StandHeight. The spawn point is 0.02 above that top so the car does not start inside it,
        // and its yaw of 90 faces the car to +x, which the camera poses in Categories count on.
        // Ceiling and lights have no colliders.
        return Array(
            Object("Room", components: Array(
                Component("MeshHolder", new JsonObject { ["sharedMesh"] = ShopAssets.RoomMeshesPath + "#shop_room" }),
                Component("MeshRenderer", new JsonObject { ["sharedMaterials"] = Array(ShopAssets.RoomMeshesPath + "#shop_standard") }))),
            Wall("Wall North", new Vector3(0f, h / 2f, hz), new Vector3(2f * hx, h, 0.2f)),
            Wall("Wall South", new Vector3(0f, h / 2f, -hz), new Vector3(2f * hx, h, 0.2f)),
            Wall("Wall West", new Vector3(-hx, h / 2f, 0f), new Vector3(0.2f, h, 2f * hz)),
            Wall("Wall East 1", new Vector3(hx, h / 2f, hz - side), new Vector3(0.2f, h, 2f * side)),
            Wall("Wall East 2", new Vector3(hx, h / 2f, -hz + side), new Vector3(0.2f, h, 2f * side)),
            Object("Stand", components: Array(
                Component("MeshHolder", new JsonObject { ["sharedMesh"] = ShopAssets.RoomMeshesPath + "#shop_stand" }),
                Component("MeshRenderer", new JsonObject { ["sharedMaterials"] = Array(ShopAssets.RoomMeshesPath + "#shop_standard") }),
                Box(new Vector3(2f * ShopAssets.StandRadius, ShopAssets.StandHeight, 2f * ShopAssets.StandRadius), new Vector3(0f, ShopAssets.StandHeight / 2f, 0f)))),
            // No shadows from the ceiling: the room's light is the scene's sun, turned to shine down from it.
            Object("Ceiling", components: Array(
                Component("MeshHolder", new JsonObject { ["sharedMesh"] = ShopAssets.RoomMeshesPath + "#shop_ceiling" }),
                Component("MeshRenderer", new JsonObject { ["sharedMaterials"] = Array(ShopAssets.RoomMeshesPath + "#shop_standard") }),
                Component("Game.Others.ShadowCasting"))),
            Object("Ceiling Lights", components: Array(
                Component("MeshHolder", new JsonObject { ["sharedMesh"] = ShopAssets.RoomMeshesPath + "#shop_lights" }),
                Component("MeshRenderer", new JsonObject { ["sharedMaterials"] = Array(ShopAssets.RoomMeshesPath + "#shop_glow") }),
                Component("Game.Others.ShadowCasting"))),
            // Switched on with the room, after the playground's sun, so its light is the one drawn
            // while a car is in the shop; switched off with the room, the sun's own comes back.
            Object("Shop Light", new Vector3(0f, ShopAssets.RoomHeight, 0f), new Vector3(70f, 35f, 0f), Array(
                Component("Game.Others.SunLight", new JsonObject
                {
                    ["sunColor"] = Colour(0.78f, 0.78f, 0.76f, 1f),
                    ["ambientColor"] = Colour(0.62f, 0.62f, 0.64f, 1f),
                    // The playground's sky, seen through the gate.
                    ["skyZenithColor"] = Colour(0.24f, 0.45f, 0.78f, 1f),
                    ["skyHorizonColor"] = Colour(0.74f, 0.82f, 0.9f, 1f),
                    ["fog"] = false,
                }))),
            Object("shopSpawnPoint", new Vector3(0f, ShopAssets.StandHeight + 0.02f, 0f), new Vector3(0f, 90f, 0f)),
            Object("Camera Target", new Vector3(0f, 0.75f, 0f)),
            camera);
    }

    /// <summary>The menus' canvas: the hint at the entrance, the snapping list, its buttons and the colour picker.</summary>
    public static JsonObject Menus()
    {
        // The hint's text is reached as "Shop Menu/Hint/label"; the button's own text is also
        // called "label" but lies one level deeper, so the path still leads to the right one. The
        // button calls the entrance's controller, which lives in the other tree.
        var hint = Panel("Hint", new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(300f, 90f), Colour(0f, 0f, 0f, 0.55f), Array(
            Label("Press Y to tune", new Vector2(0f, 18f), new Vector2(300f, 40f), 24),
            Button("Tune Button", new Vector2(0.5f, 0.5f), new Vector2(0f, -22f), new Vector2(130f, 36f), "TUNE", Bind("Shop Area/Entrance", Controller, "RequestEnter"))));
        // Starts hidden; the entrance's controller has the Ref to it as enterHint.
        hint["active"] = false;

        // Starts without children. Spacing 0 makes the step from item to item equal to the item
        // width, which the list gives as 128.
        var content = Object("Content", components: Array(
            Rect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(128f, 128f)),
            Component("HorizontalLayout", new JsonObject { ["spacing"] = 0 })));
        // The view is 128 wide, the same as itemsWidth, so one item fills it; change the view, the
        // content and itemsWidth together, or the snapping will stop between items.
        var selection = Object("Selection", components: Array(
            Rect(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(128f, 128f)),
            Component("ScrollView", new JsonObject { ["content"] = Ref(ListPath + "/Content", "RectTransform"), ["horizontal"] = true, ["vertical"] = false }),
            Component(Snap),
            Component(List, new JsonObject { ["itemsSnap"] = Ref(ListPath, Snap), ["itemsWidth"] = 128 })),
            children: Array(content));
        selection["active"] = false;

        var categories = new JsonArray();
        // The tag, icon and pose of a category go into one entry, in the order of the table; the
        // icon name is joined to the icons folder to form its path.
        foreach (var (tag, icon, pose) in Categories)
        {
            categories.Add(new JsonObject { ["tag"] = tag, ["icon"] = ShopAssets.IconsFolder + "/" + icon, ["cameraRotation"] = Vec(pose) });
        }
        // The menu stretches over the whole canvas but does not contain the list or the colour
        // panel: those are its siblings, reached by Ref. The bar, 230 high and centred 225 up,
        // spans 110 to 340 from the bottom and so backs the buttons (128 to 172), the list (186 to
        // 314) and the help line (310 to 340). Previous and Next go to Snap, Select and Back to
        // List.
        var menu = Object("Tuning Menu", components: Array(
            Rect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero),
            Component(Menu, new JsonObject
            {
                ["selectionMenu"] = Ref(ListPath, List),
                ["colorSelection"] = Ref(PickerPath, Picker),
                ["carShopCamera"] = Ref(RoomPath + "/Shop Camera", "Cameras.CarShopCamera"),
                ["categoriesSettings"] = categories,
            }),
            Component("UI.Menus.TuningMenuKeys", new JsonObject { ["selectionMenu"] = Ref(ListPath, List), ["colorSelection"] = Ref(PickerPath, Picker) })),
            children: Array(
                Panel("Bar", new Vector2(0.5f, 0f), new Vector2(0f, 225f), new Vector2(1280f, 230f), Colour(0.05f, 0.06f, 0.08f, 0.55f), Array()),
                Label("TUNING SHOP  -  arrows or drag to browse, Enter to pick, Esc to go back", new Vector2(0f, 325f), new Vector2(1000f, 30f), 18, new Vector2(0.5f, 0f)),
                Button("Previous", new Vector2(0.5f, 0f), new Vector2(-75f, 150f), new Vector2(56f, 44f), "<", Bind(ListPath, Snap, "SelectPrevious")),
                Button("Next", new Vector2(0.5f, 0f), new Vector2(75f, 150f), new Vector2(56f, 44f), ">", Bind(ListPath, Snap, "SelectNext")),
                Button("Select", new Vector2(0.5f, 0f), new Vector2(200f, 150f), new Vector2(150f, 44f), "SELECT", Bind(ListPath, List, "Select")),
                Button("Back", new Vector2(0.5f, 0f), new Vector2(-200f, 150f), new Vector2(150f, 44f), "BACK", Bind(ListPath, List, "Back"))));
        menu["active"] = false;

        // Press and release are bound as a pair: DragIndicator on pointer down and
        // ReleaseIndicator on pointer up, both on the picker component of the panel.
        var wheel = Object("Wheel", components: Array(
            Rect(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(220f, 220f)),
            Component("Image", new JsonObject { ["sprite"] = ShopAssets.ColorWheelPath }),
            Component("PointerEventTrigger", new JsonObject
            {
                ["pointerDown"] = Array(Bind(PickerPath, Picker, "DragIndicator")),
                ["pointerUp"] = Array(Bind(PickerPath, Picker, "ReleaseIndicator")),
            })));
        // Shares the wheel's centre. A square of side 154 fits inside a circle 220 across, whose
        // largest inner square is about 155.6 wide, so it stays within the wheel's outline. It
        // starts hidden.
        var pickPreview = Object("Pick Preview", components: Array(
            Rect(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(154f, 154f)),
            Component("Image")));
        pickPreview["active"] = false;
        // Lies below the wheel, whose lower edge is at -70, while the slider begins at -89. The
        // slider finds its own fill by the full path and starts at 1. The fill ignores the
        // pointer, so that presses reach the slider behind it.
        var lightness = Object("Lightness", components: Array(
            Rect(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -100f), new Vector2(220f, 22f)),
            Component("Image", new JsonObject { ["color"] = Colour(0.2f, 0.2f, 0.22f, 1f) }),
            Component("Slider", new JsonObject { ["fillRect"] = Ref(PickerPath + "/Lightness/Fill", "RectTransform"), ["value"] = 1 })),
            children: Array(Object("Fill", components: Array(
                Rect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero),
                Component("Image", new JsonObject { ["color"] = Colour(0.9f, 0.9f, 0.9f, 1f), ["raycastTarget"] = false })))));
        // The panel is 280 wide and centred 180 from the right edge, which leaves a margin of 40.
        // Done carries two bindings, listed with the picker's Close before the list's Back, so
        // finishing with a colour also steps the list back.
        var panel = Panel("Color Panel", new Vector2(1f, 0.5f), new Vector2(-180f, 90f), new Vector2(280f, 380f), Colour(0.05f, 0.06f, 0.08f, 0.7f), Array(
            wheel,
            Object("Indicator", components: Array(
                Rect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(12f, 12f)),
                Component("Image", new JsonObject { ["color"] = Colour(0f, 0f, 0f, 1f), ["raycastTarget"] = false }))),
            pickPreview,
            lightness,
            Object("Preview", components: Array(
                Rect(new Vector2(0.5f), new Vector2(0.5f), new Vector2(-95f, 165f), new Vector2(50f, 30f)),
                Component("Image"))),
            Button("Pick", new Vector2(0.5f), new Vector2(-88f, -145f), new Vector2(80f, 36f), "PICK", Bind(PickerPath, Picker, "EnableColorPick")),
            Button("Wheel Mode", new Vector2(0.5f), new Vector2(0f, -145f), new Vector2(80f, 36f), "WHEEL", Bind(PickerPath, Picker, "DisableColorPick")),
            Button("Done", new Vector2(0.5f), new Vector2(88f, -145f), new Vector2(80f, 36f), "DONE", Bind(PickerPath, Picker, "Close"), Bind(ListPath, List, "Back"))));
        // Panel takes no extra components, so the picker is appended to the array already in the
        // tree. The key is there because Panel passes a rectangle and an image, and Object leaves
        // out just empty arrays.
        var picker = (JsonArray)panel["components"]!;
        // The Refs name children of this same panel, so their object names above and these paths
        // must agree.
        picker.Add(Component(Picker, new JsonObject
        {
            ["colorsWheel"] = Ref(PickerPath + "/Wheel", "RectTransform"),
            ["indicator"] = Ref(PickerPath + "/Indicator", "RectTransform"),
            ["colorPreview"] = Ref(PickerPath + "/Preview", "Image"),
            ["colorPickPreview"] = Ref(PickerPath + "/Pick Preview", "Image"),
            ["lightnessSlider"] = Ref(PickerPath + "/Lightness", "Slider"),
        }));
        panel["active"] = false;

        // Order 2 puts this canvas over the camera controls, which use -1.
        return Object("Shop Menu",
            components: Array(Component("Canvas", new JsonObject { ["sortingOrder"] = 2 }), Component("RectTransform")),
            children: Array(hint, selection, menu, panel));
    }

    /// <summary>
    /// The pivot is the middle, so position is the offset from the anchor to the rectangle's
    /// centre, unlike the corner-based helper in PlaygroundScene. With anchors 0 and 1 and zero
    /// size, it fills the parent.
    /// </summary>
    private static JsonObject Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) => Component("RectTransform", new JsonObject
    {
        ["anchorMin"] = Vec(anchorMin), ["anchorMax"] = Vec(anchorMax), ["pivot"] = Vec(new Vector2(0.5f)),
        ["anchoredPosition"] = Vec(position), ["sizeDelta"] = Vec(size),
    });

    private static JsonObject Panel(string name, Vector2 anchor, Vector2 position, Vector2 size, JsonArray colour, JsonArray children) => Object(name,
        components: Array(Rect(anchor, anchor, position, size), Component("Image", new JsonObject { ["color"] = colour })),
        children: children);

    /// <summary>
    /// The object is named "label" whatever its text, and the entrance's Ref to the hint text
    /// relies on that. Ignoring raycasts lets a click on the words reach the button beneath.
    /// Without an anchor, it is placed from the parent's centre.
    /// </summary>
    private static JsonObject Label(string text, Vector2 position, Vector2 size, int fontSize, Vector2? anchor = null) => Object("label", components: Array(
        Rect(anchor ?? new Vector2(0.5f), anchor ?? new Vector2(0.5f), position, size),
        Component("Text", new JsonObject { ["text"] = text, ["fontSize"] = fontSize, ["alignment"] = "MiddleCenter", ["color"] = Colour(1f, 1f, 1f, 0.95f), ["raycastTarget"] = false })));

    /// <summary>
    /// Bindings are stored in the order given and attached as they are, so each must come from its
    /// own Bind call. The text gets the button's full size and is centred on it.
    /// </summary>
    private static JsonObject Button(string name, Vector2 anchor, Vector2 position, Vector2 size, string text, params JsonObject[] bindings) => Object(name,
        components: Array(
            Rect(anchor, anchor, position, size),
            Component("Image", new JsonObject { ["color"] = Colour(0.12f, 0.13f, 0.16f, 0.85f) }),
            Component("Button", new JsonObject { ["clickBindings"] = new JsonArray(bindings) })),
        children: Array(Label(text, Vector2.Zero, size, 18)));

    /// <summary>
    /// The method is named by a string, so the compiler will not notice when it is renamed on the
    /// target component; search for these bindings when doing so.
    /// </summary>
    private static JsonObject Bind(string path, string kind, string method) => new() { ["target"] = Ref(path, kind), ["method"] = method, ["argument"] = "None" };
}
