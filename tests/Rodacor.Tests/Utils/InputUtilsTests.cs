/*
 * Checks the touch position that InputUtils reports, feeding scripted touches through the input
 * module. Each change needs a frame to run before it can be read.
 */
using System.Numerics;
using GameUtils;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;

namespace Rodacor.Tests.Utils;

public class InputUtilsTests
{
    [Fact]
    public void TheTouchPositionIsTheFirstTouchOrMinusOneWhenNoneIsDown()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedInput();
        host.world.AddModule(new InputModule(input));
        host.Run(1);
        Assert.Equal(new Vector2(-1, -1), InputUtils.GetTouchPos());

        // The touch ids start at 3, so the first touch cannot be found by assuming id 0.
        input.TouchAt(3, new Vector2(100, 50));
        input.TouchAt(4, new Vector2(300, 70));
        host.Run(1);
        Assert.Equal(new Vector2(100, 50), InputUtils.GetTouchPos());

        input.Lift(3);
        input.Lift(4);
        host.Run(2); // a lifted touch is still reported, as ended, in the frame it ends

        Assert.Equal(new Vector2(-1, -1), InputUtils.GetTouchPos());
    }
}
