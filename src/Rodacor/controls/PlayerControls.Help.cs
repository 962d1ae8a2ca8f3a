using Rodacor.Engine.Input;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.UI;

namespace Game.Controls;

public sealed partial class PlayerControls
{
    private const float HelpWidth = 560f;

    private string[] m_helpLines = [];
    private string m_hint = string.Empty;

    /// <summary>Whether the help overlay is shown.</summary>
    [Rodacor.Engine.Core.NotSetting]
    public bool helpShown;

    /// <summary>The help overlay's lines, made from the controls in use.</summary>
    public IReadOnlyList<string> helpLines => m_helpLines;

    /// <inheritdoc/>
    protected override void OnGui()
    {
        if (!helpShown)
        {
            Gui.color = new Color(1f, 1f, 1f, 0.8f);
            // Top right, above the buttons: the top left carries the music's error line and spectrum.
            Gui.Label(new Rect(Screen.width - 130f, 12f, 120f, 22f), m_hint);
            Gui.color = Color.white;
            return;
        }
        var height = 34f + 18f * m_helpLines.Length;
        Gui.Window(7, new Rect((Screen.width - HelpWidth) / 2f, 40f, HelpWidth, height), DrawHelp, "Controls");
    }

    private void DrawHelp(int id)
    {
        for (var i = 0; i < m_helpLines.Length; i++)
        {
            GuiLayout.Label(m_helpLines[i]);
        }
    }

    /// <summary>
    /// Made when the controls are read and again each time the help opens (a shop's keys are
    /// its own settings and its scene may come later), so the GUI pass allocates nothing.
    /// </summary>
    private void BuildHelp()
    {
        var s = m_active;
        var shop = FindShop();
        m_hint = Keys(s.help) + ": help";
        var lines = new List<string>
        {
            $"{Keys(s.accelerate)} / {Keys(s.brake)}: accelerate / brake, reverse",
            $"{Keys(s.steerLeft)} / {Keys(s.steerRight)}: steer",
            $"{Keys(s.handBrake)}: hand brake    {Keys(s.nitro)}: nitro (hold)",
            $"{Keys(s.resetDents)}: repair the dents",
            $"{Keys(s.openParts)}: hood, doors, trunk",
            $"{Keys(s.changeCamera)}: camera (or drag the screen to look)",
            $"{Keys(s.screenshot)}: screenshot    {Keys(s.debug)}: debug    {Keys(s.help)}: this help",
            $"{FullscreenKey}: fullscreen    {Keys(s.quit)}: quit",
            $"{Keys(s.mute)}: sound on / off",
            $"{Keys(s.musicPrevious)} / {Keys(s.musicNext)} / {Keys(s.musicPlayPause)}: music: previous / next / pause",
        };
        if (shop != null)
        {
            lines.Add($"{KeyName(shop.enterKey)}: at the shop's gate, into the tuning shop; there:");
            lines.Add("  Left / Right browse, Enter pick, Esc / Backspace back (colours: arrows)");
        }
        lines.Add($"Gamepad: {AxisName(s.padAccelerate)} / {AxisName(s.padBrake)}, {AxisName(s.padSteer)} to steer,");
        lines.Add($"  {Buttons(s.padHandBrake)} hand brake, {Buttons(s.padNitro)} nitro, {Buttons(s.padChangeCamera)} camera, {Buttons(s.padResetDents)} repair"
            + (shop != null ? $", {ButtonName(shop.enterButton)} shop" : string.Empty));
        if (shop != null)
        {
            lines.Add($"  in the shop: d-pad browse, {ButtonName(GamepadButton.FaceDown)} pick, {ButtonName(GamepadButton.FaceRight)} back");
        }
        lines.Add("Your controls file:");
        lines.Add($"  {controlsFile}");
        m_helpLines = [.. lines];
    }

    /// <summary>The window's own fullscreen key, not one of the remappable controls.</summary>
    private const string FullscreenKey = "F11";

    /// <summary>The scene's tuning shop whose keys the help names, if there is one.</summary>
    private UI.Menus.CarShopController? FindShop()
    {
        var shops = world.FindAll<UI.Menus.CarShopController>(includeInactive: true);
        return shops.Length > 0 ? shops[0] : null;
    }

    private static string Keys(KeyCode[] keys) => keys.Length == 0 ? "(none)" : string.Join(" ", keys.Select(KeyName));

    private static string Buttons(GamepadButton[] buttons) => buttons.Length == 0 ? "(none)" : string.Join("/", buttons.Select(ButtonName));

    /// <summary>The names printed on the usual pads, where the engine names positions.</summary>
    internal static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back",
        _ => button.ToString(),
    };

    internal static string AxisName(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => "left stick",
        GamepadAxis.RightX => "right stick",
        _ => axis.ToString(),
    };

    internal static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        // The GUI's font is plain ASCII: no arrows.
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Escape => "Esc",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        _ => key.ToString(),
    };
}
