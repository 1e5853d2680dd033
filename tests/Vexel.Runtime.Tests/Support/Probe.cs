/*
 * Records the lifecycle hooks a behaviour receives, in the order they arrive, so a test can
 * compare that order with the expected lines.
 */
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Tests.Support;

/// <summary>A behaviour that writes every hook it receives into a shared journal, as "name.Hook".</summary>
public class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "probe";

    public Action<Probe>? OnUpdateDo { get; set; }

    /// <summary>
    /// Awake and OnEnable run while the component is being added, so they use the default label and
    /// the probe's own list unless those are replaced afterwards.
    /// </summary>
    protected override void Awake() => Journal.Add($"{Label}.Awake");

    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected override void Start() => Journal.Add($"{Label}.Start");

    protected override void Update()
    {
        Journal.Add($"{Label}.Update");
        // Runs after the Update line is written, so anything the callback causes to be logged
        // comes after it.
        OnUpdateDo?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");

    protected override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");

    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");

    protected override void OnApplicationQuit() => Journal.Add($"{Label}.OnApplicationQuit");
}
