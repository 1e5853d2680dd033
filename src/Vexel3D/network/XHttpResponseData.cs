namespace Vexel3D.Network;

/// <summary>Base of the records an answer's payload is converted into.</summary>
public class XHttpResponseData
{
}
