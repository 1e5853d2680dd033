using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>Loads scene documents into a world.</summary>
public static class SceneDocumentLoader
{
    /// <summary>
    /// Loads the scene: in place of the current scenes (destroying every root object that is not persistent) or,
    /// with <paramref name="additive"/>, beside them; then builds its roots into it. Answers an error text, empty
    /// on success. Faults inside single nodes are logged and do not fail the load.
    /// </summary>
    public static string Load(World world, SceneDocument? document, bool additive, IAssetResolver? assets = null)
    {
        if (document is null)
        {
            return "There is no scene document to load.";
        }

        if (world is null)
        {
            return $"Scene {document.Name} cannot load: there is no world.";
        }

        try
        {
            world.MakeCurrent();
            var scene = world.LoadScene(document.Name, additive);
            TemplateInstantiator.BuildRoots(world, document.Roots, assets ?? NoAssets.Instance);
            if (!ReferenceEquals(world.ActiveScene, scene))
            {
                world.SetActiveScene(scene);
            }

            return string.Empty;
        }
        catch (Exception ex)
        {
            Log.Error($"Loading scene {document.Name} failed: {ex}");
            return $"Loading scene {document.Name} failed: {ex.Message}";
        }
    }

    /// <summary>Parses and loads a scene text; an unreadable text answers its reason and changes nothing.</summary>
    public static string Load(World world, string text, bool additive, IAssetResolver? assets = null)
    {
        var document = SceneDocument.Parse(text, out var error);
        return document is null ? $"The scene cannot be read: {error}" : Load(world, document, additive, assets);
    }

    /// <summary>The roots of the world's active scene, for callers that look at what a load built.</summary>
    public static IReadOnlyList<SceneObject> ActiveRoots(World world) => world.ActiveScene.RootObjects;
}
