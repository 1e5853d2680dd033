using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests.Bridge;

/// <summary>Copies of the bridge panel templates from the content sources, bound to their panels as the UI manager binds them.</summary>
public static class BridgeTemplates
{
    private static readonly Lazy<ContentSources> Sources = new(ContentSources.Default);

    public static SceneObject Instantiate(string name)
    {
        var text = System.Text.Encoding.UTF8.GetString(Sources.Value.Files["Templates/" + name + ".template.json"]);
        var document = TemplateDocument.Parse(text, out var error) ?? throw new InvalidOperationException(error);
        return new ObjectTemplate(document).Instantiate() ?? throw new InvalidOperationException(name + " did not instantiate.");
    }

    /// <summary>A panel made from its template and initialised with the data, outside the UI manager.</summary>
    public static T Panel<T>(string name, IUIData? data = null)
        where T : UIPanel
    {
        var panel = XCommonUtility.BindComponentAutomatically<T>(Instantiate(name))!;
        panel.Init(data);
        return panel;
    }
}
