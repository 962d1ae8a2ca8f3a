using System.Globalization;
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;
using Vehicles.Land;

namespace GameUI;

/// <summary>
/// The on-screen bar of the driving screen: the gear ("N", "R" or the number), the speed in km/h
/// and an rpm bar that grows from its track's left edge and turns from green through yellow to
/// red towards the rev limit. It reads the car of the controller front's driver every frame and
/// allocates nothing while it does: each label text is made once per value and kept.
/// </summary>
public sealed class CarBarSpeedometer : Script
{
    /// <summary>Speeds shown from texts made once and shared, km/h; faster ones are made when they change.</summary>
    private const int CachedSpeeds = 1000;

    /// <summary>Forward gears whose labels are made once and shared.</summary>
    private const int CachedGears = 32;

    /// <summary>Seconds between looks for a front while none is set.</summary>
    private const float LookupInterval = 1f;

    // Made up front, so that a drive does not allocate a label the first time it reaches each speed.
    private static readonly string?[] s_speedTexts = MakeSpeedTexts();
    private static readonly string?[] s_gearTexts = new string?[CachedGears + 2];

    /// <summary>The controller front whose driver's car is shown; when unset, the first front in the world is used.</summary>
    public Vehicles.Land.Car.CarController? carController;

    /// <summary>The gear label.</summary>
    public Text? gearText;

    /// <summary>The speed label.</summary>
    public Text? speedText;

    /// <summary>The rpm bar; its parent's rectangle is the bar's full length.</summary>
    public Image? fillGraphic;

    private int m_shownGear = int.MinValue;
    private int m_shownSpeed = int.MinValue;
    private string m_gearLabel = string.Empty;
    private string m_speedLabel = string.Empty;
    private float m_nextLookup;

    /// <summary>The share of the rev limit the bar shows, 0 … 1.</summary>
    public float rpmFraction { get; private set; }

    /// <summary>The label of <paramref name="gear"/>: "N" for 0, "R" for −1, otherwise the number.</summary>
    public static string GearLabel(int gear)
    {
        if (gear >= -1 && gear <= CachedGears)
        {
            return s_gearTexts[gear + 1] ??= MakeGearLabel(gear);
        }
        return MakeGearLabel(gear);
    }

    /// <summary>The speed label: <paramref name="absSpeed"/> rounded to a whole number (halves away from zero) and " km/h".</summary>
    public static string SpeedLabel(float absSpeed) => SpeedLabel(RoundSpeed(absSpeed));

    /// <summary>The bar's colour at <paramref name="fraction"/> of the rev limit: green, blended to yellow above 70 %, yellow blended to red above 90 %.</summary>
    public static Color BarColor(float fraction)
    {
        if (fraction > 0.9f)
        {
            return Color.Lerp(Color.yellow, Color.red, (fraction - 0.9f) / 0.1f);
        }
        return fraction > 0.7f ? Color.Lerp(Color.green, Color.yellow, (fraction - 0.7f) / 0.2f) : Color.green;
    }

    /// <summary>The share of the rev limit <paramref name="motorRpm"/> is, clamped to 0 … 1 so the bar never leaves its track; 0 without a limit.</summary>
    public static float RpmFraction(float motorRpm, int maxMotorRpm)
    {
        if (maxMotorRpm <= 0 || !float.IsFinite(motorRpm))
        {
            return 0f;
        }
        return MathX.Clamp01(motorRpm / maxMotorRpm);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var front = Front();
        if (front == null || front.carDriverBehavior == null)
        {
            return;
        }
        var car = front.carDriverBehavior.carBehavior;
        if (car != null)
        {
            Show(car);
        }
    }

    /// <summary>Shows <paramref name="vehicle"/>'s gear, speed and rpm.</summary>
    internal void Show(LandVehicleBehavior vehicle)
    {
        var gear = vehicle.gear;
        if (gear != m_shownGear)
        {
            m_shownGear = gear;
            m_gearLabel = GearLabel(gear);
        }
        var speed = RoundSpeed(vehicle.absSpeed);
        if (speed != m_shownSpeed)
        {
            m_shownSpeed = speed;
            m_speedLabel = SpeedLabel(speed);
        }
        if (gearText != null)
        {
            gearText.text = m_gearLabel;
        }
        if (speedText != null)
        {
            speedText.text = m_speedLabel;
        }

        var r = RpmFraction(vehicle.motorRpm, vehicle.maxMotorRpm);
        rpmFraction = r;
        if (fillGraphic == null)
        {
            return;
        }
        var fill = fillGraphic.rectTransform;
        var track = fill != null ? fill.transform.parent.AliveOrNull()?.sceneObject.GetComponent<RectTransform>() : null;
        if (fill != null && track != null)
        {
            var length = track.rect.width * r;
            fill.sizeDelta = new Vector2(length, fill.sizeDelta.Y);
            fill.anchoredPosition = new Vector2(length * 0.5f, fill.anchoredPosition.Y);
        }
        fillGraphic.color = BarColor(r);
    }

    /// <summary>The set front, or the first one in the world, looked for at most once a second while none is found.</summary>
    private Vehicles.Land.Car.CarController? Front()
    {
        if (carController != null)
        {
            return carController;
        }
        if (Time.time < m_nextLookup)
        {
            return null;
        }
        m_nextLookup = Time.time + LookupInterval;
        carController = world.FindFirst<Vehicles.Land.Car.CarController>();
        return carController;
    }

    private static int RoundSpeed(float absSpeed)
    {
        if (!float.IsFinite(absSpeed))
        {
            return 0;
        }
        var rounded = MathF.Round(absSpeed, MidpointRounding.AwayFromZero);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }

    private static string SpeedLabel(int speed)
    {
        if (speed >= 0 && speed < CachedSpeeds)
        {
            return s_speedTexts[speed] ??= MakeSpeedLabel(speed);
        }
        return MakeSpeedLabel(speed);
    }

    private static string?[] MakeSpeedTexts()
    {
        var texts = new string?[CachedSpeeds];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = MakeSpeedLabel(i);
        }
        return texts;
    }

    private static string MakeSpeedLabel(int speed) => speed.ToString(CultureInfo.InvariantCulture) + " km/h";

    private static string MakeGearLabel(int gear) => gear switch
    {
        0 => "N",
        -1 => "R",
        _ => gear.ToString(CultureInfo.InvariantCulture),
    };
}
