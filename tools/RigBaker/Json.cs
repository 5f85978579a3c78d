/*
 * Turns a tree of values into JSON text whose number forms and key order stay stable. A caller
 * fills JObj objects, lists and plain values, then hands the root to JsonOut.Write, which walks it
 * recursively into one StringBuilder, choosing the form by each value's runtime type. Real numbers
 * go through Num, whose text shows whether they are whole or real.
 */
using System.Globalization;
using System.Text;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// A number that remembers whether it is whole (written "3") or real (written "3.0"), so the baked files keep
/// the exact form they have always had and diff cleanly.
/// </summary>
public readonly record struct Num(double V, bool IsInt)
{
    public static implicit operator Num(int v) => new(v, true);
    public static implicit operator Num(double v) => new(v, false);
    /// <summary>
    /// The result is whole only when both operands are: 1 + 2 writes "3", but 1 + 2.0 writes "3.0".
    /// </summary>
    public static Num operator +(Num a, Num b) => new(a.V + b.V, a.IsInt && b.IsInt);
    public static Num operator -(Num a, Num b) => new(a.V - b.V, a.IsInt && b.IsInt);
    public static Num operator -(Num a) => new(-a.V, a.IsInt);
    public static Num operator *(Num a, Num b) => new(a.V * b.V, a.IsInt && b.IsInt);
    /// <summary>
    /// A quotient is real even when it divides evenly, so 6 / 3 writes "2.0".
    /// </summary>
    public static Num operator /(Num a, Num b) => new(a.V / b.V, false);

    /// <summary>Rounding to <paramref name="digits"/> places; whole numbers stay whole.</summary>
    public Num Round(int digits) => IsInt ? this : new Num(Math.Round(V, digits, MidpointRounding.ToEven), false);

    public override string ToString()
    {
        if (IsInt) return ((long)V).ToString(CultureInfo.InvariantCulture);
        // The "0" format drops the fraction, so ".0" is added to mark the number as real. From
        // 1e16 up, the round-trip form below is used instead.
        if (V == Math.Floor(V) && Math.Abs(V) < 1e16) return V.ToString("0", CultureInfo.InvariantCulture) + ".0";
        return V.ToString("R", CultureInfo.InvariantCulture);
    }
}

/// <summary>An object whose keys keep the order they were added in.</summary>
public sealed class JObj : List<KeyValuePair<string, object>>
{
    public object this[string key]
    {
        set
        {
            var i = FindIndex(kv => kv.Key == key);
            // Setting an existing key replaces its value in place, so it keeps its first position;
            // a new key goes last.
            if (i >= 0) this[i] = new(key, value); else Add(new(key, value));
        }
    }
}

/// <summary>Writes JSON laid out one value a line, indented by one space a level.</summary>
public static class JsonOut
{
    public static string Write(object value)
    {
        var sb = new StringBuilder();
        Value(sb, value, 0);
        return sb.ToString();
    }

    private static void Value(StringBuilder sb, object v, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case string s: Str(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case Num n: sb.Append(n.ToString()); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(((Num)d).ToString()); break;
            // This must come before the IEnumerable case, since a JObj is also a list; strings are
            // enumerable too and are caught earlier still.
            case JObj o:
                if (o.Count == 0) { sb.Append("{}"); break; }
                sb.Append("{\n");
                for (var k = 0; k < o.Count; k++)
                {
                    sb.Append(' ', depth + 1);
                    Str(sb, o[k].Key);
                    sb.Append(": ");
                    Value(sb, o[k].Value, depth + 1);
                    sb.Append(k + 1 < o.Count ? ",\n" : "\n");
                }
                sb.Append(' ', depth).Append('}');
                break;
            case System.Collections.IEnumerable list:
                var items = list.Cast<object>().ToList();
                if (items.Count == 0) { sb.Append("[]"); break; }
                sb.Append("[\n");
                for (var k = 0; k < items.Count; k++)
                {
                    sb.Append(' ', depth + 1);
                    Value(sb, items[k], depth + 1);
                    sb.Append(k + 1 < items.Count ? ",\n" : "\n");
                }
                sb.Append(' ', depth).Append(']');
                break;
            // Types without a case, such as float or long, end here, so convert them to Num, int
            // or double first.
            default: throw new ArgumentException("cannot write " + v.GetType());
        }
    }

    private static void Str(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            if (c == '"') sb.Append("\\\"");
            else if (c == '\\') sb.Append("\\\\");
            else if (c == '\n') sb.Append("\\n");
            else if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        sb.Append('"');
    }
}
