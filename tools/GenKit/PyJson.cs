using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace GenKit;

/// <summary>An ordered JSON object: keys keep the order they were first set in.</summary>
public sealed class JObj : OrderedDictionary<string, object?>
{
    public JObj() : base(StringComparer.Ordinal) { }
}

/// <summary>
/// JSON text laid out like the content files were first written: an indent of N spaces per level, "," at line ends,
/// ": " after keys, "[]" and "{}" for empty containers, whole numbers without a point and other numbers in their
/// shortest round-trip form ("0.5", "17.6", "1e-05", "1.0" for a whole double). The values are
/// <see cref="JObj"/>, lists, strings, bools, null, integers (int, long) and doubles.
/// </summary>
public static class PyJson
{
    public static string Dump(object? value, int indent, bool asciiOnly)
    {
        var sb = new StringBuilder();
        Write(sb, value, indent, 0, asciiOnly);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? v, int indent, int level, bool ascii)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: Quote(sb, s, ascii); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case BigInteger big: sb.Append(big.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(Repr(d)); break;
            case float f: sb.Append(Repr(f)); break;
            case JObj o:
                if (o.Count == 0) { sb.Append("{}"); break; }
                sb.Append('{');
                bool first = true;
                foreach (var (key, item) in o)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    NewLine(sb, indent, level + 1);
                    Quote(sb, key, ascii);
                    sb.Append(": ");
                    Write(sb, item, indent, level + 1, ascii);
                }
                NewLine(sb, indent, level);
                sb.Append('}');
                break;
            case System.Collections.IEnumerable list:
                var items = list.Cast<object?>().ToList();
                if (items.Count == 0) { sb.Append("[]"); break; }
                sb.Append('[');
                for (int k = 0; k < items.Count; k++)
                {
                    if (k > 0) sb.Append(',');
                    NewLine(sb, indent, level + 1);
                    Write(sb, items[k], indent, level + 1, ascii);
                }
                NewLine(sb, indent, level);
                sb.Append(']');
                break;
            default: throw new ArgumentException("not a JSON value: " + v.GetType().Name);
        }
    }

    private static void NewLine(StringBuilder sb, int indent, int level)
    {
        sb.Append('\n');
        sb.Append(' ', indent * level);
    }

    private static void Quote(StringBuilder sb, string s, bool ascii)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || (ascii && c > '~')) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>The shortest text that reads back as <paramref name="v"/>, with ".0" on whole values and an
    /// exponent ("1e-05", "1.5e+16") below 1e-4 and from 1e16 up.</summary>
    public static string Repr(double v)
    {
        if (double.IsNaN(v)) return "NaN";
        if (double.IsInfinity(v)) return v > 0 ? "Infinity" : "-Infinity";
        if (v == 0) return double.IsNegative(v) ? "-0.0" : "0.0";
        string r = Math.Abs(v).ToString("R", CultureInfo.InvariantCulture);
        int exp = 0;
        int e = r.IndexOfAny(['E', 'e']);
        if (e >= 0)
        {
            exp = int.Parse(r[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            r = r[..e];
        }
        int dot = r.IndexOf('.');
        string digits = dot >= 0 ? r[..dot] + r[(dot + 1)..] : r;
        int point = dot >= 0 ? dot : r.Length;
        int lead = 0;
        while (lead < digits.Length - 1 && digits[lead] == '0') lead++;
        digits = digits[lead..].TrimEnd('0');
        point -= lead;
        if (digits.Length == 0) digits = "0";
        int decpt = point + exp; // v = 0.DIGITS * 10^decpt
        string text;
        if (decpt <= -4 || decpt > 16)
        {
            int x = decpt - 1;
            text = digits[..1] + (digits.Length > 1 ? "." + digits[1..] : "") + "e" + (x < 0 ? "-" : "+") +
                   Math.Abs(x).ToString("00", CultureInfo.InvariantCulture);
        }
        else if (decpt <= 0) text = "0." + new string('0', -decpt) + digits;
        else if (decpt >= digits.Length) text = digits + new string('0', decpt - digits.Length) + ".0";
        else text = digits[..decpt] + "." + digits[decpt..];
        return v < 0 ? "-" + text : text;
    }

    /// <summary>Rounds to <paramref name="places"/> decimals on the exact binary value, halves to even (so 2.675
    /// becomes 2.67, since the double is a little under 2.675).</summary>
    public static double Round(double x, int places)
    {
        if (x == 0 || !double.IsFinite(x)) return x;
        long bits = BitConverter.DoubleToInt64Bits(x);
        bool negative = bits < 0;
        int exp = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exp == 0) exp = 1; else mantissa |= 1L << 52;
        exp -= 1075;
        BigInteger num = mantissa, den = BigInteger.One;
        if (exp > 0) num <<= exp; else den <<= -exp;
        if (places >= 0) num *= BigInteger.Pow(10, places); else den *= BigInteger.Pow(10, -places);
        var q = BigInteger.DivRem(num, den, out var rem);
        var twice = rem * 2;
        if (twice > den || (twice == den && !q.IsEven)) q += 1;
        double r = double.Parse(q.ToString(CultureInfo.InvariantCulture) + "e" + (-places).ToString(CultureInfo.InvariantCulture),
            NumberStyles.Float, CultureInfo.InvariantCulture);
        return negative ? -r : r;
    }

    /// <summary>Rounds to a whole number, halves to even.</summary>
    public static int RoundToInt(double x) => (int)Math.Round(x, MidpointRounding.ToEven);

    /// <summary>Integer division rounding towards negative infinity (-120 / 16 is -8).</summary>
    public static int FloorDiv(int a, int b) => a / b - (a % b != 0 && (a < 0) != (b < 0) ? 1 : 0);

    /// <summary>Reads JSON into the same model: objects keep their key order (a repeated key keeps its first place
    /// and its last value), numbers with a point or an exponent become doubles, the others integers.</summary>
    public static object? Load(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return Convert(doc.RootElement);
    }

    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JObj();
                foreach (var p in e.EnumerateObject()) o[p.Name] = Convert(p.Value);
                return o;
            case JsonValueKind.Array:
                return e.EnumerateArray().Select(Convert).ToList();
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Null: return null;
            case JsonValueKind.Number:
                string raw = e.GetRawText();
                if (raw.IndexOfAny(['.', 'e', 'E']) >= 0) return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                return e.TryGetInt64(out long l) ? (object)l : BigInteger.Parse(raw, CultureInfo.InvariantCulture);
            default: throw new FormatException("unexpected JSON value " + e.ValueKind);
        }
    }
}
