namespace Vexel3D;

/// <summary>
/// Body of <see cref="QEventID.SendCommand"/> and <see cref="QEventID.ExecuteCommand"/>: a command and at most
/// one parameter. Pooled; going back to the pool does not clear <see cref="data"/>.
/// </summary>
public sealed class APICommandData : IPoolable
{
    public APICommand command;

    public object? data;

    public bool IsRecycled { get; set; }

    public static APICommandData Allocate(APICommand command, object? data = null)
    {
        var record = QObjectPool<APICommandData>.Instance.Allocate();
        record.command = command;
        record.data = data;
        return record;
    }

    public void OnRecycled()
    {
    }

    public void Recycle2Cache() => QObjectPool<APICommandData>.Instance.Recycle(this);
}
