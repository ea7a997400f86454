/*
 * Covers how client settings are read from key/value configuration, with defaults for absent keys
 * and a FormatException for bad values, and how Globe.Configure passes them on to globals and
 * newly added components. A separate test covers event channels, where a listener swaps its own
 * channel object for the registered one of the same name. DictionaryConfiguration supplies the
 * settings from memory.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Primitives;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

[Collection("engine")]
public class SettingsAndChannelsTests : ClientTest
{
    [Fact]
    public void Settings_default_to_the_local_server_and_the_fixed_ports()
    {
        // With no keys at all, each value checked below has to come from the built-in defaults.
        var s = ClientSettings.FromConfiguration(new DictionaryConfiguration([]));
        Assert.Equal((19860, 24000, 8080), (s.GamePort, s.HistoryPort, s.RoomPort));
        Assert.Equal("127.0.0.1", s.SocketIp);
        Assert.EndsWith("/Production/AssetBundles/Android/config/AndroidBundleConfig.json", s.BundleConfigUrl, StringComparison.Ordinal);
        Assert.EndsWith("/Production/GameUpdate/VersionUpdate.json", s.VersionFileUrl, StringComparison.Ordinal);
        Assert.EndsWith("/announcement/announcement.txt", s.AnnouncementUrl, StringComparison.Ordinal);
        Assert.Equal(16, s.CipherKey.Length);
        Assert.True(s.ByPassAssetBundle);
        Assert.Equal(LinkTransport.Tcp, s.Transport);
    }

    [Fact]
    public void Settings_are_read_from_configuration_and_applied_to_the_globals()
    {
        // Values arrive as strings, so this also exercises parsing: "websocket" in lower case must
        // still give LinkTransport.WebSocket.
        var s = ClientSettings.FromConfiguration(new DictionaryConfiguration(new()
        {
            ["SocketIp"] = "10.0.0.5",
            ["GamePort"] = "1234",
            ["AppVersion"] = "2.1",
            ["ConnectDevice"] = "desk",
            ["ClientTag"] = "tag",
            ["ByPassAssetBundle"] = "false",
            ["Transport"] = "websocket",
            ["CipherKey"] = "0123456789abcdef",
            ["MaxDownloadBytes"] = "1000000",
            ["MaxBundleBytes"] = "50000",
        }));
        Assert.Equal((1000000L, 50000L), (s.MaxDownloadBytes, s.MaxBundleBytes));
        // Must run before the components are added below, because they take their values from the
        // configured settings.
        Globe.Configure(s);
        Assert.Equal(("10.0.0.5", 1234, "2.1"), (Globe.SocketIp, Globe.GamePort, Globe.Version));
        Assert.Equal("0123456789abcdef", Globe.CipherKey);
        Assert.Equal(LinkTransport.WebSocket, Globe.Settings.Transport);

        var receiver = new GameObject("r").AddComponent<Receiver>();
        var nav = new GameObject("n").AddComponent<Velmora.Client.Shell.MainController>();
        // The instance fields are already filled when AddComponent returns; the static copies are
        // checked after a frame has run.
        Assert.Equal(("desk", "tag"), (receiver._connecDevice, receiver._soft));
        Assert.False(nav.byPassAssetBundle);
        World.Step(1f / 60f);
        Assert.Equal(("desk", "tag", "2.1"), (Receiver.connectDevice, Receiver.Software, Receiver.Version));
    }

    /// <summary>
    /// Covers out of range (a port above 65535), unparsable, unknown and non-positive values.
    /// "0123456789abcdé" is 15 characters but 16 bytes in UTF-8, so a check on byte length alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("GamePort", "70000")]
    [InlineData("GamePort", "x")]
    [InlineData("ByPassAssetBundle", "maybe")]
    [InlineData("Transport", "pigeon")]
    [InlineData("CipherKey", "short")]
    [InlineData("CipherKey", "0123456789abcdé")]
    [InlineData("MaxDownloadBytes", "0")]
    [InlineData("MaxBundleBytes", "-5")]
    [InlineData("MaxBundleBytes", "16MB")]
    public void Bad_settings_are_refused(string key, string value) =>
        Assert.Throws<FormatException>(() => ClientSettings.FromConfiguration(new DictionaryConfiguration(new() { [key] = value })));

    [Fact]
    public void Listeners_share_the_loaded_channel_of_their_name()
    {
        var shared = new IntEventChannelSO { Name = "WinningNumber" };
        EventChannelAssets.Register(shared);
        var got = new List<int>();
        // The listener gets a different channel object with the same name. It can only hear the
        // shared one if the lookup by name replaces its own.
        var listener = new GameObject("l").AddComponent(new IntEventListener { _channel = new IntEventChannelSO { Name = "WinningNumber" } });
        listener.OnEventRaised!.AddListener(got.Add);
        shared.RaiseEvent(17);
        // Deactivating the object must end the subscription, so 5 never reaches the list.
        listener.GameObject.SetActive(false);
        shared.RaiseEvent(5);
        Assert.Equal([17], got);

        // An unknown name is logged and leaves the channel null, rather than keeping an object
        // that nobody else raises.
        var missing = new GameObject("m").AddComponent(new VoidEventListener { _channel = new VoidEventChannelSO { Name = "Nope" } });
        Assert.True(LogSink.Contains("'Nope' not found in Resources/Events"));
        Assert.Null(missing._channel);
        // Raising a channel without listeners must simply return; an exception here would fail the
        // test.
        new StringEventChannelSO().RaiseEvent("nobody listens");
    }

    /// <summary>Flat key/value configuration.</summary>
    private sealed class DictionaryConfiguration(Dictionary<string, string?> values) : IConfiguration
    {
        /// <summary>
        /// Returns null for an absent key, which is what lets the reader fall back to its default.
        /// </summary>
        public string? this[string key]
        {
            get => values.TryGetValue(key, out var v) ? v : null;
            set => values[key] = value;
        }

        public IEnumerable<IConfigurationSection> GetChildren() => [];

        public IChangeToken GetReloadToken() => new CancellationChangeToken(CancellationToken.None);

        /// <summary>
        /// Settings must be read through the indexer. A reader that went through sections, as the
        /// GetValue extension does, would fail here at once.
        /// </summary>
        public IConfigurationSection GetSection(string key) => throw new NotSupportedException();
    }
}
