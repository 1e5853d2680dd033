using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Vexel.Server.Store;

/// <summary>
/// The schema steps of one database engine, read from the plain SQL files under Store/Migrations/{engine}/ that
/// travel inside the server assembly. A file is named NNNN_words.sql; versions start at 1 and have no gaps, so a
/// database's recorded version says exactly which files it has run.
/// </summary>
public static partial class SchemaMigrations
{
    /// <summary>The table that records every step a database has run.</summary>
    public const string VERSION_TABLE = "schema_version";

    private const string RESOURCE_PREFIX = "migrations/";

    /// <summary>The steps for <paramref name="engine"/> ("Sqlite", "Postgres"), in version order.</summary>
    public static IReadOnlyList<SchemaMigration> For(string engine)
    {
        var assembly = typeof(SchemaMigrations).Assembly;
        var prefix = RESOURCE_PREFIX + engine + "/";
        var steps = new List<SchemaMigration>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
        {
            var name = resource[prefix.Length..];
            var match = FileName().Match(name);
            if (!match.Success)
            {
                throw new InvalidOperationException("The schema file " + resource + " is not named NNNN_words.sql.");
            }

            steps.Add(new SchemaMigration(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), name, Read(assembly, resource)));
        }

        steps.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i].Version != i + 1)
            {
                throw new InvalidOperationException("The " + engine + " schema files must be numbered 1, 2, 3 ... without gaps; " + steps[i].Name + " breaks the run.");
            }
        }

        if (steps.Count == 0)
        {
            throw new InvalidOperationException("No schema files for " + engine + " are built into the server.");
        }

        return steps;
    }

    private static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"^(\d{4})_[a-z0-9_]+\.sql$")]
    private static partial Regex FileName();
}
