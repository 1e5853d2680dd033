using Vexel.Runtime.Assets;

namespace Vexel.Content.Tests.Support;

/// <summary>Where the repository's sources are, for tests that compare or rewrite generated files, and node names of templates.</summary>
public static class SourceTree
{
    /// <summary>The repository folder: the first one above the test's assembly that holds the solution.</summary>
    public static string Repository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vexel3D.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The content sources' folder in the repository.</summary>
    public static string ContentSources() => Path.Combine(Repository(), "src", "Vexel.Content", "Sources");

    /// <summary>Every node name of a template tree, depth first.</summary>
    public static List<string> Names(TemplateNode node)
    {
        var names = new List<string> { node.Name };
        foreach (var child in node.Children)
        {
            names.AddRange(Names(child));
        }

        return names;
    }
}
