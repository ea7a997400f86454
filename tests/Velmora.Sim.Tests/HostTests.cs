using Velmora.Sim.Host;

namespace Velmora.Sim.Tests;

public class HostTests
{
    [Fact]
    public void ArgumentsSetTheSettingsInEitherForm()
    {
        var s = HostArgs.Parse(["--GamePort=0", "--httpport", "9000", "--ClientVersion=2.1", "--UsersFile=u.json", "--AnnouncementText=Hi there"])!;
        Assert.Equal((0, 9000, 24000, 8080), (s.GamePort, s.HttpPort, s.HistoryPort, s.RoomPort));
        Assert.Equal(("2.1", "u.json", "Hi there", "127.0.0.1"), (s.ClientVersion, s.UsersFile, s.AnnouncementText, s.BindAddress));
        Assert.Null(HostArgs.Parse(["--help"]));
    }

    [Theory]
    [InlineData("--GamePort=70000")]
    [InlineData("--GamePort=-1")]
    [InlineData("--GamePort")]
    [InlineData("--Nope=1")]
    [InlineData("--BindAddress=localhost; rm")]
    [InlineData("stray")]
    public void BadArgumentsAreRefused(string arg) =>
        Assert.Throws<ArgumentException>(() => HostArgs.Parse([arg]));

    [Fact]
    public async Task ConsoleCommandsDriveTheServer()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        var said = new List<string>();

        Assert.True(HostCommands.Run(sim, "coins demo 250.5", said.Add));
        Assert.Equal(250.5, (double)(await c.ReadMessageAsync())["coins"]!);
        Assert.True(HostCommands.Run(sim, "coins ghost 1", said.Add));
        Assert.True(HostCommands.Run(sim, "coins demo lots", said.Add));
        Assert.Equal(["no user ghost", "usage: coins <user> <amount>"], said);

        Assert.True(HostCommands.Run(sim, "drop", said.Add));
        Assert.True(await c.ClosedBySimAsync());
        Assert.False(HostCommands.Run(sim, "quit", said.Add));
    }
}
