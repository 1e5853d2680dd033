namespace Vexel.Runtime.Loop;

/// <summary>Points in the frame where runtime facilities run their per-frame work (see <see cref="World"/> for the full order).</summary>
public enum FramePhase
{
    /// <summary>Input is read: pointer, keys, touches, gestures.</summary>
    Input,

    /// <summary>Background results are taken on the main thread: HTTP, asset loads.</summary>
    EarlyUpdate,

    /// <summary>Inside every fixed step, after the behaviours' fixed updates.</summary>
    FixedStep,

    /// <summary>After per-frame tasks have resumed: tweens advance.</summary>
    AfterTasks,

    /// <summary>After late update: UI layout.</summary>
    AfterLateUpdate,

    /// <summary>Drawing.</summary>
    Render,

    /// <summary>After the immediate-mode UI pass: screenshots, presentation.</summary>
    AfterRender,
}
