/*
 * Runs a script's OnGui for two frames with GuiModule drawing into a HeadlessGuiRenderer, then
 * checks the position and colour of what was drawn. Readout supplies one free label and a window
 * whose body mixes layout rows with a placed label.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

public class ImmediateGuiTests
{
    private sealed class Readout : Script
    {
        protected internal override void OnGui()
        {
            Gui.color = Color.red;
            Gui.Label(new Rect(5, Screen.height - 30, 100, 30), "60");
            // The colour stays in force for later calls, so without this reset the window's rows
            // would be red too.
            Gui.color = Color.white;
            Gui.Window(7, new Rect(100, 50, 200, 100), Body, "Car Info");
        }

        private void Body(int id)
        {
            GuiLayout.Label("rpm: 900");
            GuiLayout.Label("gear: 1");
            Gui.Label(new Rect(10, 70, 50, 20), $"id {id}");
        }
    }

    [Fact]
    public void Labels_and_window_rows_land_where_asked()
    {
        using var host = new HeadlessHost();
        var gui = new HeadlessGuiRenderer();
        host.world.AddModule(new GuiModule(gui));
        Assert.True(host.world.guiHandledByModule);
        new SceneObject("hud").AddComponent<Readout>();
        host.Run(2);

        // ToDictionary throws on a repeated text, so this also needs the list to hold a single
        // frame.
        var labels = gui.drawn.Where(d => d.text is not null).ToDictionary(d => d.text!);
        // 690 is the screen height of 720 less 30.
        Assert.Equal((5f, 690f), (labels["60"].rect.x, labels["60"].rect.y));
        Assert.Equal(Color.red, labels["60"].color);
        Assert.Equal(Color.white, labels["rpm: 900"].color);
        Assert.Equal(104f, labels["rpm: 900"].rect.x);
        Assert.True(labels["gear: 1"].rect.y > labels["rpm: 900"].rect.y);
        Assert.True(labels["rpm: 900"].rect.y >= 50f + Gui.TitleHeight);
        // Positions inside a window count from its corner: 100 + 10 and 50 + 70.
        Assert.Equal((110f, 120f), (labels["id 7"].rect.x, labels["id 7"].rect.y));
        Assert.Contains("Car Info", gui.texts);
        Assert.Equal(2, gui.drawn.Count(d => d.text is null)); // window body and title bar, this frame only
    }
}
