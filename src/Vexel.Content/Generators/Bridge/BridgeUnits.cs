/*
 * Turns a BridgeLayout into a flat list of boxes, each with a kind, label, centre, full size,
 * material, stage and the number of its pile point or span. Layout walks the pile points first and
 * hands each to AddAbutment or AddPier, then AddSpan fills the stretches between them. The helpers
 * append to the one list and keep no other state. Heights are constants that must agree across
 * helpers: caps end at 11.5, girders fill 11.5 to 13.1 and the pavement ends at DeckTop.
 */
using System.Globalization;
using System.Numerics;

namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// Lays out the units of a bridge in its own space: +Z along the bridge from the start pile, +Y up, the road deck at
/// <see cref="DeckTop"/>. Piers stand at every pile point; the first and last are abutments.
/// </summary>
public static class BridgeUnits
{
    /// <summary>Height of the road surface.</summary>
    public const float DeckTop = 13.4f;

    /// <summary>Height of the pile points, where inspection marks stand: a little above the deck.</summary>
    public const float MarkHeight = 17f;

    /// <summary>Construction stages, in the order the demo progress advances them.</summary>
    public const int Foundations = 0, Piers = 1, Caps = 2, Girders = 3, Joints = 4, Deck = 5;

    /// <summary>
    /// There is one more pile point than spans. Span s lies between points s - 1 and s, so with a
    /// span length of 20, span 1 is centred at 10. Labels repeat between kinds, so only kind and
    /// label together identify a unit.
    /// </summary>
    public static List<BridgeUnit> Layout(BridgeLayout bridge)
    {
        var units = new List<BridgeUnit>();
        var span = bridge.SpanLength;
        for (var i = 0; i <= bridge.Spans; i++)
        {
            var z = i * span;
            if (i == 0 || i == bridge.Spans)
            {
                AddAbutment(units, i, z, i == 0 ? -1 : 1);
            }
            else
            {
                AddPier(units, bridge, i, z);
            }
        }

        for (var s = 1; s <= bridge.Spans; s++)
        {
            AddSpan(units, bridge, s, (s - 0.5f) * span, span);
        }

        return units;
    }

    private static string N(int a) => a.ToString(CultureInfo.InvariantCulture);

    private static string N(int a, int b) => N(a) + "-" + N(b);

    private static void AddAbutment(List<BridgeUnit> units, int i, float z, int outward)
    {
        // Multiplying by outward mirrors the offsets, so both ends extend away from the bridge.
        // The boxes stack without gaps: 0 to 2, 2 to 10, then the cap from 10 to 11.5.
        units.Add(new(BridgeUnitKind.JC, N(i), new Vector3(0, 1, z + (outward * 1.5f)), new Vector3(13, 2, 6), BridgeMaterials.Pile, Foundations, i));
        units.Add(new(BridgeUnitKind.TS, N(i), new Vector3(0, 6, z + (outward * 0.5f)), new Vector3(12, 8, 2), BridgeMaterials.Concrete, Piers, i));
        units.Add(new(BridgeUnitKind.EQ, N(i, 1), new Vector3(-5.7f, 6.5f, z + (outward * 3.5f)), new Vector3(0.6f, 9, 5), BridgeMaterials.Concrete, Piers, i));
        units.Add(new(BridgeUnitKind.EQ, N(i, 2), new Vector3(5.7f, 6.5f, z + (outward * 3.5f)), new Vector3(0.6f, 9, 5), BridgeMaterials.Concrete, Piers, i));
        units.Add(new(BridgeUnitKind.TM, N(i), new Vector3(0, 10.75f, z), new Vector3(12, 1.5f, 3), BridgeMaterials.CapBeam, Caps, i));
    }

    private static void AddPier(List<BridgeUnit> units, BridgeLayout bridge, int i, float z)
    {
        for (var k = 0; k < bridge.PilesPerPier; k++)
        {
            // Parity picks the side in x and the half of the index picks the side in z: 0 to 3
            // give (-2.5, -1.8), (2.5, -1.8), (-2.5, 1.8), (2.5, 1.8). These are the only four
            // places.
            var x = (k % 2 == 0 ? -1 : 1) * 2.5f;
            var dz = (k / 2 == 0 ? -1 : 1) * 1.8f;
            units.Add(new(BridgeUnitKind.ZJ, N(i, k + 1), new Vector3(x, -1, z + dz), new Vector3(1.4f, 6, 1.4f), BridgeMaterials.Pile, Foundations, i));
        }

        units.Add(new(BridgeUnitKind.CT, N(i), new Vector3(0, 2, z), new Vector3(8, 2, 5.6f), BridgeMaterials.Concrete, Foundations, i));
        for (var k = 0; k < bridge.ColumnsPerPier; k++)
        {
            // A single column is centred apart, since the spacing formula would divide zero by
            // zero. Three columns stand at -3, 0 and 3.
            var x = bridge.ColumnsPerPier == 1 ? 0 : -3 + (6f * k / (bridge.ColumnsPerPier - 1));
            units.Add(new(BridgeUnitKind.DZ, N(i, k + 1), new Vector3(x, 6.5f, z), new Vector3(1.6f, 7, 1.6f), BridgeMaterials.Concrete, Piers, i));
        }

        units.Add(new(BridgeUnitKind.XL, N(i), new Vector3(0, 6.5f, z), new Vector3(4.4f, 1, 1), BridgeMaterials.Concrete, Piers, i));
        units.Add(new(BridgeUnitKind.GL, N(i), new Vector3(0, 10.75f, z), new Vector3(12, 1.5f, 2.4f), BridgeMaterials.CapBeam, Caps, i));
        // The first test keeps a zero interval out of the remainder, which would throw. An
        // interval of 3 over 12 spans picks piers 3, 6 and 9.
        if (bridge.CastInPlaceEvery > 0 && i % bridge.CastInPlaceEvery == 0)
        {
            units.Add(new(BridgeUnitKind.XJL, N(i), new Vector3(0, 12.3f, z), new Vector3(11.6f, 1.6f, 1.6f), BridgeMaterials.Concrete, Joints, i));
        }
    }

    private static void AddSpan(List<BridgeUnit> units, BridgeLayout bridge, int s, float z, float span)
    {
        // Leaves 0.8 free at each end, so neighbouring spans are 1.6 apart over a pier, the length
        // of the cast-in-place box there.
        var length = span - 1.6f;
        if (bridge.SteelSpans.Contains(s))
        {
            units.Add(new(BridgeUnitKind.GXL, N(s), new Vector3(0, 12.1f, z), new Vector3(11, 2, length), BridgeMaterials.Steel, Girders, s));
        }
        else
        {
            // Four girders give a pitch of 2.9: centres at -4.35, -1.45, 1.45 and 4.35, each 2.2
            // wide, with 0.7 wide joints at -2.9, 0 and 2.9 closing the gaps. The pitch must stay
            // above 0.7, so at most 16 girders fit.
            var pitch = 11.6f / bridge.GirdersPerSpan;
            for (var k = 0; k < bridge.GirdersPerSpan; k++)
            {
                var x = -5.8f + (pitch * (k + 0.5f));
                units.Add(new(BridgeUnitKind.YZL, N(s, k + 1), new Vector3(x, 12.3f, z), new Vector3(pitch - 0.7f, 1.6f, length), BridgeMaterials.Girder, Girders, s));
            }

            for (var k = 1; k < bridge.GirdersPerSpan; k++)
            {
                var x = -5.8f + (pitch * k);
                units.Add(new(BridgeUnitKind.SJF, N(s, k), new Vector3(x, 12.9f, z), new Vector3(0.7f, 0.4f, length), BridgeMaterials.WetJoint, Joints, s));
            }
        }

        units.Add(new(BridgeUnitKind.QM, N(s), new Vector3(0, DeckTop - 0.15f, z), new Vector3(12, 0.3f, span), BridgeMaterials.Pavement, Deck, s));
    }
}
