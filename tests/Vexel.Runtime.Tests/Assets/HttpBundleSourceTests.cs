/*
 * Checks that addresses with schemes other than HTTP yield a transfer that ends with an error.
 */
using Vexel.Runtime.Assets;

namespace Vexel.Runtime.Tests.Assets;

public class HttpBundleSourceTests
{
    [Theory]
    [InlineData("ftp://example.invalid/bundle")]
    [InlineData("file:///etc/hostname")]
    [InlineData("mailto:someone@example.invalid")]
    public void An_address_the_client_will_not_serve_ends_the_transfer_with_an_error_instead_of_leaving_it_pending(string url)
    {
        using var transfer = new HttpBundleSource().Begin(url);

        // The transfer may end on another thread, so this polls, with ten seconds as the limit.
        Assert.True(SpinWait.SpinUntil(() => transfer.IsDone, TimeSpan.FromSeconds(10)));
        Assert.False(string.IsNullOrEmpty(transfer.Error));
        Assert.Null(transfer.Data);
    }
}
