using System.Text;

namespace Vexel3D.Network;

/// <summary>
/// A GET carrying the token. The data object's public fields become the query, in declaration order, as
/// name=value pairs joined by "&amp;" and sent as they stand (no escaping: the server reads them so).
/// </summary>
public sealed class XHttpRequestGet : XHttpRequestWithHeader
{
    public XHttpRequestGet(string? url, object? dataObj, IReadOnlyDictionary<string, string>? dictHeader, Action<object?>? success, Action? failure)
        : base(BuildUrl(url, dataObj), dictHeader, success, failure)
    {
    }

    private static string? BuildUrl(string? url, object? dataObj)
    {
        if (dataObj is null)
        {
            return url;
        }

        var fields = XHttpRecordFields.Of(dataObj.GetType());
        if (fields.Length == 0)
        {
            return url;
        }

        var builder = new StringBuilder();
        builder.Append(url).Append('?');
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                builder.Append('&');
            }

            builder.Append(fields[i].Name).Append('=').Append(XHttpRecordFields.TextOf(fields[i].GetValue(dataObj)));
        }

        return builder.ToString();
    }
}
