/*
 * Runs a headless world whose scene load fails during play, then reads the texts handed to the GUI
 * renderer to check the error card. The constructor writes a small content tree into a temporary
 * folder, the test mounts it with an AssetDatabase beside a GuiModule and the ContentErrorCard,
 * and Dispose deletes the tree. A good scene runs first, so the card is shown to be absent before
 * the failure and present after it.
 */
using Game.Others;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.UI;
using Vehicles.Land.Car;

namespace Rodacor.Tests.App;

public sealed class ContentErrorCardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, and the GUID keeps
    /// parallel runs apart.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "rodacor-card-" + Guid.NewGuid().ToString("N"));

    public ContentErrorCardTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Scenes"));
        File.WriteAllText(Path.Combine(m_root, "Scenes", "Start.json"), """{"document": "scene", "objects": [{"name": "sun"}]}""");
        File.WriteAllText(Path.Combine(m_root, "Scenes", "Car.json"), """{"document": "scene", "objects": [{"name": "car", "template": "Car"}]}""");
        // Well-formed JSON with a mass below the 0.001 kg minimum, so the failure is a refused
        // setting at a known path, not a parse error.
        File.WriteAllText(Path.Combine(m_root, "Car.json"), """{"document": "template", "root": {"name": "car", "components": [{"kind": "Rigidbody", "settings": {"mass": -1}}]}}""");
    }

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void A_scene_that_fails_during_the_run_shows_the_file_to_mend_the_reason_and_the_log()
    {
        using var host = new HeadlessHost(new LogSinks());
        var gui = new HeadlessGuiRenderer();
        host.world.AddModule(new GuiModule(gui));
        host.world.AddModule(new AssetDatabase(m_root, typeof(CarBehavior).Assembly));
        host.world.AddModule(new ContentErrorCard("/state/rodacor/logs/rodacor.log"));
        host.world.scenes.LoadSceneNow("Scenes/Start");
        host.Run(2);
        Assert.DoesNotContain("Content error", gui.texts);

        host.world.scenes.LoadScene("Scenes/Car", LoadSceneMode.Additive);
        host.Run(2);

        var texts = gui.texts.ToList();
        Assert.Contains("Content error", texts);
        Assert.Contains("Cannot load Car.json", texts);
        Assert.Contains(texts, t => t.StartsWith("at $.root.components[0].settings.mass", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("0.001 to 10,000,000 kg", StringComparison.Ordinal));
        Assert.Contains("(needed by Scenes/Car.json)", texts);
        Assert.Contains("Log: /state/rodacor/logs/rodacor.log", texts);
        // The failed additive load must leave Start active.
        Assert.Equal("Start", host.world.scenes.activeScene.name);
    }
}
