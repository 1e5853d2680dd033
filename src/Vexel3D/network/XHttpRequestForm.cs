using System.Collections;
using Vexel.Runtime.Net;

namespace Vexel3D.Network;

/// <summary>
/// A form POST ("application/x-www-form-urlencoded") carrying the token: one form field per public field of the data
/// object, in declaration order, named as the field, with the value's text form (empty for an absent value).
/// </summary>
public sealed class XHttpRequestForm : XHttpRequestWithHeader
{
    /// <summary>The form sent.</summary>
    public WebForm wwwForm;

    public XHttpRequestForm(string? url, object? dataObj, IReadOnlyDictionary<string, string>? dictHeader, Action<object?>? success, Action? failure)
        : base(url, dictHeader, success, failure)
    {
        wwwForm = new WebForm();
        if (dataObj is null)
        {
            return;
        }

        foreach (var field in XHttpRecordFields.Of(dataObj.GetType()))
        {
            wwwForm.AddField(field.Name, XHttpRecordFields.TextOf(field.GetValue(dataObj)));
        }
    }

    public override IEnumerator StartRequest() => Run(WebRequest.PostForm(url ?? string.Empty, wwwForm));
}
