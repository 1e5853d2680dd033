using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Tests.Assets;

public enum ProbeMode
{
    Off,
    Slow,
    Fast,
}

public struct ProbeColour
{
    public float R;
    public float G;
    public float B;
    public float A;
}

[Serializable]
public sealed class ProbeItem
{
    public string Label = string.Empty;
    public int Count;
}

/// <summary>A value that is no engine object, made from an asset by an adapter (as UI textures and fonts are).</summary>
public interface IProbeLabel
{
    string Text { get; }
}

public sealed class ProbeLabel(string text) : IProbeLabel
{
    public string Text => text;
}

/// <summary>A behaviour with one member of every kind a template can set, and a record of its creation hook.</summary>
public sealed class TemplateProbe : Behaviour
{
    public int Count;
    public float Speed;
    public double Precise;
    public long Big;
    public string Title = string.Empty;
    public bool Flag;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public ProbeColour Tint;
    public ProbeMode Mode;
    public List<int> Numbers = new();
    public string[] Words = [];
    public List<ProbeItem> Items = new();
    public SceneObject? Target;
    public Transform? TargetTransform;
    public TemplateProbe? Peer;
    public TextAsset? Notes;

    [SavedField]
    private int _secret;

    [NonSerialized]
    public int AwakeCount;

    [NonSerialized]
    public bool TargetSetInAwake;

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    /// <summary>Set from a text asset through an adapter.</summary>
    public IProbeLabel? Label { get; set; }

    /// <summary>A property, settable by name from a document.</summary>
    public int Doubled
    {
        get => Count * 2;
        set => Count = value / 2;
    }

    protected override void Awake()
    {
        AwakeCount++;
        TargetSetInAwake = Target is not null;
    }
}

/// <summary>A plain component (no behaviour) for templates.</summary>
public sealed class TemplateMarker : Component
{
    public string Label = string.Empty;
}

/// <summary>A kind of transform with placement values of its own, as a rect transform has.</summary>
public sealed class ProbeRectTransform : Transform
{
    [SavedField]
    private Vector2 _anchorMin;

    // Only template documents set it, through reflection.
#pragma warning disable CS0649
    [SavedField]
    private float _rotationHint;
#pragma warning restore CS0649

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 SizeDelta { get; set; }

    public float RotationHint => _rotationHint;
}

/// <summary>Assets by name, for documents built in tests.</summary>
public sealed class DictionaryResolver : IAssetResolver
{
    public Dictionary<string, EngineObject> Assets { get; } = new();

    public EngineObject? ResolveAsset(string name, Type expectedType) =>
        Assets.TryGetValue(name, out var asset) && expectedType.IsInstanceOfType(asset) ? asset : null;
}

internal static class ProbeTypes
{
    public static void Register()
    {
        TemplateTypeRegistry.RegisterAssembly(typeof(TemplateProbe).Assembly);
        TemplateAssetAdapters.Register(typeof(ProbeLabel), typeof(TextAsset), asset => new ProbeLabel(((TextAsset)asset).Text));
    }
}
