/*
 * The speedometer bar is tested in three layers: its static label and colour functions, the
 * shipped UI prefab fed by a stub vehicle, and a bar built in code that follows a simulated car.
 * The prefab tests add the UI and asset modules to the host before they load and instantiate
 * anything. The last test lets the bar find its CarController by itself and compares what it shows
 * with the car's own values, using the same static functions. ScreenRect, Bar and Child are the
 * helpers for layout and construction.
 */
using System.Numerics;
using GameUI;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Vehicles;

public class CarBarSpeedometerTests
{
    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(1, "1")]
    [InlineData(6, "6")]
    [InlineData(40, "40")]
    public void TheGearLabelIsNForNeutralRForReverseAndTheNumberOtherwise(int gear, string label) =>
        Assert.Equal(label, CarBarSpeedometer.GearLabel(gear));

    /// <summary>
    /// A half rounds up, so 2.5 gives 3 where rounding to even would give 2. NaN is shown as 0, and
    /// thousands get no separator.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 km/h")]
    [InlineData(0.49f, "0 km/h")]
    [InlineData(2.5f, "3 km/h")]
    [InlineData(119.6f, "120 km/h")]
    [InlineData(1234.4f, "1234 km/h")]
    [InlineData(float.NaN, "0 km/h")]
    public void TheSpeedLabelIsTheRoundedWholeSpeedInKilometresPerHour(float speed, string label) =>
        Assert.Equal(label, CarBarSpeedometer.SpeedLabel(speed));

    /// <summary>
    /// Up to 0.7 the bar is pure green, at 0.9 yellow and at 1 red. The rows at 0.8 and 0.95 lie
    /// midway: at 0.8 red is 0.5 and green (1 + 0.9215686) / 2 = 0.9607843.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.7f, 0f, 1f, 0f)]
    [InlineData(0.8f, 0.5f, 0.9607843f, 0.0078431f)]
    [InlineData(0.9f, 1f, 0.9215686f, 0.0156863f)]
    [InlineData(0.95f, 1f, 0.4607843f, 0.0078431f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void TheBarTurnsFromGreenThroughYellowToRedNearTheLimit(float fraction, float r, float g, float b)
    {
        var color = CarBarSpeedometer.BarColor(fraction);
        Assert.Equal(r, color.r, 5);
        Assert.Equal(g, color.g, 5);
        Assert.Equal(b, color.b, 5);
        Assert.Equal(1f, color.a);
    }

    /// <summary>
    /// Reverse carries a negative speed, but the label shows it without the sign. The last row has
    /// 7400 rpm against a limit of 7000, so the fraction is held at 1.
    /// </summary>
    [Theory]
    [InlineData(-1, -35.4f, 2100f, "R", "35 km/h", 0.3f)]
    [InlineData(0, 0f, 800f, "N", "0 km/h", 800f / 7000f)]
    [InlineData(3, 97.5f, 6650f, "3", "98 km/h", 0.95f)]
    [InlineData(2, 60f, 7400f, "2", "60 km/h", 1f)]
    public void TheShippedBarShowsGearSpeedAndAnRpmBarGrowingFromTheLeft(int gear, float speed, float rpm, string gearLabel, string speedLabel, float fraction)
    {
        using var host = new HeadlessHost();
        // Both modules have to be in the world before the prefab is loaded and instantiated; the
        // database takes the assembly that contains CarBarSpeedometer.
        host.world.AddModule(new UiModule(new RecordingUiPainter()));
        host.world.AddModule(new AssetDatabase(null, typeof(CarBarSpeedometer).Assembly));
        var bar = EngineObject.Instantiate(Assets.LoadOrThrow<SceneObject>("UI/Speedometer"));
        var speedometer = bar.GetComponent<CarBarSpeedometer>()!;
        var vehicle = new SceneObject("car").AddComponent<StubVehicle>();
        vehicle.Set(gear, speed, rpm, 7000);
        host.Run(1);

        speedometer.Show(vehicle);
        host.Run(1);

        Assert.Equal(gearLabel, speedometer.gearText!.text);
        Assert.Equal(speedLabel, speedometer.speedText!.text);
        Assert.Equal(fraction, speedometer.rpmFraction, 5);
        var fill = speedometer.fillGraphic!.rectTransform!;
        var track = fill.transform.parent!.sceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(282f, track.rect.width);
        // The fill's width is the track's times the fraction, for example 282 × 0.3 = 84.6 in
        // reverse.
        Assert.Equal(282f * fraction, fill.rect.width, 3);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> trackCorners = stackalloc Vector2[4];
        fill.GetScreenCorners(corners);
        track.GetScreenCorners(trackCorners);
        // Equal left edges show that the bar grows to the right and not from its centre.
        Assert.Equal(trackCorners[0].X, corners[0].X, 3);
        Assert.Equal(CarBarSpeedometer.BarColor(fraction), speedometer.fillGraphic.color);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    public void TheShippedBarSitsAtTheBottomCentreBetweenTheDrivingControls(int width, int height)
    {
        using var host = new HeadlessHost();
        // The screen size is set before the UI exists, so the layout is made for it from the
        // start.
        host.screen.width = width;
        host.screen.height = height;
        host.world.AddModule(new UiModule(new RecordingUiPainter()));
        host.world.AddModule(new AssetDatabase(null, typeof(CarBarSpeedometer).Assembly));
        var bar = EngineObject.Instantiate(Assets.LoadOrThrow<SceneObject>("UI/Speedometer"));
        var controls = EngineObject.Instantiate(Assets.LoadOrThrow<SceneObject>("UI/DrivingControls"));
        host.Run(1);

        var panel = ScreenRect(bar.transform.Find("panel")!);
        Assert.Equal(width / 2f, panel.center.X, 1);
        // The y axis points up, so yMin is the gap below the panel: between 1 and 72 pixels on a
        // 720-pixel-high screen.
        Assert.InRange(panel.yMin, 1f, height * 0.1f);
        Assert.False(panel.Overlaps(ScreenRect(controls.transform.Find("left")!)));
        Assert.False(panel.Overlaps(ScreenRect(controls.transform.Find("right")!)));
    }

    /// <summary>
    /// Corners 0 and 2 are taken as the lower left and upper right ones, which holds for elements
    /// that are not rotated.
    /// </summary>
    private static Rect ScreenRect(Transform element)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        element.sceneObject.GetComponent<RectTransform>()!.GetScreenCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [Fact]
    public void ADrivenCarIsReadThroughTheFrontsDriverAndAMissingFrontIsFoundInTheScene()
    {
        using var car = new CarFixture();
        car.host.world.AddModule(new UiModule(new RecordingUiPainter()));
        var speedometer = Bar("bar", out var gear, out var speed, out var fill);
        car.host.Run(1);
        Assert.Equal("", gear.text);

        // The global prefix is needed because plain Vehicles would resolve to this test namespace,
        // Rodacor.Tests.Vehicles.
        var front = new SceneObject("controls").AddComponent<global::Vehicles.Land.Car.CarController>();
        car.Run(1.1f);
        // A front without a driver gives the bar no car to read, so the label stays empty until
        // carDriverBehavior is set.
        Assert.Equal("", gear.text);
        front.carDriverBehavior = car.driver;
        car.driver.Acceleration(true);
        car.Run(3f);

        // Nothing here assigned carController, so the bar must have looked the front up in the
        // scene.
        Assert.Same(front, speedometer.carController);
        Assert.True(car.car.gear >= 1);
        Assert.Equal(CarBarSpeedometer.GearLabel(car.car.gear), gear.text);
        Assert.Equal(CarBarSpeedometer.SpeedLabel(car.car.absSpeed), speed.text);
        Assert.NotEqual("0 km/h", speed.text);
        Assert.Equal(car.car.motorRpm / car.car.maxMotorRpm, speedometer.rpmFraction, 5);
        // The track is 200 wide, so half of the rev limit would make the fill 100 wide.
        Assert.Equal(200f * speedometer.rpmFraction, fill.sizeDelta.X, 3);
    }

    /// <summary>A bar built in code: a 200-wide track holding the fill, and two labels.</summary>
    private static CarBarSpeedometer Bar(string name, out Text gear, out Text speed, out RectTransform fill)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var speedometer = root.AddComponent<CarBarSpeedometer>();
        gear = Child(root.transform, "gear").sceneObject.AddComponent<Text>();
        speed = Child(root.transform, "speed").sceneObject.AddComponent<Text>();
        var track = Child(root.transform, "track");
        track.sizeDelta = new Vector2(200, 10);
        fill = Child(track.transform, "fill");
        // Both anchors sit at one point on the track's left edge, so nothing is stretched and
        // sizeDelta.X is the fill's actual width.
        fill.anchorMin = fill.anchorMax = new Vector2(0, 0.5f);
        fill.sizeDelta = new Vector2(0, 10);
        speedometer.gearText = gear;
        speedometer.speedText = speed;
        speedometer.fillGraphic = fill.sceneObject.AddComponent<Image>();
        return speedometer;
    }

    /// <summary>
    /// The child is parented without keeping its world placement, so its local values stay as
    /// created.
    /// </summary>
    private static RectTransform Child(Transform parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent, false);
        return child.AddComponent<RectTransform>();
    }
}
