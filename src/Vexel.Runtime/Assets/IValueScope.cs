using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>Resolves references while reading values: objects by path inside the template, assets by name.</summary>
internal interface IValueScope
{
    /// <summary>The object at a slash path below the template's root (empty path: the root).</summary>
    SceneObject? FindObject(string path);

    IAssetResolver Assets { get; }
}
