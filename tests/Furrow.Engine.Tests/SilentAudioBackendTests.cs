/*
 * Checks that the silent backend reuses released voices without allocating and without leaking
 * their old state. The first voice is played, advanced, paused and released, so that there is a
 * clip, a position and a pause to forget before it is taken again.
 */
using Furrow.Engine;

namespace Furrow.Engine.Tests;

public sealed class SilentAudioBackendTests
{
    /// <summary>Voices are kept and handed out again: one taken back must start as silent as a new one.</summary>
    [Fact]
    public void A_voice_given_back_is_taken_again_silent_and_taking_voices_allocates_nothing()
    {
        var audio = new SilentAudioBackend();
        var clip = new AudioClip("tone", new float[100], 100, 1);
        int first = audio.CreateVoice();
        audio.Play(first, clip, loop: true, volume: 1f);
        audio.Update(0.3f);
        audio.Pause(first);
        audio.ReleaseVoice(first);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int again = audio.CreateVoice();
        // Just one voice was released, so this second one shows that a voice not used before costs
        // no allocation either.
        int other = audio.CreateVoice();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.False(audio.IsPlaying(again) || audio.IsPlaying(other));
        Assert.Equal(0, audio.Position(again));
        audio.Play(again, clip, loop: false, volume: 1f);
        audio.Update(0.25f);
        Assert.True(audio.IsPlaying(again));
        // A position left over from the first use would give 0.55 here, 0.3 + 0.25.
        Assert.Equal(0.25, audio.Position(again), 6);
    }
}
