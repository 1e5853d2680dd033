namespace Vexel.Server.Store;

/// <summary>A database whose schema this server cannot work with (for example one upgraded by a newer server).</summary>
public sealed class StoreSchemaException : Exception
{
    public StoreSchemaException(string message)
        : base(message)
    {
    }
}
