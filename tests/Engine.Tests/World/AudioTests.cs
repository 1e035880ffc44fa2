/*
 * Checks how long an AudioSource counts as playing and what AudioLog records. Source builds an
 * object with a clip at volume 0.4, and the tests step game time through EngineLoop and read
 * IsPlaying between steps. Each accepted Play or PlayOneShot adds an entry to the shared AudioLog,
 * which keeps only the newest Limit entries, oldest first.
 */
using Karnholt.Fixtures;
using Xunit;

namespace Engine.Tests.World;

public sealed class AudioTests : EngineTest
{
    private static AudioSource Source(out AudioClip clip, float length = 1f)
    {
        clip = new AudioClip("Damage_Sword_1", length);
        AudioSource source = new GameObject("Weapon").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.4f;
        return source;
    }

    [Fact]
    public void APlayLastsTheClipsLengthOnGameTimeAndIsLogged()
    {
        AudioSource source = Source(out AudioClip clip);
        // Moves game time to 0.1 before playing, so that the logged time can be told from zero.
        EngineLoop.RunFrame(0.1f);
        source.Play();
        EngineLoop.RunFrames(9, 0.1f);
        Assert.True(source.IsPlaying);
        // Nine frames reach 0.9 s of the one-second clip; the tenth completes it.
        EngineLoop.RunFrame(0.1f);
        Assert.False(source.IsPlaying);

        AudioPlay play = Assert.Single(AudioLog.Played);
        Assert.Equal((source, clip, 0.4f, false), (play.Source, play.Clip, play.Volume, play.OneShot));
        Assert.Equal(0.1f, play.GameTime, 4);
    }

    [Fact]
    public void ALoopPlaysUntilStoppedAndPitchShortensAClip()
    {
        AudioSource source = Source(out _, 0.5f);
        source.Loop = true;
        source.Play();
        // Six times the clip's length, so only looping can keep it playing.
        EngineLoop.RunFor(3f, 0.1f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = false;
        source.Pitch = 2f;
        source.Play();
        // 0.2 s at pitch 2 uses 0.4 s of the 0.5 s clip, so it is still playing.
        EngineLoop.RunFrames(2, 0.1f);
        Assert.True(source.IsPlaying);
        EngineLoop.RunFrame(0.1f); // 0.3 s at pitch 2 is 0.6 s of a 0.5 s clip
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndDeactivationStopsEverything()
    {
        AudioSource source = Source(out AudioClip clip, 2f);
        var shout = new AudioClip("Hero_Attack", 0.5f);
        source.Play();
        source.PlayOneShot(shout, 0.5f);
        // The one-shot's scale multiplies the source's volume: 0.4 × 0.5 = 0.2.
        Assert.Equal(0.2f, AudioLog.Played[1].Volume, 5);
        Assert.Equal(1, AudioLog.Count("Hero_Attack"));

        source.Pause();
        EngineLoop.RunFrames(3, 0.1f);
        Assert.True(source.IsPlaying); // the one-shot goes on
        // Now 0.6 s have passed, more than the 0.5 s shout, and a paused clip does not count as
        // playing.
        EngineLoop.RunFrames(3, 0.1f);
        Assert.False(source.IsPlaying);
        source.UnPause();
        // The pause came before any frame ran, so the two-second clip has all its time left to
        // resume.
        Assert.True(source.IsPlaying);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        // A play on an inactive object is neither started nor logged: the two entries are the
        // first Play and the one-shot.
        Assert.Equal(2, AudioLog.Played.Count);
        Assert.Equal(1, AudioLog.Count(clip.Name));
    }

    [Fact]
    public void TheLogKeepsTheNewestPlaysInOrderAndRecordsWithoutAllocating()
    {
        AudioSource source = Source(out _);
        // Three more than the log holds, so clips 0, 1 and 2 must drop out and clip 3 becomes the
        // oldest. All are created up front, so the measured loop covers only assigning and
        // playing.
        var clips = new AudioClip[AudioLog.Limit + 3];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = new AudioClip("Step_" + i, 0.1f);
        }
        // Two plays outside the measurement let one-time costs fall before the counting starts.
        for (int i = 0; i < 2; i++)
        {
            source.Clip = clips[i];
            source.Play();
        }

        long before = ThreadAllocations.Start();
        for (int i = 2; i < clips.Length; i++)
        {
            source.Clip = clips[i];
            source.Play();
        }
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        Assert.Equal(AudioLog.Limit, AudioLog.Played.Count);
        Assert.Same(clips[3], AudioLog.Played[0].Clip);
        Assert.Same(clips[^1], AudioLog.Played[^1].Clip);
        Assert.Equal(1, AudioLog.Count(clips[^2].Name));
        Assert.Equal(0, AudioLog.Count(clips[2].Name));
    }
}
