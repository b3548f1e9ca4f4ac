using System.Globalization;
using System.Net;
using System.Text;

namespace Nexal;

/// <summary>Text helpers.</summary>
public static class RUtils
{
    private static readonly object BufferLock = new();
    private static readonly StringBuilder Buffer = new(64);

    /// <summary>Composite formatting ("{0}", "{1}", ...) through one shared buffer; safe from any thread.</summary>
    public static string FormatString(string format, params ReadOnlySpan<object?> args)
    {
        lock (BufferLock)
        {
            Buffer.Clear();
            Buffer.AppendFormat(CultureInfo.InvariantCulture, format, args);
            return Buffer.ToString();
        }
    }

    /// <summary>Percent-encodes <paramref name="s"/> for a URL query, with spaces as "%20".</summary>
    public static string escapeStringToUrl(string s) => WebUtility.UrlEncode(s).Replace("+", "%20");
}
