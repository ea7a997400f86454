/*
 * Starts the embedded server from command-line arguments and checks which addresses in
 * ClientSettings it fills in. Addresses given by the user must survive, while those left unset
 * must point at the local machine and the ports the server was given. Start returns both the
 * settings and the running server, and each test disposes the server.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Velmora.App;
using Velmora.Sim;

namespace Velmora.Client.Tests.Shell;

public sealed class EmbeddedServerTests
{
    private static (ClientSettings Settings, SimServer Server) Start(params string[] args)
    {
        var config = new ConfigurationBuilder().AddCommandLine(args).Build();
        var settings = ClientSettings.FromConfiguration(config);
        return (settings, EmbeddedServer.Start(config, settings, _ => { }));
    }

    [Fact]
    public void RoomServerAndAddressesTheUserGaveOnTheCommandLineAreKept()
    {
        var (s, server) = Start("--SFSIP=10.9.8.7", "--RoomPort=9933", "--AnnouncementUrl=http://news.example/a.txt", "--InfoIP=ws://hist.example:7000");
        // Keeps the server running to the end of the test and then stops it.
        using var _ = server;

        Assert.Equal(("10.9.8.7", 9933), (s.SFSIP, s.RoomPort));
        Assert.Equal("http://news.example/a.txt", s.AnnouncementUrl);
        Assert.Equal("ws://hist.example:7000", s.InfoIP);

        // what the user left unset still points at the embedded server
        Assert.Equal(("127.0.0.1", server.GamePort), (s.SocketIp, s.GamePort));
        Assert.Equal($"http://127.0.0.1:{server.HttpPort}{ClientSettings.VersionFilePath}", s.VersionFileUrl);
    }

    [Fact]
    public void WithNothingSetEveryAddressIsTheEmbeddedServersAndAnswers()
    {
        var (s, server) = Start();
        using var _ = server;

        Assert.Equal("127.0.0.1", s.SFSIP);
        // The default room port must have given way to the one the server listens on.
        Assert.NotEqual(ClientSettings.DefaultRoomPort, s.RoomPort);
        Assert.Equal($"http://127.0.0.1:{server.HttpPort}{ClientSettings.AnnouncementPath}", s.AnnouncementUrl);
        foreach (var port in new[] { s.GamePort, s.RoomPort, s.HistoryPort })
        {
            using var probe = new TcpClient();
            // Connect throws when nothing listens on the port, so the call is itself the check.
            probe.Connect("127.0.0.1", port); // each service is listening where the client will go
        }
    }
}
