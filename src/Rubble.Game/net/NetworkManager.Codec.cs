using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// The text forms of numbers, booleans, vectors and rotations on the wire, and the small helpers the network code
// shares. Every number is written and read with the en-US forms whatever the thread's culture.
public sealed partial class NetworkManager
{
    /// <summary>The culture of every number text in the game: "." decimal point, no grouping.</summary>
    public static readonly CultureInfo TextCulture = CultureInfo.GetCultureInfo("en-US");

    private static readonly NumberFormatInfo Numbers = TextCulture.NumberFormat;

    /// <summary>Rounds to two decimals, the world's shared precision (<see cref="Precision.Truncate(float)"/>).</summary>
    public static float Truncate(float v) => Precision.Truncate(v);

    public static Vector3 Truncate(Vector3 v) => Precision.Truncate(v);

    /// <summary>Each component rounded; the result is not re-normalised.</summary>
    public static Quaternion Truncate(Quaternion q) => Precision.Truncate(q);

    /// <summary>The general format with at most 7 significant digits: "3", "1.23", "1E-05", "1.234568E+08".</summary>
    public static string FloatToString(float v) => Normalised(v).ToString("G7", Numbers);

    /// <summary>Writes the text form of <paramref name="v"/> into <paramref name="text"/>.</summary>
    public static void AppendFloat(StringBuilder text, float v)
    {
        Span<char> digits = stackalloc char[24];
        Normalised(v).TryFormat(digits, out var written, "G7", Numbers);
        text.Append(digits[..written]);
    }

    // Negative zero prints as "0", like every other zero. What is no number (NaN, an infinity) prints as "0" too, the
    // value every receiver reads for one: no message carries "∞" or "NaN".
    internal static float Normalised(float v) => v == 0 || !float.IsFinite(v) ? 0f : v;

    /// <summary>x@y@z, each component rounded first when <paramref name="truncate"/> is set.</summary>
    public static string Vector3toPacketString(Vector3 v, bool truncate)
    {
        var text = new StringBuilder(32);
        AppendVector3(text, v, truncate);
        return text.ToString();
    }

    /// <summary>x@y@z@w, each component rounded first when <paramref name="truncate"/> is set.</summary>
    public static string QuaterniontoPacketString(Quaternion q, bool truncate)
    {
        if (truncate) q = Truncate(q);
        var text = new StringBuilder(40);
        AppendVector3(text, new Vector3(q.X, q.Y, q.Z), false);
        text.Append('@');
        AppendFloat(text, q.W);
        return text.ToString();
    }

    internal static void AppendVector3(StringBuilder text, Vector3 v, bool truncate)
    {
        if (truncate) v = Truncate(v);
        AppendFloat(text, v.X);
        text.Append('@');
        AppendFloat(text, v.Y);
        text.Append('@');
        AppendFloat(text, v.Z);
    }

    public static Vector3 Vector3FromPacket(string[] fields, int begin) =>
        new(stringToFloat(fields[begin]), stringToFloat(fields[begin + 1]), stringToFloat(fields[begin + 2]));

    public static Quaternion QuaternionFromPacket(string[] fields, int begin) =>
        new(stringToFloat(fields[begin]), stringToFloat(fields[begin + 1]), stringToFloat(fields[begin + 2]), stringToFloat(fields[begin + 3]));

    /// <summary>"0" and "1", then "false" and "true" in any letter case; anything else reports an error and reads false.</summary>
    public static bool stringToBool(string text)
    {
        switch (text)
        {
            case "0":
                return false;
            case "1":
                return true;
        }
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        Error("invalid string to bool " + text);
        return false;
    }

    /// <summary>A 32-bit decimal integer with optional sign and surrounding blanks; anything else reports an error and reads 0.</summary>
    public static int stringToInt(string text)
    {
        if (TryParseInt(text, out var n)) return n;
        Error("invalid string to int " + text);
        return 0;
    }

    /// <summary>
    /// A decimal number with optional sign, fraction, exponent, "," group separators and surrounding blanks, to
    /// the nearest float. Anything else, and values too large for a float (NaN and infinities included), report an
    /// error and read 0: a received number never poisons a position.
    /// </summary>
    public static float stringToFloat(string text)
    {
        if (TryParseFloat(text, out var v)) return v;
        Error("invalid string to float " + text);
        return 0;
    }

    /// <summary>The integer form of <see cref="stringToInt"/>, without a report.</summary>
    public static bool TryParseInt(string text, out int n) => int.TryParse(text, NumberStyles.Integer, Numbers, out n);

    /// <summary>The float form of <see cref="stringToFloat"/>, without a report; non-finite values do not parse.</summary>
    public static bool TryParseFloat(string text, out float v)
    {
        if (float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Numbers, out v) && float.IsFinite(v)) return true;
        v = 0;
        return false;
    }

    public static int boolToInt(bool b) => b ? 1 : 0;

    public static bool intToBool(int i) => i != 0;

    /// <summary>Closer than 0.01.</summary>
    public static bool V3Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 0.0001f;

    /// <summary>Exactly equal, or a four-component dot product above 0.999999 (so q and -q differ).</summary>
    public static bool QEqual(Quaternion a, Quaternion b) => a == b || Quaternion.Dot(a, b) > 0.999999f;

    /// <summary>
    /// A received payload as text, up to the first zero byte. Payloads are UTF-8 (all keywords and numbers are
    /// ASCII); a malformed sequence reads as U+FFFD rather than failing.
    /// </summary>
    public static string StringFromBytes(ReadOnlySpan<byte> bytes)
    {
        var end = bytes.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? bytes : bytes[..end]);
    }

    /// <summary>1 to 12 characters.</summary>
    public static bool IsNicknameValid(string? nickname) => nickname is { Length: > 0 and < 13 };

    /// <summary>The first IPv4 address of this device's host name, for display; "0.0.0.0" when there is none.</summary>
    public static string LocalIPAddress()
    {
        try
        {
            return FirstIPv4(Dns.GetHostEntry(Dns.GetHostName()).AddressList);
        }
        catch (SocketException)
        {
            return FirstIPv4([]);
        }
    }

    internal static string FirstIPv4(IEnumerable<IPAddress> addresses) =>
        addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString() ?? "0.0.0.0";

    /// <summary>Sets the layer of the object and of every active object below it; inactive ones and what they hold are skipped.</summary>
    public static void AssignLayer(SceneObject obj, int layer)
    {
        // A host's scene holds the server's copy and the replica of every object: they must pass through each other.
        Physics.IgnoreLayerCollision(StaticVars.ClientPropLayer, StaticVars.ServerPropLayer);
        SetLayer(obj, layer);
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) SetLayer(child, layer);
        }
    }
}
