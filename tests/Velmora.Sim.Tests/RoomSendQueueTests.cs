/*
 * Keeps sending to a room peer that has stopped reading, and checks that its queued bytes stay
 * within MaxSendQueueBytes until the server closes it and logs why.
 */
using Velmora.Sim.Rooms;

namespace Velmora.Sim.Tests;

public class RoomSendQueueTests
{
    [Fact]
    public async Task ARoomPeerThatNeverReadsIsClosedOnceItsSendQueueIsFull()
    {
        var settings = SimSettings.ForTests();
        settings.MaxSendQueueBytes = 256 * 1024;
        await using var sim = Sim.Start(settings);
        using var rooms = SimRoomServer.StartOn(sim, seed: 7);
        await using var main = await SimTestClient.ConnectAsync(sim);
        await main.LoginAsync();
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        await peer.LoginAsync();
        await peer.ReadAsync();
        await peer.JoinAsync(rooms.Skarn.Name);
        await peer.ReadAsync();
        var inRoom = rooms.PeersIn(rooms.Skarn.Name).Single();

        // frames that do not compress, far more than the socket buffers hold; the peer reads none
        var noise = new byte[12 * 1024];
        new Random(5).NextBytes(noise);
        var frame = SimRoomServer.Envelope(1, 13, new SimRoomObject().Set("noise", Convert.ToBase64String(noise)));
        // 12,288 random bytes become 16,384 Base64 characters, so 20,000 frames would pass 300 MB,
        // far over the 256 KiB queue. The count only stops the test from hanging; the loop should
        // end through IsOpen.
        for (var i = 0; i < 20_000 && inRoom.IsOpen; i++)
        {
            inRoom.Send(frame);
            Assert.True(inRoom.QueuedBytes <= settings.MaxSendQueueBytes);
        }

        Assert.False(inRoom.IsOpen);
        Assert.Contains(sim.Log, l => l.Contains($"peer {inRoom.Id} does not read", StringComparison.Ordinal));
    }
}
