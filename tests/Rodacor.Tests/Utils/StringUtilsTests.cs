/*
 * Tables of inputs and expected results pin down how StringUtils compares object names and turns
 * them into tags. CompareName treats a space like an underscore and ignores case, but it does not
 * split words at capitals. NameToTag does split there, so LeftDoor becomes left_door as a tag
 * although the two differ as names.
 */
using GameUtils;

namespace Rodacor.Tests.Utils;

public class StringUtilsTests
{
    [Theory]
    [InlineData("Left Door", "left_door", true)]
    [InlineData("Front Left", "front_left", true)]
    [InlineData("BODY", "body", true)]
    [InlineData("LeftDoor", "left_door", false)]
    [InlineData("door", "door2", false)]
    [InlineData("", "", true)]
    [InlineData("Porta Elétrica", "porta_ELÉTRICA", true)]
    [InlineData("Tür Hinten", "TÜR_HINTEN", true)]
    [InlineData("Éclair", "eclair", false)]
    public void CompareName_reads_spaces_as_underscores_and_ignores_case(string a, string b, bool equal)
    {
        // Both argument orders are checked, because equality has to be symmetric.
        Assert.Equal(equal, StringUtils.CompareName(a, b) == 0);
        Assert.Equal(equal, StringUtils.CompareName(b, a) == 0);
    }

    [Fact]
    public void CompareName_orders_like_a_three_way_comparison()
    {
        Assert.True(StringUtils.CompareName("apple", "Banana") < 0);
        Assert.True(StringUtils.CompareName("banana", "Apple") > 0);
        Assert.Equal(-Math.Sign(StringUtils.CompareName("a b", "a_c")), Math.Sign(StringUtils.CompareName("a_c", "a b")));
    }

    /// <summary>
    /// An underscore is inserted only where a capital follows a lowercase letter: aBcD gives
    /// a_bc_d, while ABCd and tire2Front gain none, since their capitals follow another capital, a
    /// digit or nothing.
    /// </summary>
    [Theory]
    [InlineData("RimFrontLeft", "rim_front_left")]
    [InlineData("LeftDoor", "left_door")]
    [InlineData("front Tire", "front_tire")]
    [InlineData("ABCd", "abcd")]
    [InlineData("tire2Front", "tire2front")]
    [InlineData("aB", "a_b")]
    [InlineData("aBcD", "a_bc_d")]
    [InlineData("FrontLeftTire", "front_left_tire")]
    [InlineData("", "")]
    [InlineData("A", "a")]
    [InlineData("x", "x")]
    [InlineData(" ", "_")]
    [InlineData("wheels_graphics", "wheels_graphics")]
    public void NameToTag_follows_the_name_rules(string name, string tag)
    {
        Assert.Equal(tag, StringUtils.NameToTag(name));
    }
}
