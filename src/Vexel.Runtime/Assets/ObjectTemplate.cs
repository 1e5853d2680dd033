using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// An object template asset: a template document together with the assets its values name. Each
/// <see cref="Instantiate"/> builds a fresh object tree from the document; the template itself holds no scene
/// objects. Main thread only.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    public ObjectTemplate(TemplateDocument document, IAssetResolver? assets = null, string? assetName = null)
    {
        Document = document ?? throw new ArgumentNullException(nameof(document));
        Assets = assets ?? NoAssets.Instance;
        Name = document.Name;
        AssetName = assetName ?? document.Name;
    }

    public TemplateDocument Document { get; }

    /// <summary>Where the document's <c>$asset</c> names and template instances are looked up.</summary>
    public IAssetResolver Assets { get; }

    /// <summary>The name of the asset in its bundle (or among the packaged resources).</summary>
    public string AssetName { get; }

    /// <summary>
    /// Builds the tree under a parent (or as a root of the active scene), sets every value, then runs the creation
    /// hooks of its behaviours, parents before children, as adding components does. The root is named as the
    /// template followed by "(Clone)", as copies are. Answers null (logging why) when the template is destroyed
    /// or no world runs on this thread.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null)
    {
        if (IsDestroyed)
        {
            Logging.Log.Error($"Cannot instantiate the template {Name}: it has been unloaded.");
            return null;
        }

        var world = World.Current;
        if (world is null)
        {
            Logging.Log.Error($"Cannot instantiate the template {Name}: no world runs on this thread.");
            return null;
        }

        var root = TemplateInstantiator.Instantiate(world, this, parent, TemplateInstantiator.NoNameOverride);
        if (root is not null)
        {
            root.Name = Document.Name + "(Clone)";
        }

        return root;
    }

    internal override void DestroyNow() => MarkDestroyed();
}
