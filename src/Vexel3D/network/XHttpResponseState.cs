namespace Vexel3D.Network;

/// <summary>The server's outcome codes in the answer envelope. Only <see cref="STATE_SUCCESS"/> is a success; there is no 3.</summary>
public enum XHttpResponseState
{
    STATE_SUCCESS = 0,
    STATE_INTERNAL = 1,
    STATE_BAD_REQUEST = 2,
    STATE_ACCESS_DB = 4,
    STATE_FORBIDDEN = 5,
}
