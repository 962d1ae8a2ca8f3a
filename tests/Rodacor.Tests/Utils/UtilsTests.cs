/*
 * Number parsing, number formatting, random strings and the settings folder of Game.Utils.Utils
 * are checked here. IntParse is lenient about form but strict about value, and its two overloads
 * differ in how they report failure: one returns false silently, the other logs an error and
 * returns 0. The Float and Double methods take the point as the decimal sign. The class is reached
 * through an alias, because inside this namespace the bare name Utils means the namespace
 * Rodacor.Tests.Utils.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;
using GameFormat = Game.Utils.Utils;

namespace Rodacor.Tests.Utils;

public class UtilsTests
{
    /// <summary>
    /// Signs may lead or trail, and brackets mean negative. A fraction passes only if it is zero,
    /// so 3.00 is read but 1.5 is refused. The escape takes four hex digits, so that row is the
    /// generic currency sign followed by 5.
    /// </summary>
    [Theory]
    [InlineData("1,000", 1000)]
    [InlineData("(5)", -5)]
    [InlineData("  42  ", 42)]
    [InlineData("42-", -42)]
    [InlineData("+7", 7)]
    [InlineData("-7", -7)]
    [InlineData("3.00", 3)]
    [InlineData("1e3", 1000)]
    [InlineData("\u00a45", 5)]
    [InlineData("2147483647", int.MaxValue)]
    public void IntParse_accepts_every_number_form(string text, int expected)
    {
        Assert.True(GameFormat.IntParse(text, out var result));
        Assert.Equal(expected, result);
        Assert.Equal(expected, GameFormat.IntParse(text));
    }

    /// <summary>
    /// The last row is one above int.MaxValue; overflow is reported like bad text instead of being
    /// thrown.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("1.5")]
    [InlineData("1 000")]
    [InlineData("2147483648")]
    public void IntParse_failures_log_an_error_and_give_zero(string? text)
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));

        Assert.False(GameFormat.IntParse(text, out var result));
        Assert.Equal(0, result);
        // This must be checked before the next call, which is the one that logs.
        Assert.Empty(capture.lines);

        Assert.Equal(0, GameFormat.IntParse(text));
        var error = Assert.Single(capture.Messages(LogLevel.Error));
        // A null text adds nothing to the message, so it then ends right after the colon and
        // space.
        Assert.Equal("Input string was not in a correct format, value: " + text, error);
    }

    [Theory]
    [InlineData("1.5e2", 150f)]
    [InlineData(" -2.5 ", -2.5f)]
    [InlineData("+.5", 0.5f)]
    [InlineData("3", 3f)]
    public void FloatTryParse_reads_the_point_as_decimal(string text, float expected)
    {
        Assert.True(GameFormat.FloatTryParse(text, out var f));
        Assert.Equal(expected, f);
        Assert.True(GameFormat.DoubleTryParse(text, out var d));
        // The expected floats are exactly representable, so widening them to double adds no error
        // and the tight tolerance holds.
        Assert.Equal(expected, d, 1e-12);
    }

    [Theory]
    [InlineData("1,5")]
    [InlineData("1,000")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("5-")]
    public void FloatTryParse_refuses_commas_and_junk(string? text)
    {
        Assert.False(GameFormat.FloatTryParse(text, out _));
        Assert.False(GameFormat.DoubleTryParse(text, out _));
    }

    /// <summary>
    /// Unlike FloatTryParse, which refuses 1,000, this method accepts the comma as a group
    /// separator.
    /// </summary>
    [Fact]
    public void FloatParse_takes_thousands_separators_and_throws_on_junk()
    {
        Assert.Equal(1000.5f, GameFormat.FloatParse("1,000.5"));
        Assert.Equal(-1.5e3f, GameFormat.FloatParse(" -1.5e3 "));
        Assert.Throws<FormatException>(() => GameFormat.FloatParse("abc"));
    }

    [Fact]
    public void Formatting_uses_the_point_and_the_digit_limits()
    {
        Assert.Equal("1.5", GameFormat.FloatToString(1.5f));
        Assert.Equal("0.1", GameFormat.FloatToString(0.1f));
        // Floats keep at most 7 significant digits and doubles 15; a float too large for its
        // digits switches to exponent form, as 1e10 does.
        Assert.Equal("3.141593", GameFormat.FloatToString(MathF.PI));
        Assert.Equal("1E+10", GameFormat.FloatToString(1e10f));
        Assert.Equal("3.14159265358979", GameFormat.DoubleToString(Math.PI));
        Assert.Equal("-0.25", GameFormat.DoubleToString(-0.25));
    }

    [Fact]
    public void RandomString_draws_from_letters_and_digits()
    {
        Assert.Equal(string.Empty, GameFormat.RandomString(0));
        var text = GameFormat.RandomString(500);
        Assert.Equal(500, text.Length);
        Assert.All(text, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        // Calls in quick succession must not repeat each other.
        Assert.NotEqual(GameFormat.RandomString(32), GameFormat.RandomString(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameFormat.RandomString(-1));
    }

    [Fact]
    public void SettingsFolderPath_is_the_persistent_folder()
    {
        Assert.Equal(AppFolders.persistentDataPath, GameFormat.settingsFolderPath);
    }
}
