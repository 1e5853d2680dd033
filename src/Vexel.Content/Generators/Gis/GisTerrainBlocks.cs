using System.Globalization;
using System.Numerics;
using System.Text;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Generators.Gis;

/// <summary>
/// The terrain of the GIS overview as streamed blocks: one model (height field with its own map image) and one
/// object template per block, and the scene configuration that places a placeholder for every block under
/// "Model/Terrains" of its root, so the overview streams them around the camera's focus.
/// </summary>
public static class GisTerrainBlocks
{
    /// <summary>Asset name of the scene configuration; the GIS configuration lists it first.</summary>
    public const string SceneConfigName = "GIS_Terrain";

    /// <summary>Grid cells along one block edge; the mesh has one more vertex per row and column.</summary>
    public const int CellsPerBlock = 32;

    /// <summary>Pixels along one edge of a block's map image (about 8 units a pixel).</summary>
    public const int MapPixels = 128;

    public static string BlockName(int ix, int iz) => $"Terrain_{ix}_{iz}";

    public static void AddTo(ContentSources sources)
    {
        for (var ix = 0; ix < GisRegion.BlocksPerSide; ix++)
        {
            for (var iz = 0; iz < GisRegion.BlocksPerSide; iz++)
            {
                var name = BlockName(ix, iz);
                sources.Add("Assets/" + name + ".glb", GlbWriter.Write(BuildBlock(ix, iz)));
                sources.Add("Models/Gis/" + name + ".template.json", Template(name));
            }
        }

        sources.Add("Json/Gis/" + SceneConfigName + ".json", SceneConfig());
    }

    /// <summary>The model of one block, centred on the block's centre at height 0.</summary>
    public static ModelData BuildBlock(int ix, int iz)
    {
        var centre = GisRegion.BlockCentre(ix, iz);
        var size = (float)GisRegion.BlockSize;
        var step = size / CellsPerBlock;
        var row = CellsPerBlock + 1;
        var positions = new Vector3[row * row];
        var normals = new Vector3[row * row];
        var uvs = new Vector2[row * row];
        for (var j = 0; j < row; j++)
        {
            for (var i = 0; i < row; i++)
            {
                var localX = (i * step) - (size / 2);
                var localZ = (j * step) - (size / 2);
                var worldX = centre.X + localX;
                var worldZ = centre.Y + localZ;
                var at = (j * row) + i;
                positions[at] = new Vector3(localX, GisRegion.HeightAt(worldX, worldZ), localZ);
                normals[at] = NormalAt(worldX, worldZ, step);
                uvs[at] = new Vector2(i / (float)CellsPerBlock, j / (float)CellsPerBlock);
            }
        }

        var indices = new List<int>(CellsPerBlock * CellsPerBlock * 6);
        for (var j = 0; j < CellsPerBlock; j++)
        {
            for (var i = 0; i < CellsPerBlock; i++)
            {
                var a = (j * row) + i;
                var north = a + row;
                // Seen from above, (a, north, east) winds clockwise: the faces look up.
                indices.AddRange([a, north, a + 1, a + 1, north, north + 1]);
            }
        }

        var model = new ModelData();
        model.Materials.Add(new ModelMaterial
        {
            Name = "Terrain",
            BaseColor = Vector4.One,
            BaseColorImage = MapImage(centre),
        });
        var mesh = new ModelMesh { Name = BlockName(ix, iz) };
        mesh.SubMeshes.Add(new ModelSubMesh { Positions = positions, Normals = normals, Uvs = uvs, Indices = indices.ToArray(), Material = 0 });
        model.Meshes.Add(mesh);
        model.Roots.Add(new ModelNode { Name = "Ground", Mesh = 0 });
        return model;
    }

    private static Vector3 NormalAt(float x, float z, float step)
    {
        var dx = GisRegion.HeightAt(x + step, z) - GisRegion.HeightAt(x - step, z);
        var dz = GisRegion.HeightAt(x, z + step) - GisRegion.HeightAt(x, z - step);
        return Vector3.Normalize(new Vector3(-dx, 2 * step, -dz));
    }

    // Image rows run from the north edge (top) down to the south edge, since texture V points up.
    private static byte[] MapImage(Vector2 centre)
    {
        var size = (float)GisRegion.BlockSize;
        var pixel = size / MapPixels;
        var west = centre.X - (size / 2);
        var north = centre.Y + (size / 2);
        return PngWriter.Write(MapPixels, MapPixels, (px, py) =>
            GisRegion.ColourAt(west + ((px + 0.5f) * pixel), north - ((py + 0.5f) * pixel)));
    }

    private static string Template(string name) =>
        "{\n  \"format\": \"vexel.template\",\n  \"version\": 1,\n  \"root\": { \"name\": \"" + name + "\", \"model\": \"" + name +
        ".glb\", \"meshColliders\": true }\n}\n";

    private static string SceneConfig()
    {
        var text = new StringBuilder();
        text.Append("{\n  \"roadName\": \"示范区域地形\",\n  \"modelRoot\": \"Model\",\n  \"arraySceneObjectRootData\": [\n");
        text.Append("    {\n      \"objName\": \"Terrains\",\n      \"position\": ").Append(Vector(Vector3.Zero));
        text.Append(",\n      \"rotation\": ").Append(Vector(Vector3.Zero)).Append(",\n      \"scale\": ").Append(Vector(Vector3.One));
        text.Append(",\n      \"arraySceneObjectData\": [\n");
        var first = true;
        for (var ix = 0; ix < GisRegion.BlocksPerSide; ix++)
        {
            for (var iz = 0; iz < GisRegion.BlocksPerSide; iz++)
            {
                var centre = GisRegion.BlockCentre(ix, iz);
                text.Append(first ? string.Empty : ",\n");
                first = false;
                text.Append("        { \"assetName\": \"").Append(BlockName(ix, iz)).Append("\", \"position\": ");
                text.Append(Vector(new Vector3(centre.X, 0, centre.Y))).Append(", \"rotation\": ").Append(Vector(Vector3.Zero));
                text.Append(", \"scale\": ").Append(Vector(Vector3.One)).Append(" }");
            }
        }

        text.Append("\n      ]\n    }\n  ],\n  \"arrayPointDataGroup\": [],\n");
        text.Append("  \"rootPosition\": ").Append(Vector(Vector3.Zero)).Append(",\n  \"rootRotation\": ").Append(Vector(Vector3.Zero));
        text.Append(",\n  \"rootScale\": ").Append(Vector(Vector3.One)).Append("\n}\n");
        return text.ToString();
    }

    private static string Vector(Vector3 v) => string.Create(
        CultureInfo.InvariantCulture,
        $"{{ \"x\": {v.X}, \"y\": {v.Y}, \"z\": {v.Z} }}");
}
