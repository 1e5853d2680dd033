namespace Vexel3D.Tests;

/// <summary>A behaviour that records the messages of the IDs it is told to hear.</summary>
public sealed class Recorder : ProbeManager
{
    public List<(int Id, object? Body)> Received { get; } = new();

    public void Hear(QEventID id) => RegisterEvent(id, OnHeard);

    public void Hear(QEventIDCamera id) => RegisterEvent(id, OnHeard);

    /// <summary>Hears every event except the two the bridge itself handles.</summary>
    public void HearAll()
    {
        foreach (var id in Enum.GetValues<QEventID>())
        {
            if (id is not QEventID.SendCommand and not QEventID.ExecuteCommand)
            {
                Hear(id);
            }
        }

        foreach (var id in Enum.GetValues<QEventIDCamera>())
        {
            Hear(id);
        }
    }

    public IEnumerable<int> Ids => Received.Select(r => r.Id);

    private void OnHeard(int key, QMsg msg) => Received.Add((key, msg.Body));
}
