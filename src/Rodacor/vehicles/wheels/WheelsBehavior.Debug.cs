/*
 * Draws a table of wheel readings, one row per wheel, while debug is on. OnGui opens the window
 * and passes it a callback, which walks m_wheels and sizes the two cache arrays to match before it
 * reads a slot. Both arrays share one layout, four slots per wheel, so they are replaced together.
 */
using System.Globalization;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    private const string DebugTitle = "Wheels Info";
    private const float DebugColumnWidth = 100f;

    private GuiWindowFunction? m_debugWindow;

    // Per wheel and column (name, motor, brake, steer): the text shown and the value it shows, so
    // that the window builds a string only when a value changes.
    private string[] m_debugTexts = [];
    private float[] m_debugValues = [];

    private void ResetDebugTexts(int wheelCount)
    {
        m_debugTexts = new string[4 * wheelCount];
        m_debugValues = new float[4 * wheelCount];
        // NaN differs from every number, so the first comparison in Text builds the string even
        // for a value of 0.
        Array.Fill(m_debugValues, float.NaN);
    }

    /// <inheritdoc/>
    protected override void OnGui()
    {
        if (!debug)
        {
            return;
        }
        // Kept in a field because converting the method to a delegate here would allocate on each
        // call.
        m_debugWindow ??= DrawDebugWindow;
        Gui.Window(0, new Rect(0f, 0f, 400f, 150f), m_debugWindow, DebugTitle);
    }

    private void DrawDebugWindow(int id)
    {
        var all = m_wheels;
        if (m_debugTexts.Length != 4 * all.Length)
        {
            ResetDebugTexts(all.Length);
        }
        var rowHeight = (world.GetModule<GuiModule>()?.fontSize ?? 14f) + Gui.Padding;
        for (var i = 0; i < all.Length; i++)
        {
            var collider = all[i].collider;
            if (collider == null || !collider)
            {
                // The row position comes from i, so a skipped wheel leaves its row blank and the
                // others stay put.
                continue;
            }
            var y = Gui.TitleHeight + Gui.Padding + (i * rowHeight);
            // Read only while the slot is null, so a renamed object keeps its old text until the
            // arrays are reset.
            m_debugTexts[4 * i] ??= collider.sceneObject.name;
            Column(0, y, m_debugTexts[4 * i]);
            Column(1, y, Text(4 * i + 1, "Motor: ", collider.motorTorque, "#,##0"));
            Column(2, y, Text(4 * i + 2, "Brake: ", collider.brakeTorque, "#,##0"));
            Column(3, y, Text(4 * i + 3, "Steer: ", collider.steerAngle, "##0"));
        }
    }

    private static void Column(int column, float y, string text) =>
        Gui.Label(new Rect(Gui.Padding + (column * DebugColumnWidth), y, DebugColumnWidth, 20f), text);

    /// <summary>
    /// The slot is 4 * wheel + column: the steer angle of wheel 2 is in slot 11.
    /// </summary>
    private string Text(int slot, string label, float value, string format)
    {
        if (m_debugValues[slot] != value || m_debugTexts[slot] is null)
        {
            m_debugValues[slot] = value;
            m_debugTexts[slot] = label + value.ToString(format, CultureInfo.InvariantCulture);
        }
        return m_debugTexts[slot];
    }
}
