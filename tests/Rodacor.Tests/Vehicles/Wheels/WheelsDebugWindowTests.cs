/*
 * Checks the debug window that lists torques and steering per wheel. A headless renderer records
 * what is drawn, so the test can compare rectangles and texts after a frame with debug off and one
 * with it on.
 */
using System.Numerics;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Vehicles.Wheels;

public class WheelsDebugWindowTests
{
    [Fact]
    public void TheWindowListsEveryWheelsTorquesAndSteeringWhenDebugIsSet()
    {
        using var host = new HeadlessHost();
        var gui = new HeadlessGuiRenderer();
        host.world.AddModule(new GuiModule(gui));
        var car = new WheelsCar(new Vector3(0f, 50f, 0f), ground: false);
        host.Run(1);
        // With debug off nothing at all is drawn, so the later entries belong to the window alone.
        Assert.Empty(gui.drawn);

        car.wheels.debug = true;
        car.Collider(2).motorTorque = 1234.6f;
        car.Collider(0).brakeTorque = 300f;
        car.wheels.ApplySteerAngle(-20.4f);
        host.Run(1);

        Assert.Equal(new Rect(0f, 0f, 400f, 150f), gui.drawn[0].rect);
        var texts = gui.texts.ToArray();
        Assert.Equal("Wheels Info", texts[0]);
        Assert.Equal(["wheel_fl", "Motor: 0", "Brake: 300", "Steer: -20"], texts[1..5]);
        // Each wheel takes four texts after the title, so the third starts at 1 + 2 × 4 = 9.
        // Values are rounded: 1234.6 becomes 1,235.
        Assert.Equal(["wheel_rl", "Motor: 1,235", "Brake: 0", "Steer: 0"], texts[9..13]);
        Assert.Equal(17, texts.Length);
        // One row per wheel, one under another.
        var rows = gui.drawn.Where(d => d.text is not null && d.text.StartsWith("wheel_", StringComparison.Ordinal)).Select(d => d.rect.y).ToArray();
        Assert.Equal(4, rows.Distinct().Count());
    }
}
