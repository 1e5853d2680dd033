namespace Vexel.Server.Store;

/// <summary>One step of a store's schema: its version (1, 2, ...), the file it came from and the SQL it runs.</summary>
public sealed record SchemaMigration(int Version, string Name, string Sql);
