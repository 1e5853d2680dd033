/*
 * Collects generated content into one ContentSources. AddTo names the test bridge's two files
 * itself, while each other generator receives the sources and picks its own paths; the GIS
 * terrain, for one, also writes under "Models/Gis/" and "Json/Gis/".
 */
using Vexel.Content.Builder;
using Vexel.Content.Generators.Beam;
using Vexel.Content.Generators.Gis;
using Vexel.Content.Generators.Tunnel;

namespace Vexel.Content.Generators;

/// <summary>The model generators whose output joins the sources as embedded files under "Assets/".</summary>
public static class ContentGenerators
{
    public static void AddTo(ContentSources sources)
    {
        sources.Add("Assets/" + TestBridgeModel.FileName, TestBridgeModel.Generate());
        sources.Add("Assets/" + TestBridgeModel.GlassImage, TestBridgeModel.Glass());
        GisTerrainBlocks.AddTo(sources);
        LocationIcons.AddTo(sources);
        TunnelModel.AddTo(sources);
        BeamYardModel.AddTo(sources);
        Bridge.BridgeModel.AddTo(sources);
        Bridge.BridgeImages.AddTo(sources);
    }
}
