namespace Vexel.Runtime.Objects;

/// <summary>
/// Which frame callbacks a behaviour type overrides. Only those join the frame loop's lists, so ten thousand
/// behaviours without an update cost nothing per frame.
/// </summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
    Start = 16,
}
