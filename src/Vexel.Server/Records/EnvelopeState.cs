namespace Vexel.Server.Records;

/// <summary>Outcome codes of the answer envelope; the numbers are the wire values the module knows. There is no 3.</summary>
public enum EnvelopeState
{
    STATE_SUCCESS = 0,
    STATE_INTERNAL = 1,
    STATE_BAD_REQUEST = 2,
    STATE_ACCESS_DB = 4,
    STATE_FORBIDDEN = 5,
}
