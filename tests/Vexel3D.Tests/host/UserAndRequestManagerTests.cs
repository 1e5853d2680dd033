using Vexel.Runtime.Logging;
using Vexel.Runtime.Platform;

namespace Vexel3D.Tests.Host;

public sealed class UserAndRequestManagerTests : IDisposable
{
    private const string Base = "http://127.0.0.1:9/VNTP";
    private const string User = "{\"userid\":\"u-17\",\"platform\":4,\"organ_node\":12}";

    private readonly StartupTestWorld _world = new();

    public UserAndRequestManagerTests()
    {
        // The prefix alone, as SettingServer sets it; no download is wanted here.
        _world.Http.UrlPrefix = Base;
        _world.Log.Clear();
    }

    public void Dispose() => _world.Dispose();

    private UserManager Users => (UserManager)_world.Module.Framework.GetManager((int)QMgrID.User)!;

    [Fact]
    public void SetUserInfo_publishes_the_user_then_asks_GIS_to_load_and_binds_all_five_operations()
    {
        _world.Bridge.ExecuteCommand("3#@" + User);

        // Delivery is synchronous, so the recorder, made after the user manager, hears the published record and the
        // load request before it hears the user text that caused them.
        Assert.Equal(new[] { (int)QEventID.RecvUserData, (int)QEventID.LoadGIS, (int)QEventID.SetUserData }, _world.EventIds);
        var user = Assert.IsType<UserData>(_world.Events.Received[0].Body);
        Assert.Equal(("u-17", 4, 12), (user.userid, user.platform, user.organ_node));
        Assert.Equal("u-17", Users.Userid);
        Assert.Equal(Enum.GetValues<PostUrl>().Select(p => Base + "?op=" + p), _world.Requests.PostUrls.OrderBy(p => p.Key).Select(p => p.Value));
        Assert.Equal(Base + "?op=QueryTunnel", _world.Requests.GetUrl(PostUrl.QueryTunnel));
        Assert.DoesNotContain(_world.Errors, e => e.StartsWith("Can not get protocal response type!", StringComparison.Ordinal));
    }

    [Fact]
    public void The_token_carries_the_user_the_platform_and_the_device_in_that_order()
    {
        _world.Bridge.ExecuteCommand("3#@" + User);

        Assert.Equal(
            new[] { ("userid", "u-17"), ("platform", "4"), ("dev", PlatformServices.DeviceUniqueIdentifier) },
            _world.Http.Headers.Select(h => (h.Key, h.Value)));
    }

    [Fact]
    public void A_second_user_replaces_the_token_entries_and_rebinds_without_duplicates()
    {
        _world.Bridge.ExecuteCommand("3#@" + User);
        _world.Http.UrlPrefix = "http://other.invalid/VNTP";
        _world.Bridge.ExecuteCommand("3#@{\"userid\":\"u-18\",\"platform\":1,\"organ_node\":3}");

        Assert.Equal(5, _world.Requests.PostUrls.Count);
        Assert.All(_world.Requests.PostUrls.Values, url => Assert.StartsWith("http://other.invalid/VNTP?op=", url, StringComparison.Ordinal));
        Assert.Equal(3, _world.Http.Headers.Count);
        Assert.Equal("u-18", _world.Http.Headers["userid"]);
        Assert.Equal("1", _world.Http.Headers["platform"]);
        Assert.DoesNotContain(_world.Errors, e => e.StartsWith("Type has been registered!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_user_without_an_organization_node_decodes_it_as_zero_and_still_starts_GIS_loading()
    {
        _world.Bridge.ExecuteCommand("3#@{\"userid\":\"u-19\",\"platform\":1}");

        Assert.Equal(0, Assert.IsType<UserData>(_world.Events.Received.Single(r => r.Id == (int)QEventID.RecvUserData).Body).organ_node);
        Assert.Contains((int)QEventID.LoadGIS, _world.EventIds);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"userid\":\"u\",\"platform\":\"four\"}")]
    public void A_user_text_that_is_no_user_record_is_refused_and_nothing_loads(string json)
    {
        _world.Bridge.ExecuteCommand("3#@" + json);

        Assert.Contains("UserData is null!", _world.Errors);
        Assert.DoesNotContain((int)QEventID.RecvUserData, _world.EventIds);
        Assert.DoesNotContain((int)QEventID.LoadGIS, _world.EventIds);
        Assert.Null(Users.UserData);
    }

    [Fact]
    public void SendUserData_before_any_user_is_refused()
    {
        Users.SendUserData();

        Assert.Contains("UserData is null!", _world.Errors);
        Assert.DoesNotContain((int)QEventID.RecvUserData, _world.EventIds);
    }

    [Fact]
    public void An_operation_that_is_not_bound_gives_no_url()
    {
        Assert.Null(_world.Requests.GetUrl(PostUrl.QueryTunnel));
        Assert.Contains("未注册该地址：QueryTunnel", _world.Errors);
    }

    [Fact]
    public void A_user_set_before_the_server_binds_operation_urls_without_a_base()
    {
        _world.Http.UrlPrefix = null;

        _world.Bridge.ExecuteCommand("3#@" + User);

        Assert.Equal("?op=QueryGroupAndProject", _world.Requests.GetUrl(PostUrl.QueryGroupAndProject));
    }

    [Fact]
    public void A_body_that_is_no_user_record_is_ignored_by_the_registry()
    {
        _world.Events.SendEvent(QEventID.RecvUserData, "text");

        Assert.Empty(_world.Requests.PostUrls);
        Assert.Empty(_world.Http.Headers);
        Assert.Null(_world.Requests.UserData);
    }
}
