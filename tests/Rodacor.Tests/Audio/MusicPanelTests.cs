/*
 * Checks the music panel from its pure helpers up to the built controls. ScrollStart, StatusText
 * and BarColor are called directly with chosen times and levels, since they depend only on their
 * arguments. The remaining tests build a MusicPlayer or a RoundSlider in a running world and check
 * the shown text, the bar's geometry and the volume reached through the knob. Panel tests wait for
 * the scan to end first, because the panel says Loading... until then.
 */
using System.Numerics;
using GameAudio;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Audio;

public class MusicPanelTests
{
    [Fact]
    public void A_long_title_runs_through_ten_characters_in_7_5_s_with_three_blanks_between_repeats()
    {
        const string title = "ABCDEFGHIJKL";
        string At(float t)
        {
            // The cycle is 12 letters plus 3 blanks, 15 characters at 2 per second, so it repeats
            // every 7.5 s. At 5 s the start is 10, which shows KL, the blanks and ABCDE.
            var start = MusicPlayer.ScrollStart(title.Length, 10, 2f, t);
            return (title + "   " + title).Substring(start, 10);
        }
        Assert.Equal("ABCDEFGHIJ", At(0f));
        Assert.Equal("BCDEFGHIJK", At(0.5f));
        Assert.Equal("KL   ABCDE", At(5f));
        Assert.Equal("   ABCDEFG", At(6f));
        Assert.Equal("ABCDEFGHIJ", At(7.5f));
        // 9 s is one full cycle of 7.5 s plus 1.5 s, so both times show the same window.
        Assert.Equal(At(1.5f), At(9f));
        // A text that fits is shown as it is.
        Assert.Equal(-1, MusicPlayer.ScrollStart(10, 10, 2f, 3f));
    }

    /// <summary>
    /// For None, the scanning flag decides between the two texts. A paused title shows during even
    /// whole seconds (0.5, 2.5) and the paused text during odd ones (1.5, 3.5), while a playing
    /// title stays put at 1.5.
    /// </summary>
    [Theory]
    [InlineData(PlayerStatus.None, false, 0.2f, "No musics")]
    [InlineData(PlayerStatus.None, true, 0.2f, "Loading...")]
    [InlineData(PlayerStatus.Loading, false, 0.2f, "Loading...")]
    [InlineData(PlayerStatus.LoadError, false, 0.2f, "Error loading music")]
    [InlineData(PlayerStatus.Playing, false, 1.5f, "Song")]
    [InlineData(PlayerStatus.Paused, false, 0.5f, "Song")]
    [InlineData(PlayerStatus.Paused, false, 1.5f, MusicPlayer.PausedText)]
    [InlineData(PlayerStatus.Paused, false, 2.5f, "Song")]
    [InlineData(PlayerStatus.Paused, false, 3.5f, MusicPlayer.PausedText)]
    public void The_display_says_the_state_and_a_paused_title_alternates_every_second(PlayerStatus status, bool scanning, float time, string expected)
    {
        Assert.Equal(expected, MusicPlayer.StatusText(status, "Song", scanning, time));
    }

    /// <summary>
    /// Halfway, red has reached 0.5 while green is still near full; green falls away in the upper
    /// half.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.9607843f, 0.0078431f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void The_level_bar_is_green_yellow_red(float a, float r, float g, float b)
    {
        var c = MusicPlayer.BarColor(a);
        Assert.Equal(r, c.r, 2);
        Assert.Equal(g, c.g, 2);
        Assert.Equal(b, c.b, 2);
    }

    [Fact]
    public void The_built_panel_shows_the_level_as_a_bar_from_the_left_and_the_knob_ends_set_volume_1_and_0()
    {
        using var rig = new MusicRig().Start();
        var obj = new SceneObject("panel");
        var panel = obj.AddComponent<MusicPlayer>();
        rig.RunUntil(() => !MusicPlayerManager.isScanning, "the scan");
        rig.Run(1);
        Assert.Equal("No musics", panel.shownText);
        Assert.Equal("No musics", panel.displayText!.text);

        var bar = panel.vuMeterBarFill!;
        MusicPlayer.UpdateBar(bar, 0.5f);
        var full = bar.transform.parent!.sceneObject.GetComponent<RectTransform>()!.rect.width;
        // At level 0.5 the bar is half the full width, and its offset is half of that again, 0.25.
        // Moving by half the width keeps the left edge still as the bar grows.
        Assert.Equal(0.5f * full, bar.rectTransform!.sizeDelta.X, 3);
        Assert.Equal(0.25f * full, bar.rectTransform.anchoredPosition.X, 3);

        var knob = panel.volumeSlider!;
        // The knob runs from -135 to 135 degrees, with value 1 at the low end and 0 at the high
        // end. Turn is relative and stops at the ends: +1000 gives 135 and volume 0, -135 returns
        // to 0 degrees and 0.5, and -1000 gives volume 1.
        Assert.Equal((-135f, 1f), (knob.currentAngle, knob.value));
        knob.Turn(1000f);
        rig.Do(() => Assert.Equal(0f, MusicPlayerManager.volume));
        knob.Turn(-135f);
        rig.Do(() => Assert.Equal(0.5f, MusicPlayerManager.volume));
        knob.Turn(-1000f);
        rig.Do(() => Assert.Equal(1f, MusicPlayerManager.volume));
    }

    [Fact]
    public void Sliding_a_finger_right_turns_the_knob_towards_its_minimum_and_value_1()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedInput();
        host.world.AddModule(new InputModule(input));
        var knob = new SceneObject("knob").AddComponent<RoundSlider>();
        host.Run(1);
        knob.currentAngle = 0f;
        var values = new List<float>();
        knob.onValueChangedEvent += (_, e) => values.Add(e.value);
        input.TouchAt(0, new Vector2(100f, 50f));
        host.Run(1);
        // The handler gets by without event data here; the finger's position comes from the input
        // module, which needed the frame before this to see the touch.
        knob.OnPointerDown(null!);
        input.TouchAt(0, new Vector2(145f, 50f));
        host.Run(1);
        Assert.Equal(-45f, knob.currentAngle);
        // Moving 45 to the right turned the knob by -45 degrees, and value rises as the angle
        // falls: 0.5 + 45 / 270, about 0.667.
        Assert.Equal(0.5f + 45f / 270f, values[^1], 5);
        knob.OnPointerUp(null!);
        // A further large move after the release must not turn the knob.
        input.TouchAt(0, new Vector2(400f, 50f));
        host.Run(1);
        Assert.Equal(-45f, knob.currentAngle);
    }

    [Fact]
    public void An_unreadable_library_shows_No_musics_and_the_red_message()
    {
        using var rig = new MusicRig();
        // Set before Start, because the scan that has to hit the failure begins there.
        rig.store.failWith = "The music folder cannot be read: /music (denied)";
        rig.Start();
        var panel = new SceneObject("panel").AddComponent<MusicPlayer>();
        rig.RunUntil(() => !MusicPlayerManager.isScanning, "the scan");
        rig.Run(1);
        Assert.Equal("No musics", panel.shownText);
        rig.Do(() => Assert.Equal("The music folder cannot be read: /music (denied)", MusicPlayerManager.errorMessage));
    }
}
