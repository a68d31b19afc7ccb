using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tumblewick;

/// <summary>
/// Builds the JSON texts sent to the native side. The literal pieces of the interpolated string
/// go out exactly as written (the native side expects its own layout, odd spaces included);
/// every text value is escaped so that a quote or a line break in a translation cannot break the
/// message; numbers are plain invariant digits.
/// <code>NativeJson.Build($$"""{"category":"{{id}}","score":{{score}}}""")</code>
/// </summary>
public static class NativeJson
{
    public static string Build(ref Handler payload) => payload.ToStringAndClear();

    /// <summary>The text as the inside of a JSON string (no surrounding quotes).</summary>
    public static string Escape(string? value)
    {
        var sb = new StringBuilder();
        AppendEscaped(sb, value);
        return sb.ToString();
    }

    public static void AppendEscaped(StringBuilder sb, string? value)
    {
        if (value == null) return;
        foreach (char c in value)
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
                    // Control characters are not allowed raw; the two line separators break
                    // script-based readers on the native side.
                    if (c < ' ' || c == '\u2028' || c == '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }

    /// <summary>Only texts, whole numbers and booleans can be holes: anything else does not compile.</summary>
    [InterpolatedStringHandler]
    public ref struct Handler
    {
        private StringBuilder? sb;

        public Handler(int literalLength, int formattedCount) => sb = new StringBuilder(literalLength + formattedCount * 16);

        private StringBuilder Sb => sb ??= new StringBuilder();

        public void AppendLiteral(string piece) => Sb.Append(piece);

        public void AppendFormatted(string? value) => AppendEscaped(Sb, value);

        public void AppendFormatted(int value) => Sb.Append(value.ToString(CultureInfo.InvariantCulture));

        public void AppendFormatted(long value) => Sb.Append(value.ToString(CultureInfo.InvariantCulture));

        public void AppendFormatted(bool value) => Sb.Append(value ? "true" : "false");

        internal string ToStringAndClear()
        {
            string s = Sb.ToString();
            sb = null;
            return s;
        }
    }
}
