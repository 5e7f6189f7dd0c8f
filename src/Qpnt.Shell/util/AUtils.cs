using System.Reflection;
using System.Text;

/// <summary>Diagnostics that render objects for reading in a log.</summary>
public static class AUtils
{
    /// <summary>
    /// An object, typically a protocol message, as indented text: its type, then one line per
    /// public property (public fields for value types). A reply head prints on one line; a game
    /// message seen through its adaptor prints as its own block, one tab deeper.
    /// </summary>
    public static string PrintInfo(object? obj, int dep)
    {
        if (obj is null) return "null";
        var indent = new string('\t', Math.Max(0, dep));
        var type = obj.GetType();
        var sb = new StringBuilder().Append(type.Name).Append(":{");
        if (type.IsValueType)
        {
            sb.Append("\n\t").Append(indent).Append(obj);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                sb.Append("\n\t").Append(indent).Append(f.Name).Append('=').Append(f.GetValue(obj)?.ToString() ?? "");
        }
        else
        {
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            {
                if (p.Name == "Parser" || p.GetIndexParameters().Length > 0 || p.GetGetMethod() is null) continue;
                var value = p.GetValue(p.GetGetMethod()!.IsStatic ? null : obj, BindingFlags.DoNotWrapExceptions, null, null, null);
                var t = value?.ToString() ?? "";
                sb.Append("\n\t").Append(indent).Append(p.Name).Append('=');
                if (t == "CommonRsp.RspHead")
                    sb.Append(PrintInfo(value, dep + 1).Replace("\n", "").Replace("\t", ""));
                else if (t == "Adapt_IMessage+Adaptor")
                    sb.Append(PrintInfo(value, dep + 1));
                else if (t.Contains("Google.Protobuf.Collections.RepeatedField", StringComparison.Ordinal))
                    sb.Append(t).Append(0);
                else
                    sb.Append(t);
            }
        }
        return sb.Append('\n').Append(indent).Append('}').ToString();
    }
}
