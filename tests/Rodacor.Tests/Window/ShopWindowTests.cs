/*
 * Takes a car through the whole tuning shop and then dents its hull to see whether the fitted wing
 * follows. Input is not simulated: the test calls the methods of the shop and its menu, and runs
 * frames after them so that movements and state changes can finish. Open, Choose and Shot carry
 * that rhythm, and each step relies on the menu level and car state left by the one before.
 */
using System.Diagnostics;
using Game.Controls;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Tests.Rendering;
using UI.Menus;
using Vehicles.Land.Car;
using Xunit.Abstractions;

namespace Rodacor.Tests.Window;

/// <summary>
/// The shop in a real window: the car at the gate, into the shop, a wheel set, a spoiler, a decal
/// and a colour picked through the menu, and out again. With RODACOR_SHOP_SHOTS set to a folder,
/// a screenshot of each step is kept there and the shop's frame rate is reported.
/// </summary>
[Collection(WholeGameWindowCollection.Name)]
public class ShopWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_car_taken_into_the_shop_shows_each_choice_and_leaves_with_its_new_look()
    {
        var keep = Environment.GetEnvironmentVariable("RODACOR_SHOP_SHOTS");
        var folder = keep ?? Directory.CreateTempSubdirectory("rodacor-shop-").FullName;
        Directory.CreateDirectory(folder);
        try
        {
            // The shop writes released flags: into a file of the test's, never the player's settings.
            using var host = new DesktopHost(new DesktopHostOptions { vsync = false, settingsPath = Path.Combine(folder, "settings.json") });
            GameSetup.Prepare(host.world);
            // Subscribed before the first scene loads, because the handler has to be in place to
            // point its PlayerControls at a path meant to hold no file, which keeps saved key
            // bindings out of the run.
            host.world.scenes.sceneLoaded += (_, _) =>
            {
                foreach (var c in host.world.FindAll<PlayerControls>())
                {
                    c.playerControlsPath = Path.Combine(Path.GetTempPath(), "rodacor-no-such-controls.json");
                }
            };
            GameSetup.LoadFirstScene(host.world, null);
            host.RunFrames(30);
            var car = host.world.FindWithTag("Player")!;
            var shop = host.world.FindFirst<CarShopController>()!;
            var menu = shop.carTuningMenu!;
            var manager = car.GetComponent<CarTuningManager>()!;
            // Sets the car down on the shop's own position instead of driving there; the frames
            // that follow let the shop notice it and fill registeredCar.
            car.transform.SetPositionAndRotation(shop.transform.position, shop.transform.rotation);
            host.RunFrames(60);
            Shot(host, folder, "1-entrance");
            Assert.NotNull(shop.registeredCar);
            // Measured only to compare with the rate inside the shop; neither is asserted. 240
            // frames in 2 seconds would report 120 fps.
            var driving = Stopwatch.StartNew();
            host.RunFrames(240);
            output.WriteLine($"driving at the gate, same run: {240 / driving.Elapsed.TotalSeconds:0} fps over 240 frames");

            shop.RequestEnter();
            host.RunFrames(90);
            Shot(host, folder, "2-shop");
            Assert.True(shop.isInShop);

            var watch = Stopwatch.StartNew();
            host.RunFrames(240);
            var fps = 240 / watch.Elapsed.TotalSeconds;
            output.WriteLine($"shop frame rate at 1280 x 720: {fps:0} fps over 240 frames");

            Choose(host, menu, 1, 2, folder, "3-wheels");
            Choose(host, menu, 2, 2, folder, "4-spoiler");
            Choose(host, menu, 4, 2, folder, "5-decal");
            // Opened without Choose, since the colour is set through colorSelection and not by
            // moving to an item.
            Open(host, menu, 6);
            menu.colorSelection!.SetIntensity(1f);
            menu.colorSelection.Nudge(216f, 1f);
            host.RunFrames(60);
            Shot(host, folder, "6-colour");
            menu.colorSelection.Close();
            menu.selectionMenu!.Back();
            host.RunFrames(5);
            Assert.NotEqual(new Color32(255, 255, 255, 255), manager.GetColorsInfo()[0].selectedColor);

            // The Back above left the colour category; this one, from the list of categories,
            // leaves the shop.
            menu.selectionMenu.Back();
            host.RunFrames(90);
            Shot(host, folder, "7-out");
            Assert.False(shop.isInShop);
            Assert.Equal(1, host.settings.GetInt("rims_1"));

            // A dent of the hull reaches the fitted wing.
            var wing = manager.parts[0].currentInstance!.GetComponent<global::Deformation.MeshDeform>()!;
            // Copied, so that later changes to the mesh cannot alter the reference.
            var before = wing.meshFilter!.sharedMesh!.vertices.ToArray();
            var hull = car.GetComponentsInChildren<global::Deformation.ColliderDeform>().First(c => c.name == "body");
            var dent = new System.Numerics.Vector3[hull.originalMesh!.vertexCount];
            Array.Fill(dent, new System.Numerics.Vector3(0f, -0.06f, 0f));
            hull.SetDeformations(dent);
            // Meshes take their private copies one at a time (a copy every 1/30 s): give all of them time.
            host.RunFrames(240);
            Shot(host, folder, "8-dented");
            // Read anew from the filter, as the mesh may have been replaced by a private copy. One
            // vertex moved by more than 0.03, half the dent of 0.06, is enough to pass.
            var after = wing.meshFilter.sharedMesh!.vertices;
            Assert.Contains(Enumerable.Range(0, before.Length), i => System.Numerics.Vector3.Distance(before[i], after[i]) > 0.03f);
        }
        finally
        {
            if (keep is null)
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// The smooth move takes time and Select takes no index, so the frames between them let the
    /// category arrive first.
    /// </summary>
    private static void Open(DesktopHost host, CarTuningMenu menu, int category)
    {
        menu.selectionMenu!.itemsSnap!.SelecteItemSmooth(category);
        host.RunFrames(90);
        menu.selectionMenu.Select();
        host.RunFrames(30);
    }

    /// <summary>
    /// Starts and ends at the list of categories, so calls can follow one another. Moving to the
    /// option is what picks it, without a Select, and the picture is taken before Back closes the
    /// list.
    /// </summary>
    private static void Choose(DesktopHost host, CarTuningMenu menu, int category, int option, string folder, string name)
    {
        Open(host, menu, category);
        menu.selectionMenu!.itemsSnap!.SelecteItemSmooth(option);
        host.RunFrames(90);
        Shot(host, folder, name);
        menu.selectionMenu.Back();
        host.RunFrames(10);
    }

    /// <summary>
    /// The capture happens while frames run, so the file is looked for only after them.
    /// </summary>
    private static void Shot(DesktopHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        host.CaptureNextFrame(path);
        host.RunFrames(2);
        Assert.True(File.Exists(path), path);
    }
}
