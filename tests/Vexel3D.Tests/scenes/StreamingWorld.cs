using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Content.Generators;
using Vexel.Runtime.Json;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests;

/// <summary>
/// A world on a stepping clock whose resource manager loads from freshly built bundles in a temporary folder: the
/// scene configurations a test adds, and the generator's small templates (<see cref="Template"/>). Bundles are read
/// on background threads, so waiting for them pumps frames with the bounds of <see cref="ResourceWorld"/>.
/// </summary>
public sealed class StreamingWorld : IDisposable
{
    /// <summary>The template every hand-made configuration places.</summary>
    public static readonly string Template = StreamedSceneGenerator.TemplateName(0);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-streaming-tests", Guid.NewGuid().ToString("N"));
    private readonly ContentSources _sources = new();

    public StreamingWorld()
    {
        for (var kind = 0; kind < 2; kind++)
        {
            _sources.Add("Models/" + StreamedSceneGenerator.TemplateName(kind) + ".template.json", StreamedSceneGenerator.TemplateJson(kind));
            _sources.Add("Assets/" + StreamedSceneGenerator.TemplateName(kind) + ".glb", StreamedSceneGenerator.Model(kind));
        }
    }

    public ResourceWorld Env { get; } = new();

    /// <summary>Adds a configuration text to the content (before <see cref="Start"/>).</summary>
    public StreamingWorld AddConfig(string name, string json)
    {
        _sources.Add("Json/" + name + ".json", json);
        return this;
    }

    public StreamingWorld AddConfig(string name, SceneConfig config) => AddConfig(name, RecordJson.ToJson(config));

    public StreamingWorld AddGenerated(StreamedSceneOptions options)
    {
        StreamedSceneGenerator.AddTo(_sources, options);
        return this;
    }

    /// <summary>Adds whatever a content generator makes (before <see cref="Start"/>).</summary>
    public StreamingWorld Add(Action<ContentSources> generator)
    {
        generator(_sources);
        return this;
    }

    /// <summary>Builds the bundles and initialises the resource manager on them, stepping until it is ready.</summary>
    public StreamingWorld Start()
    {
        var built = new ContentBuilder().BuildTo(_sources, _folder);
        Assert.True(built.Succeeded, string.Join("; ", built.Errors));
        var ready = false;
        XResourceManager.Initialize("file://" + _folder, () => ready = true, null, false);
        Env.PumpUntil(() => ready, "the resource manager to start");
        return this;
    }

    /// <summary>A new streaming manager on its own object.</summary>
    public DynamicSceneManager NewManager(int eachBlockRange = 2000, int insideOffset = 1)
    {
        var manager = new SceneObject("DynamicSceneManager").AddComponent<DynamicSceneManager>();
        manager.EachBlockRange = eachBlockRange;
        manager.InsideOffset = insideOffset;
        return manager;
    }

    /// <summary>Initialises the manager and steps until it is built; answers the placeholders it handed over.</summary>
    public DynamicSceneObject[] Build(DynamicSceneManager manager, params string[] names)
    {
        DynamicSceneObject[]? placeholders = null;
        manager.Initialize(names, p => placeholders = p, error => Assert.Fail(error));
        Env.PumpUntil(() => placeholders is not null, "the scene to be built");
        return placeholders!;
    }

    /// <summary>Steps until no shown placeholder waits for its template any more.</summary>
    public void SettleLoads(DynamicSceneManager manager) =>
        Env.PumpUntil(() => !manager.bIsLoading && XResourceManager.Instance is { IsLoading: false }, "the templates to load");

    /// <summary>A configuration with one group at the origin holding one placeholder of <paramref name="assetName"/> per position.</summary>
    public static SceneConfig ConfigAt(string assetName, params Vector3[] positions) => new()
    {
        modelRoot = "Model",
        arraySceneObjectRootData =
        [
            new SceneObjectRootData
            {
                objName = "Group",
                scale = Vector3.One,
                arraySceneObjectData = positions.Select(p => new SceneObjectData { assetName = assetName, position = p, scale = Vector3.One }).ToArray(),
            },
        ],
    };

    public static SceneConfig ConfigAt(params Vector3[] positions) => ConfigAt(Template, positions);

    public void Dispose()
    {
        Env.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
