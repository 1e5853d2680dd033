namespace Vexel3D.Tests.Resources.Support;

/// <summary>Base of tests that load from the test content on a bundle server of their own, in a world of their own.</summary>
public abstract class ServedResourceTests : IDisposable
{
    protected ServedResourceTests(int extraTemplates = 0)
    {
        Server = new BundleServer(TestContent.BuildToTemporaryFolder(TestContent.Sources(extraTemplates)));
        Resources = new ResourceWorld();
    }

    protected BundleServer Server { get; }

    protected ResourceWorld Resources { get; }

    public void Dispose()
    {
        Resources.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}
