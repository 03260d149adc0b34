/*
 * Checks how numbers, vectors, rotations and byte payloads turn into message fields and back,
 * along with the nickname rule, the approximate comparisons, the local address and layer
 * assignment. The cases call static NetworkManager methods directly, with no connection involved.
 * Writing and parsing are tested apart and then chained, so that what one side writes is known to
 * be readable by the other. A failed parse does not throw: it yields zero or false and adds a line
 * to Errors, which the parsing tests compare in full.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The text forms of numbers, vectors and rotations, the two-decimal rounding and the small shared helpers.</summary>
public sealed class CodecTests : RuntimeTest
{
    /// <summary>
    /// Despite its name, Truncate rounds to the nearest hundredth. 0.125 and 0.375 are exact in
    /// binary, so they are true ties at 12.5 and 37.5 hundredths and go to the even neighbours 12
    /// and 38; negative values mirror this.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(-0.125f, -0.12f)]
    [InlineData(-0.375f, -0.38f)]
    [InlineData(1.23456f, 1.23f)]
    [InlineData(12.345f, 12.34f)] // the float product is exactly 1234.5: the even neighbour
    [InlineData(-1.236f, -1.24f)]
    [InlineData(0.004999f, 0f)]
    [InlineData(100f, 100f)]
    public void TruncateRoundsToTwoDecimalsTiesToEven(float value, float expected) =>
        Assert.Equal(expected, NetworkManager.Truncate(value));

    /// <summary>
    /// Components are rounded one by one, so the rotation ends as (0.71, 0, 0, 0.71), whose squared
    /// length is 1.0082 and not 1. Whoever receives it gets a rotation that is slightly off unit
    /// length.
    /// </summary>
    [Fact]
    public void TruncateRoundsEveryComponentAndDoesNotRenormalise()
    {
        Assert.Equal(new Vector3(1.23f, -0.12f, 100f), NetworkManager.Truncate(new Vector3(1.23456f, -0.125f, 100f)));
        var q = NetworkManager.Truncate(new Quaternion(0.707f, 0.001f, 0.004f, 0.7071f));
        Assert.Equal(new Quaternion(0.71f, 0f, 0f, 0.71f), q);
    }

    /// <summary>
    /// Seven significant digits are kept and the exponent form starts below 0.0001 or when the
    /// integer part needs more than seven digits: 1234567 stays plain while 123456789 becomes
    /// 1.234568E+08. Negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(3f, "3")]
    [InlineData(100f, "100")]
    [InlineData(1.23456f, "1.23456")]
    [InlineData(-0.12f, "-0.12")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1234567f, "1234567")]
    [InlineData(123456789f, "1.234568E+08")]
    [InlineData(-0f, "0")]
    [InlineData(0.1f, "0.1")]
    public void FloatsPrintInTheGeneralFormatWithSevenDigits(float value, string text)
    {
        Assert.Equal(text, NetworkManager.FloatToString(value));
    }

    /// <summary>
    /// Infinities and NaN are written as 0, because the parser refuses "NaN" and one bad field
    /// would spoil a message. The largest float loses digits downwards, to 3.402823E+38, so it
    /// still fits the range when read back.
    /// </summary>
    [Theory]
    [InlineData(3E+38f, "3E+38")]
    [InlineData(-float.MaxValue, "-3.402823E+38")]
    [InlineData(float.PositiveInfinity, "0")]
    [InlineData(float.NegativeInfinity, "0")]
    [InlineData(float.NaN, "0")]
    public void EveryNumberOfAMessageIsWrittenAsANumberHoweverLargeOrUndefinedItsValue(float value, string text)
    {
        // The value is passed as x, as z and as the trailing number, so three fields are checked
        // at once, while the constant 2 between them shows that a neighbour is left alone.
        var message = Messages.PosNO(1, new Vector3(value, 2, value), value);
        Assert.Equal($"posNO@1@{text}@2@{text}@{text}", message);
        Assert.All(message.Split('@').Skip(1), field => Assert.True(NetworkManager.TryParseFloat(field, out _), field));
    }

    [Fact]
    public void NumberTextDoesNotDependOnTheThreadCulture()
    {
        // German number formatting uses a comma for decimals and a point for groups, so text that
        // followed the thread's culture would differ both when written and when read.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5@-2.25@1000", NetworkManager.Vector3toPacketString(new Vector3(1.5f, -2.25f, 1000f), false));
            Assert.Equal(1.5f, NetworkManager.stringToFloat("1.5"));
        }
        finally
        {
            // Done in a finally block because a failed assertion would otherwise leave the German
            // culture set for whatever runs next in this context.
            CultureInfo.CurrentCulture = NetworkManager.TextCulture;
        }
    }

    [Theory]
    [InlineData(true, "1.23@-0.12@100")]
    [InlineData(false, "1.23456@-0.125@100")]
    public void VectorsJoinTheirComponentsWithAtSigns(bool truncate, string text) =>
        Assert.Equal(text, NetworkManager.Vector3toPacketString(new Vector3(1.23456f, -0.125f, 100f), truncate));

    [Fact]
    public void RotationsTravelAsFourFieldsAndReadBack()
    {
        var text = NetworkManager.QuaterniontoPacketString(new Quaternion(0.5f, -0.5f, 0.125f, 0.70711f), true);
        Assert.Equal("0.5@-0.5@0.12@0.71", text);
        // The prefix fills fields 0 to 5, with the position starting at field 3, so the rotation
        // starts at field 6. These are the offsets passed to the two readers below.
        var fields = ("pps@4@stack@1@2@3@" + text).Split('@');
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.12f, 0.71f), NetworkManager.QuaternionFromPacket(fields, 6));
        Assert.Equal(new Vector3(1, 2, 3), NetworkManager.Vector3FromPacket(fields, 3));
    }

    /// <summary>
    /// Each row holds a type prefix with the text after the colon, the expected value and the
    /// expected error, null meaning none. Commas are skipped as group separators wherever they
    /// stand, so "1,5" reads as 15. 2147483648 is one more than an int can hold, and 1e39 is
    /// refused instead of becoming infinity.
    /// </summary>
    public static TheoryData<string, object, string?> ParseCases => new()
    {
        // Booleans: "0", "1", then true/false in any case.
        { "bool:0", false, null },
        { "bool:1", true, null },
        { "bool:TRUE", true, null },
        { "bool:False", false, null },
        { "bool:yes", false, "invalid string to bool yes" },
        { "bool: 1", false, "invalid string to bool  1" },
        // Integers: optional sign and surrounding blanks, 32 bits.
        { "int: 42 ", 42, null },
        { "int:-17", -17, null },
        { "int:12.5", 0, "invalid string to int 12.5" },
        { "int:2147483648", 0, "invalid string to int 2147483648" },
        { "int:", 0, "invalid string to int " },
        // Floats: sign, fraction, exponent, group separators, blanks.
        { "float:1E-05", 0.00001f, null },
        { "float: -2.5e2 ", -250f, null },
        { "float:1,234.5", 1234.5f, null },
        { "float:.5", 0.5f, null },
        { "float:abc", 0f, "invalid string to float abc" },
        { "float:1,5", 15f, null },
        { "float:NaN", 0f, "invalid string to float NaN" },
        { "float:1e39", 0f, "invalid string to float 1e39" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParsingReadsValidTextAndReportsTheRest(string input, object expected, string? error)
    {
        // Splitting at the first colon leaves the rest untouched, including the leading blanks
        // that some rows depend on.
        var colon = input.IndexOf(':');
        var text = input[(colon + 1)..];
        // Each result is boxed as its own type, so the comparison below also fails if a converter
        // returns the right number in the wrong type.
        object actual = input[..colon] switch
        {
            "bool" => NetworkManager.stringToBool(text),
            "int" => NetworkManager.stringToInt(text),
            _ => NetworkManager.stringToFloat(text),
        };
        Assert.Equal(expected, actual);
        // The whole list is compared, so a refused text must be reported exactly once and a valid
        // one not at all.
        Assert.Equal(error == null ? [] : new[] { error }, Errors);
    }

    [Theory]
    [InlineData(0.00001f, 0.00001f)]
    [InlineData(-0.12f, -0.12f)]
    [InlineData(1234567f, 1234567f)]
    [InlineData(3.4e38f, 3.4e38f)]
    [InlineData(123456789f, 123456800f)] // seven digits are kept
    public void WrittenFloatsReadBackToTheNearestFloatOfTheirSevenDigits(float written, float read)
    {
        Assert.Equal(read, NetworkManager.stringToFloat(NetworkManager.FloatToString(written)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A negative number reads as true, so the conversion from int does not look for 1 alone.
    /// </summary>
    [Fact]
    public void BooleansAndIntegersConvertBothWays()
    {
        Assert.Equal(1, NetworkManager.boolToInt(true));
        Assert.Equal(0, NetworkManager.boolToInt(false));
        Assert.True(NetworkManager.intToBool(-3));
        Assert.False(NetworkManager.intToBool(0));
    }

    /// <summary>
    /// The limit itself is excluded: a difference of 0.0099 is equal in either direction, while
    /// 0.01 is not.
    /// </summary>
    [Theory]
    [InlineData(0.009f, true)]
    [InlineData(0.01f, false)]
    [InlineData(-0.0099f, true)]
    public void VectorsCloserThanAHundredthAreEqual(float dx, bool equal) =>
        Assert.Equal(equal, NetworkManager.V3Equal(Vector3.Zero, new Vector3(dx, 0, 0)));

    /// <summary>
    /// A turn by 0.0005 radians leaves the dot product about 0.00000003 short of 1 and passes; a
    /// turn by 0.01 leaves it about 0.0000125 short and fails. The negated quaternion describes the
    /// same rotation, but its dot product is -1, so it counts as different.
    /// </summary>
    [Fact]
    public void RotationsCompareByTheirDotProductAndANegationDiffers()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Assert.True(NetworkManager.QEqual(q, q));
        Assert.True(NetworkManager.QEqual(q, Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.0005f))));
        Assert.False(NetworkManager.QEqual(q, Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f))));
        Assert.False(NetworkManager.QEqual(q, -q));
    }

    /// <summary>
    /// Text ends before the first zero byte even when more bytes follow, and a leading zero gives
    /// an empty string. A byte that is not valid UTF-8 becomes the replacement character and raises
    /// no exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0x00, 0x62 }, "a")]
    [InlineData(new byte[] { 0x75, 0x6E, 0x64, 0x3B }, "und;")]
    [InlineData(new byte[] { 0x4A, 0xC3, 0xB6, 0x72, 0x67 }, "J\u00f6rg")]
    [InlineData(new byte[] { 0x00 }, "")]
    [InlineData(new byte[] { 0x61, 0xFF }, "a\ufffd")]
    public void PayloadsDecodeAsUtf8UpToTheFirstZeroByte(byte[] bytes, string text) =>
        Assert.Equal(text, NetworkManager.StringFromBytes(bytes));

    /// <summary>
    /// Null is answered with false, so callers need no check of their own; twelve letters pass and
    /// thirteen do not.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("a", true)]
    [InlineData("abcdefghijkl", true)]
    [InlineData("abcdefghijklm", false)]
    public void NicknamesHaveOneToTwelveCharacters(string? nickname, bool valid) =>
        Assert.Equal(valid, NetworkManager.IsNicknameValid(nickname));

    [Fact]
    public void TheLocalAddressIsTheFirstIpv4OneOrZeroes()
    {
        Assert.Equal("0.0.0.0", NetworkManager.FirstIPv4([IPAddress.IPv6Loopback]));
        Assert.Equal("192.168.1.7", NetworkManager.FirstIPv4([IPAddress.IPv6Loopback, IPAddress.Parse("192.168.1.7"), IPAddress.Loopback]));
        // The machine's real address varies, so just its form and family are checked; the choice
        // among several addresses is covered by the fixed lists above.
        Assert.True(IPAddress.TryParse(NetworkManager.LocalIPAddress(), out var own));
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, own.AddressFamily);
    }

    [Fact]
    public void AssigningALayerCoversTheActiveTreeAndSkipsInactiveBranches()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var belowHidden = new SceneObject("belowHidden");
        belowHidden.Transform.SetParent(hidden.Transform);
        // Deactivated after the tree is built. belowHidden is not switched off itself, yet it
        // keeps layer 0, because the walk does not descend past its inactive parent.
        hidden.SetActive(false);

        // Establishes the starting state: the two prop layers collide until AssignLayer, as a side
        // effect, makes them ignore each other.
        Assert.False(Physics.GetIgnoreLayerCollision(StaticVars.ClientPropLayer, StaticVars.ServerPropLayer));

        NetworkManager.AssignLayer(root, StaticVars.ServerPropLayer);
        const int l = StaticVars.ServerPropLayer;
        Assert.Equal(new[] { l, l, l, 0, 0 }, new[] { root, child, grandchild, hidden, belowHidden }.Select(o => o.Layer));
        Assert.True(Physics.GetIgnoreLayerCollision(StaticVars.ClientPropLayer, StaticVars.ServerPropLayer));
    }
}
