using System.Text;

namespace PracticePlayer.Platform.Json;

/// <summary>
/// Writes the app's JSON layout: "{ " then each member on its own line indented two blanks per
/// level, members ending ", ", and the closing bracket on a new line at the members' indentation.
/// Keys go out as they are and strings escape backslash, quote and \b \t \n \f \r; the other
/// control characters, and in keys quote and backslash too, are escaped as well, since written raw
/// they make the whole file unreadable and a store that saved one would be lost at the next start.
/// A tree nested deeper than the parser reads (which only code can build) is refused with a
/// <see cref="FormatException"/>: its text could not be read back, and writing it would overflow the stack.
/// </summary>
public static class JSONWriter
{
    public static string Write(JSONNode node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 1);
        return sb.ToString();
    }

    /// <summary>The same values on one line, for request bodies.</summary>
    public static string WriteCompact(JSONNode node)
    {
        var sb = new StringBuilder();
        WriteCompact(sb, node, 1);
        return sb.ToString();
    }

    private static void CheckDepth(int level)
    {
        if (level > JSONNode.MaxDepth) throw new FormatException($"the JSON tree is nested deeper than {JSONNode.MaxDepth} levels");
    }

    private static void Write(StringBuilder sb, JSONNode node, int level)
    {
        switch (node.Kind)
        {
            case JSONKind.Object:
            {
                CheckDepth(level);
                sb.Append("{ ");
                var first = true;
                foreach (var m in node.Members)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append('\n');
                    Indent(sb, level);
                    AppendQuoted(sb, m.Key);
                    sb.Append(": ");
                    Write(sb, m.Value, level + 1);
                }
                sb.Append('\n');
                Indent(sb, level);
                sb.Append('}');
                break;
            }
            case JSONKind.Array:
            {
                CheckDepth(level);
                sb.Append("[ ");
                var first = true;
                foreach (var c in node.Children)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append('\n');
                    Indent(sb, level);
                    Write(sb, c, level + 1);
                }
                sb.Append('\n');
                Indent(sb, level);
                sb.Append(']');
                break;
            }
            default:
                WriteScalar(sb, node);
                break;
        }
    }

    private static void WriteCompact(StringBuilder sb, JSONNode node, int level)
    {
        switch (node.Kind)
        {
            case JSONKind.Object:
                CheckDepth(level);
                sb.Append('{');
                var first = true;
                foreach (var m in node.Members)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    AppendQuoted(sb, m.Key);
                    sb.Append(':');
                    WriteCompact(sb, m.Value, level + 1);
                }
                sb.Append('}');
                break;
            case JSONKind.Array:
                CheckDepth(level);
                sb.Append('[');
                var f = true;
                foreach (var c in node.Children)
                {
                    if (!f) sb.Append(',');
                    f = false;
                    WriteCompact(sb, c, level + 1);
                }
                sb.Append(']');
                break;
            default:
                WriteScalar(sb, node);
                break;
        }
    }

    private static void WriteScalar(StringBuilder sb, JSONNode node)
    {
        switch (node.Kind)
        {
            case JSONKind.String: AppendQuoted(sb, node.Value); break;
            case JSONKind.Number: sb.Append(node.Value); break;
            case JSONKind.Boolean: sb.Append(node.AsBool ? "true" : "false"); break;
            default: sb.Append("null"); break;
        }
    }

    private static void Indent(StringBuilder sb, int level) => sb.Append(' ', 2 * level);

    /// <summary>Quotes a string: the listed escapes, other control characters as \u00XX, everything else as it is.</summary>
    public static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (ch < ' ') sb.Append("\\u").Append(((int)ch).ToString("x4"));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}
