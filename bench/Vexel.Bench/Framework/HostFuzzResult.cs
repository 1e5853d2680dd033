/*
 * Carries the outcome of one fuzz run, which passes only if no exception escaped and the bridge
 * still worked; FirstEscape stays null without an escape.
 */
namespace Vexel.Bench.Framework;

/// <summary>What a fuzz run found.</summary>
public readonly record struct HostFuzzResult(int Messages, int Escaped, bool BridgeWorksAfter, string? FirstEscape)
{
    public bool Passed => Escaped == 0 && BridgeWorksAfter;

    public override string ToString() =>
        $"{Messages} messages, {Escaped} exceptions escaped, bridge works afterwards: {BridgeWorksAfter}" + (FirstEscape is null ? string.Empty : $"; first escape: {FirstEscape}");
}
