/*
 * Covers how the client forms server addresses and reads, searches and writes the remote server
 * settings. Addresses depend on static state, the platform flag and the configured host, which the
 * tests set before reading. Settings go through Parse in one direction and ConfigJson in the
 * other, with the JSON field names as the contract between them.
 */
using System.Collections.Generic;
using System.Linq;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Karnholt.Tests.Session.ServerChoice;

public sealed class ServerSettingsTests : KarnholtTest
{
    /// <summary>
    /// An address that has a scheme keeps it, even plain http in the browser build. A bare one gets
    /// https in the browser build and http elsewhere.
    /// </summary>
    [Theory]
    [InlineData("https://h.net/a", false, "https://h.net/a")]
    [InlineData("http://127.0.0.1:8080/a", false, "http://127.0.0.1:8080/a")]
    [InlineData("http://h.net/a", true, "http://h.net/a")]
    [InlineData("h.net/a", false, "http://h.net/a")]
    [InlineData("h.net/a", true, "https://h.net/a")]
    public void AnAddressKeepsItsSchemeAndGetsOneByPlatformOtherwise(string url, bool webGl, string expected)
    {
        NativeManager.PLATFORM_WEBGL = webGl;
        Assert.Equal(expected, ServerApiConfig.WrapProtocol(url));
    }

    [Fact]
    public void TheDefaultSettingsHostIsFetchedOverHttpsOnPhones()
    {
        Assert.StartsWith("https://", ServerApiConfig.RemoteConfigUrl);
        Assert.EndsWith("/settings/client/{0}/{1}", ServerApiConfig.RemoteConfigUrl);

        // Addresses read after this assignment must use the new host and keep its http scheme.
        ServerApiConfig.Host = "http://127.0.0.1:9000";
        Assert.Equal("http://127.0.0.1:9000/tools/vk/avatar/{0}", ServerApiConfig.ToolsVKAvatar);
    }

    [Fact]
    public void SettingsAreReadByFieldNameWithDefaultsForMissingKeys()
    {
        // The text leaves out mobile_promo_enabled and pingResult to show their defaults, and adds
        // "extra" and "unknown" to show that unknown keys are ignored. The port is text, not a
        // number.
        ServerRemoteConfigurationModel model = ServerRemoteConfigurationModel.Parse(
            "{\"anal_enabled\":true,\"ads_enabled\":true,\"protocol_version\":1650,\"status\":1,\"server_update_flag\":true," +
            "\"server_update_time_start\":1700000000.5,\"server_time\":1699999990.25,\"extra\":[1,2]," +
            "\"servers\":[{\"server_name\":\"Europe 1\",\"domain\":\"eu1.k.net\",\"port\":\"9090\",\"lastupdateDelta\":12," +
            "\"lastip\":\"10.0.0.1\",\"protocol\":\"wss\",\"region_id\":\"eu\",\"region_name\":\"Europe\",\"unknown\":{}}]}");

        Assert.True(model.anal_enabled && model.ads_enabled && model.server_update_flag);
        Assert.False(model.mobile_promo_enabled);
        Assert.Equal((1650, 1), (model.protocol_version, model.status));
        Assert.Equal((1700000000.5, 1699999990.25), (model.server_update_time_start, model.server_time));
        ServerRemoteConfigurationModelServerItem item = Assert.Single(model.servers);
        Assert.Equal(("Europe 1", "eu1.k.net", "9090", 12, "10.0.0.1", "wss"), (item.server_name, item.domain, item.port, item.lastupdateDelta, item.lastip, item.protocol));
        // An absent pingResult reads as -1, so it differs from a measured 0.
        Assert.Equal(-1, item.pingResult);
        Assert.False(item.choosedServer);
    }

    [Theory]
    [InlineData("<html>maintenance</html>")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"servers\":5}")]
    [InlineData("{\"servers\":[null]}")]
    [InlineData("{\"status\":\"on\"}")]
    public void TextThatIsNoSettingsObjectIsRefused(string text)
    {
        // ThrowsAny also accepts subclasses, so syntax errors and type mismatches both pass.
        // Json.NET by itself returns null for empty text and for "null", so Parse has to refuse
        // those explicitly.
        Assert.ThrowsAny<JsonException>(() => ServerRemoteConfigurationModel.Parse(text));
    }

    [Fact]
    public void AServerIsFoundByItsExactDomain()
    {
        // The two domains differ only in case and the wrong one comes first, so a search that
        // ignored case would return servers[0].
        ServerRemoteConfigurationModel model = ServerRemoteConfigurationModel.Parse("{\"servers\":[{\"domain\":\"EU.k.net\"},{\"domain\":\"eu.k.net\"}]}");

        Assert.Same(model.servers[1], model.GetServerByDomain("eu.k.net"));
        Assert.Null(model.GetServerByDomain("us.k.net"));
        // A model whose servers were never filled answers null as well and does not throw.
        Assert.Null(new ServerRemoteConfigurationModel().GetServerByDomain("eu.k.net"));
    }

    [Fact]
    public void WrittenSettingsCarryExactlyTheFileFieldNames()
    {
        // The item keeps its defaults, so its keys must be written even when nothing was set.
        var model = new ServerRemoteConfigurationModel { servers = [new ServerRemoteConfigurationModelServerItem()] };

        JObject written = JObject.Parse(ConfigJson.Serialize(model));

        // The sequences are compared in order, so renaming, adding or moving a serialised field
        // fails here.
        Assert.Equal(
            ["anal_enabled", "mobile_promo_enabled", "ads_enabled", "protocol_version", "status", "servers", "server_update_flag", "server_update_time_start", "server_time"],
            Names(written));
        Assert.Equal(
            ["server_name", "domain", "port", "online", "lastupdate", "lastupdateDelta", "lastip", "protocol", "game_version", "region_id", "region_name", "pingResult", "choosedServer"],
            Names((JObject)written["servers"]![0]!));
    }

    private static List<string> Names(JObject o) => o.Properties().Select(p => p.Name).ToList();
}
