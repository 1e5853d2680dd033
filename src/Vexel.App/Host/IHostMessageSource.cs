namespace Vexel.App.Host;

/// <summary>
/// Where host-to-module messages wait until the main thread hands them to the bridge: the standard-input
/// reader of a real host, or the in-process demo host.
/// </summary>
public interface IHostMessageSource
{
    /// <summary>Messages waiting (any thread may add to them).</summary>
    int Pending { get; }

    /// <summary>Takes the oldest waiting message.</summary>
    bool TryTake(out string message);

    /// <summary>Told of every message as it is handed to the bridge.</summary>
    void Delivered(string message);
}
