using System.Text.Json;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>A dataset folder that cannot be read; the message names the file and what is wrong.</summary>
public sealed class DatasetException : Exception
{
    public DatasetException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
