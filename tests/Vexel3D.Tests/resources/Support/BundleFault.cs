namespace Vexel3D.Tests.Resources.Support;

/// <summary>How the front server answers a bundle.</summary>
public enum BundleFault
{
    /// <summary>Passes the request on to the reference server.</summary>
    None,

    /// <summary>Drops the connection in the middle of the answer: a transport error.</summary>
    Fail,

    /// <summary>Answers 404.</summary>
    NotFound,

    /// <summary>Holds the request until the test releases it, then passes it on.</summary>
    Slow,
}
