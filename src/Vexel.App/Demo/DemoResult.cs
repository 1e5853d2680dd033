using Vexel.App.Host;
using Vexel.Runtime.Net;
using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.App.Demo;

/// <summary>What a finished demo run leaves behind, for the caller (and tests) to look at.</summary>
public sealed record DemoResult(int ExitCode, string? ServerBaseUrl, DemoHost? Host, long Frames, bool ServerStopped);
