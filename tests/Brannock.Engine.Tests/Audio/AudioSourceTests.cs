/*
 * Checks playback by AudioSource and the volume of AudioListener through a HeadlessAudio backend,
 * whose record of plays and master volume the tests read back. The constructor installs that
 * backend in the engine set up by the base class. Frames last 0.1 s, so the 0.5 s clip spans five
 * of them, and tests of duration step Host and then look at IsPlaying.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    private readonly HeadlessAudio audio = new();
    private readonly AudioClip shot = new("Shot", 0.5f);

    /// <summary>
    /// Field initialisers run before the base constructor and this body after it, so the backend
    /// exists and the engine is set up when the two are joined.
    /// </summary>
    public AudioSourceTests()
        : base(0.1f) => Engine.Audio.Backend = audio;

    private static AudioSource NewSource(Vector3 position = default)
    {
        var obj = new SceneObject("Speaker");
        obj.Transform.Position = position;
        return obj.AddComponent<AudioSource>();
    }

    [Fact]
    public void Play_and_PlayOneShot_use_the_sources_volume_pitch_and_mute()
    {
        var source = NewSource();
        source.Clip = shot;
        source.Volume = 0.8f;
        source.Pitch = 1.05f;
        source.Play();
        source.PlayOneShot(shot, 0.5f);
        source.Mute = true;
        source.PlayOneShot(shot);
        source.PlayOneShot(null);
        // Four calls leave three records. The one-shot scale multiplies the source's volume, 0.8 x
        // 0.5 = 0.4; a muted play is still recorded, at volume 0; a null clip records nothing.
        Assert.Equal(
            new[] { new AudioPlay("Shot", 0.8f, 1.05f, false), new AudioPlay("Shot", 0.4f, 1.05f, false), new AudioPlay("Shot", 0f, 1.05f, false) },
            audio.Plays);
    }

    [Fact]
    public void The_record_of_plays_keeps_the_latest_ones_in_order_and_stays_bounded()
    {
        var source = NewSource();
        // Three times PlaysKept exceeds the upper limit of twice that number, so old records have
        // to be dropped. The distinct names would reveal a gap or a change of order.
        var clips = Enumerable.Range(0, 3 * HeadlessAudio.PlaysKept).Select(i => new AudioClip("Clip" + Num.Format(i), 0.1f)).ToList();

        foreach (var clip in clips)
            source.PlayOneShot(clip);

        Assert.InRange(audio.Plays.Count, HeadlessAudio.PlaysKept, 2 * HeadlessAudio.PlaysKept);
        Assert.Equal(clips.Skip(clips.Count - audio.Plays.Count).Select(c => c.Name), audio.Plays.Select(p => p.Clip));
    }

    [Fact]
    public void A_clip_plays_for_its_length_a_loop_until_stopped_and_a_disabled_source_stops()
    {
        var source = NewSource();
        source.Clip = shot;
        source.Play();
        // Four frames are 0.4 s, inside the clip's 0.5 s; two more make 0.6 s, past its end.
        Host.RunFrames(4);
        Assert.True(source.IsPlaying);
        Host.RunFrames(2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Twenty frames are 2 s, four times the clip's length.
        Host.RunFrames(20);
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The gain is 1 / distance but never above 1, so half a unit away gives 1 and not 2. At 4
    /// units the recorded volume is 0.8 x 0.25 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.25f)]
    [InlineData(40f, 0.025f)]
    public void A_sound_at_a_point_fades_as_one_over_its_distance_from_the_listener(float distance, float gain)
    {
        new SceneObject("Ears").AddComponent<AudioListener>().Transform.Position = new Vector3(3, 1, 0);
        AudioSource.PlayClipAtPoint(shot, new Vector3(3, 1, distance), 0.8f);
        Assert.Equal(0.8f * gain, Assert.Single(audio.Plays).Volume, 1e-5f);
    }

    [Fact]
    public void The_listener_volume_is_clamped_and_reaches_the_backend()
    {
        AudioListener.Volume = 2f;
        Assert.Equal(1f, audio.MasterVolume);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0f, audio.MasterVolume);
    }
}
