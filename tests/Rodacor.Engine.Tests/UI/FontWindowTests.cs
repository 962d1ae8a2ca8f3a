/*
 * Rasterises randomly damaged fonts, already accepted by Font.FromBytes, through the
 * DesktopUiPainter of a real window. The work runs inside WindowFixture.Run, which hands back how
 * many fonts gave a usable face.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Rendering;
using Rodacor.Engine.UI.Desktop;

namespace Rodacor.Engine.Tests.UI;

/// <summary>Fonts reaching the native rasteriser in the real window.</summary>
[Collection(WindowCollection.Name)]
public class FontWindowTests
{
    private readonly WindowFixture m_window;

    public FontWindowTests(WindowFixture window) => m_window = window;

    [WindowFact]
    public void Damaged_fonts_that_pass_the_check_rasterise_without_taking_the_process_down()
    {
        var fonts = FontFileCheckTests.AcceptedDamage(120).ToList();
        // Without this an empty list would pass the final comparison as 0 equals 0.
        Assert.NotEmpty(fonts);
        var built = m_window.Run(host =>
        {
            var painter = (DesktopUiPainter)host.ui.painter!;
            var count = 0;
            foreach (var bytes in fonts)
            {
                var font = Font.FromBytes(bytes, ".ttf", "fonts/Fuzzed.ttf");
                var set = painter.SetFor(font);
                set.Require("Ωμέγα Čeština");
                count += set.Face(24).baseSize > 0 ? 1 : 0;
                // Each font is destroyed before the next one loads, so they do not pile up in the
                // window's world.
                EngineObject.DestroyImmediate(font);
            }
            return count;
        });
        Assert.Equal(fonts.Count, built);
    }
}
