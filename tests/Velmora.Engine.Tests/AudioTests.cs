/*
 * Plays ten times as many clips as the static history keeps, then checks that the history stays
 * within its limit.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class AudioTests : EngineTest
{
    [Fact]
    public void A_long_session_keeps_only_the_newest_played_clips()
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        var clip = new AudioClip("tick", []);
        var last = new AudioClip("last", []);
        for (var i = 0; i < 10 * Audio.PlayedClipsKept; i++)
        {
            source.PlayOneShot(clip);
        }

        // A distinct name in the last place shows that trimming removes the oldest entries.
        source.PlayOneShot(last);

        Assert.InRange(Audio.PlayedClips.Count, 1, Audio.PlayedClipsKept);
        Assert.Equal("last", Audio.PlayedClips[^1]);
    }
}
