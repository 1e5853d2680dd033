using System.Text.Json;

namespace Vexel.Server.Tests;

[Collection(ServerCollection.NAME)]
public sealed class OperationTests(ServerFixture fixture)
{
    private static readonly string[] EnvelopeMembers = ["state", "message", "ext"];
    private static readonly string[] PagingMembers = ["total_count", "total_pages", "page", "page_size", "result"];

    [Fact]
    public async Task QueryGroupAndProject_answers_the_groups_of_the_node_with_their_projects()
    {
        var (status, envelope) = await fixture.Post("QueryGroupAndProject", """{"organ_node":1,"project_unit_type":0}""", fixture.Token());

        Assert.Equal(200, status);
        Assert.Equal(EnvelopeMembers, MemberNames(envelope));
        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        var ext = envelope.GetProperty("ext");
        Assert.Equal(PagingMembers, MemberNames(ext));
        var groups = ext.GetProperty("result");
        Assert.Equal([101, 102, 103], groups.EnumerateArray().Select(g => g.GetProperty("organ_id").GetInt32()));
        Assert.Equal(["organ_id", "organ", "extra"], MemberNames(groups[0]));
        Assert.Equal("东线一标", groups[0].GetProperty("organ").GetString());
        var bridge = groups[0].GetProperty("extra")[0];
        Assert.Equal(
            ["project_unit_id", "project_unit_name", "longitude", "latitude", "project_pile_prefix", "project_pile_start", "project_pile_end",
             "project_length", "project_bed", "project_slice", "is_bim", "is_show", "project_vexel", "project_unit_type", "project_unit_stage_id"],
            MemberNames(bridge));
        Assert.Equal(1001, bridge.GetProperty("project_unit_id").GetInt32());
        Assert.True(bridge.GetProperty("is_bim").GetBoolean());
        Assert.Equal(
            [(1001, 2), (1002, 1), (1009, 0), (1003, 3), (1004, 2), (1005, 1), (1006, 0), (1007, 3), (1004, 2)],
            groups.EnumerateArray().SelectMany(g => g.GetProperty("extra").EnumerateArray())
                .Select(p => (p.GetProperty("project_unit_id").GetInt32(), p.GetProperty("project_unit_type").GetInt32())));
        Assert.Equal(3, ext.GetProperty("total_count").GetInt32());
    }

    [Theory]
    [InlineData(1, 0, new[] { 1001, 1002, 1009, 1003, 1004, 1005, 1006, 1007, 1004 })]
    [InlineData(1, 2, new[] { 1001, 1004, 1004 })]
    [InlineData(102, 0, new[] { 1003, 1004 })]
    [InlineData(999, 0, new int[0])]
    public async Task QueryGroupAndProject_selects_by_node_and_unit_type(int node, int type, int[] projects)
    {
        var (_, envelope) = await fixture.Post("QueryGroupAndProject", $$"""{"organ_node":{{node}},"project_unit_type":{{type}}}""", fixture.Token());

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        Assert.Equal(projects, envelope.GetProperty("ext").GetProperty("result").EnumerateArray()
            .SelectMany(g => g.GetProperty("extra").EnumerateArray()).Select(p => p.GetProperty("project_unit_id").GetInt32()));
    }

    [Fact]
    public async Task QueryBridgeBuild_answers_the_bridges_of_the_project_with_their_units_and_progress()
    {
        var (_, envelope) = await fixture.Post("QueryBridgeBuild", """{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":1001,"bridge_id":0}""", fixture.Token());

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        var ext = envelope.GetProperty("ext");
        Assert.Equal(PagingMembers, MemberNames(ext));
        var bridges = ext.GetProperty("result");
        Assert.Equal(["Bridge_L", "Bridge_R"], bridges.EnumerateArray().Select(b => b.GetProperty("vexel_flag").GetString()));
        Assert.Equal(
            ["group_pid", "group_id", "group_name", "project_unit_id", "project_unit_name", "bridge_id", "bridge_part_name", "vexel_flag", "extra"],
            MemberNames(bridges[0]));
        var units = bridges[0].GetProperty("extra");
        Assert.Equal(770, units.GetArrayLength());
        Assert.Equal(
            ["bridge_detail_type", "bridge_detail_number", "bridge_detail_unit", "log_time", "is_done", "bo_construct_person", "bo_construct_time", "bo_supervise_person"],
            MemberNames(units[0]));
        Assert.Equal((12, "0", false), (units[0].GetProperty("bridge_detail_type").GetInt32(), units[0].GetProperty("bridge_detail_number").GetString(), units[0].GetProperty("is_done").GetBoolean()));
        Assert.Equal(538, units.EnumerateArray().Count(u => u.GetProperty("is_done").GetBoolean()));
    }

    [Fact]
    public async Task QueryBridgeBuild_with_a_bridge_id_answers_that_bridge_only()
    {
        var (_, envelope) = await fixture.Post("QueryBridgeBuild", """{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":0,"bridge_id":2003}""", fixture.Token());

        var bridges = envelope.GetProperty("ext").GetProperty("result");
        Assert.Equal(2003, Assert.Single(bridges.EnumerateArray()).GetProperty("bridge_id").GetInt32());
    }

    [Fact]
    public async Task QueryInspectionRectificationUnit_for_a_bridge_project_answers_its_units_inspections()
    {
        var (_, envelope) = await fixture.Post("QueryInspectionRectificationUnit", """{"project_unit_id":1001,"tunnel_id":0}""", fixture.Token());

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        var ext = envelope.GetProperty("ext");
        Assert.Equal(["result"], MemberNames(ext));
        var units = ext.GetProperty("result");
        Assert.Equal([2001, 2002], units.EnumerateArray().Select(u => u.GetProperty("unit_id").GetInt32()));
        Assert.Equal(
            ["unit_id", "vexel_flag", "project_unit_type", "pile_start", "pile_end", "safety_inspections", "quality_inspections"],
            MemberNames(units[0]));
        Assert.Equal(2, units[0].GetProperty("project_unit_type").GetInt32());
        var quality = units[0].GetProperty("quality_inspections");
        Assert.Equal(["Q-1001", "Q-1002", "Q-1003", "Q-1004", "Q-1005"], quality.EnumerateArray().Select(i => i.GetProperty("inspection_id").GetString()));
        Assert.Equal(["inspection_id", "inspection_pile", "inspection_topic", "inspection_date", "inspection_type"], MemberNames(quality[0]));
        Assert.Equal(1, quality[0].GetProperty("inspection_type").GetInt32());
        Assert.Equal("S-1001", units[0].GetProperty("safety_inspections")[0].GetProperty("inspection_id").GetString());
    }

    [Fact]
    public async Task QueryInspectionRectificationUnit_for_a_tunnel_answers_that_tunnels_unit()
    {
        var (_, envelope) = await fixture.Post("QueryInspectionRectificationUnit", """{"project_unit_id":0,"tunnel_id":3001}""", fixture.Token());

        var unit = Assert.Single(envelope.GetProperty("ext").GetProperty("result").EnumerateArray());
        Assert.Equal((3001, 1), (unit.GetProperty("unit_id").GetInt32(), unit.GetProperty("project_unit_type").GetInt32()));
        Assert.Equal("Q-2001", unit.GetProperty("quality_inspections")[0].GetProperty("inspection_id").GetString());
    }

    [Fact]
    public async Task QueryTunnel_answers_the_tunnel_and_the_path_of_its_configuration()
    {
        var (_, envelope) = await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", fixture.Token());

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        var ext = envelope.GetProperty("ext");
        Assert.Equal(PagingMembers, MemberNames(ext));
        var tunnel = Assert.Single(ext.GetProperty("result").EnumerateArray());
        Assert.Equal(["tunnel_id", "tunnel_part_name", "sub_url_config"], MemberNames(tunnel));
        Assert.Equal("bim_tunnel_yunling.json", tunnel.GetProperty("sub_url_config").GetString());
    }

    [Fact]
    public async Task QueryTunnelBuildSummary_answers_the_entries_of_the_tunnel_with_a_segment_of_every_construction_step()
    {
        var (_, envelope) = await fixture.Post("QueryTunnelBuildSummary", """{"tunnel_ida":3001}""", fixture.Token());

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        var entries = envelope.GetProperty("ext").GetProperty("result").EnumerateArray().ToArray();
        Assert.True(entries.Length > 1, "the tunnel has several summary entries");
        Assert.All(entries, e => Assert.Equal(3001, e.GetProperty("tunnel_id").GetInt32()));
        var summary = entries[0];
        Assert.Equal(
            ["tunnel_id", "important", "intro", "lr_line", "tunnel_io", "tunnel_cycle_start", "tunnel_cycle_end", "tunnel_cycle_time", "pile_start",
             "pile_end", "pile_length", "tunnel_part_name", "vexel_flag", "project_unit_ida", "pile_unit_prefix", "extra"],
            MemberNames(summary));
        Assert.Equal(("20+100", "20+900", "ZK"), (summary.GetProperty("pile_start").GetString(), summary.GetProperty("pile_end").GetString(), summary.GetProperty("pile_unit_prefix").GetString()));
        var segments = summary.GetProperty("extra");
        Assert.Equal(["location_start", "location_end", "length", "location_type"], MemberNames(segments[0]));
        Assert.Equal([1, 2, 3, 4], segments.EnumerateArray().Select(s => s.GetProperty("location_type").GetInt32()).Distinct().Order());
    }

    [Fact]
    public async Task QueryTunnelBuildSummary_answers_a_reverse_tunnel_whose_piles_decrease()
    {
        var (_, envelope) = await fixture.Post("QueryTunnelBuildSummary", """{"tunnel_ida":3003}""", fixture.Token());

        var summary = envelope.GetProperty("ext").GetProperty("result")[0];
        Assert.Equal(("35+600", "34+900"), (summary.GetProperty("pile_start").GetString(), summary.GetProperty("pile_end").GetString()));
    }

    [Fact]
    public async Task Members_the_body_leaves_out_take_zero_and_members_it_adds_are_ignored()
    {
        var (_, envelope) = await fixture.Post("QueryTunnel", """{"unknown":"x"}""", fixture.Token());

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        Assert.Equal(3001, envelope.GetProperty("ext").GetProperty("result")[0].GetProperty("tunnel_id").GetInt32());
    }

    [Theory]
    [InlineData("NoSuchOperation")]
    [InlineData("querytunnel")]
    [InlineData("")]
    public async Task An_unknown_or_missing_operation_answers_bad_request_in_an_http_200_envelope(string operation)
    {
        var (status, envelope) = await fixture.Post(operation, """{"tunnel_id":3001}""", fixture.Token());

        Assert.Equal(200, status);
        Assert.Equal(2, envelope.GetProperty("state").GetInt32());
        Assert.False(string.IsNullOrEmpty(envelope.GetProperty("message").GetString()));
        Assert.Equal(JsonValueKind.Null, envelope.GetProperty("ext").ValueKind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("""{"tunnel_id":"3001"}""")]
    [InlineData("""{"tunnel_id":30.5}""")]
    [InlineData("""{"tunnel_id":3001""")]
    public async Task A_body_that_is_no_request_record_answers_bad_request(string body)
    {
        var (status, envelope) = await fixture.Post("QueryTunnel", body, fixture.Token());

        Assert.Equal(200, status);
        Assert.Equal(2, envelope.GetProperty("state").GetInt32());
        Assert.Contains("QueryTunnel", envelope.GetProperty("message").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_server_sees_the_token_fields_the_module_wrote_in_their_order()
    {
        var marker = "dev-" + Guid.NewGuid().ToString("N");

        await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", fixture.Token("userid=u-77&platform=5&dev=" + marker));

        var seen = Assert.Single(fixture.Operations, o => o.TokenFields.Any(f => f.Value == marker));
        Assert.Equal("QueryTunnel", seen.Operation);
        Assert.Equal(
            [new("userid", "u-77"), new("platform", "5"), new KeyValuePair<string, string>("dev", marker)],
            seen.TokenFields);
        Assert.Equal(Records.EnvelopeState.STATE_SUCCESS, seen.State);
    }

    [Fact]
    public async Task Requests_from_many_clients_at_once_are_all_answered()
    {
        var posts = Enumerable.Range(0, 32).Select(_ => fixture.Post("QueryBridgeBuild", """{"project_unit_id":1001}""", fixture.Token()));

        var answers = await Task.WhenAll(posts);

        Assert.All(answers, a => Assert.Equal(2, a.Envelope.GetProperty("ext").GetProperty("result").GetArrayLength()));
    }

    private static string[] MemberNames(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();
}
