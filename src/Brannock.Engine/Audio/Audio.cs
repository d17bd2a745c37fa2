using System.Numerics;

namespace Brannock.Engine;

/// <summary>Plays clips; the host installs the real one. Voices are numbered from 1; 0 means none.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns its voice, or 0 when nothing could play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>Changes a playing voice.</summary>
    void Set(int voice, float volume, float pitch);

    /// <summary>The global volume every voice is multiplied by, 0 to 1.</summary>
    void SetMasterVolume(float volume);
}

/// <summary>The audio backend of the process.</summary>
public static class Audio
{
    private static IAudioBackend backend = new HeadlessAudio();

    static Audio() => Runtime.RegisterReset(() => backend = new HeadlessAudio());

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new HeadlessAudio();
    }
}

/// <summary>One play as the headless backend recorded it.</summary>
public readonly record struct AudioPlay(string Clip, float Volume, float Pitch, bool Loop);

/// <summary>
/// Silent audio that records the plays, for tests: the latest <see cref="PlaysKept"/> at least. A voice
/// counts as playing until its clip's length (at its pitch) of running time has passed, or until it is
/// stopped when it loops.
/// </summary>
public sealed class HeadlessAudio : IAudioBackend
{
    /// <summary>The record keeps at least this many of the latest plays; a long run forgets the oldest.</summary>
    public const int PlaysKept = 512;

    private const int PruneAt = 64;

    private readonly Dictionary<int, (double Ends, bool Loop)> voices = new(2 * PruneAt);
    private int nextVoice = 1;

    // Room for the record is made once, so that plays in a running game never grow it.
    public List<AudioPlay> Plays { get; } = new(2 * PlaysKept);

    public float MasterVolume { get; private set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Plays.Count >= 2 * PlaysKept)
            Plays.RemoveRange(0, Plays.Count - PlaysKept + 1);
        Plays.Add(new AudioPlay(clip.Name, volume, pitch, loop));
        if (voices.Count >= PruneAt)
            ForgetEndedVoices();
        int voice = nextVoice++;
        voices[voice] = (Time.RunningTimeDouble + clip.Length / Math.Max(1e-3f, MathF.Abs(pitch)), loop);
        return voice;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.Loop || Time.RunningTimeDouble < v.Ends);

    public void Set(int voice, float volume, float pitch)
    {
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    // One-shots are never stopped: their voices are forgotten once over, so the table stays small.
    private void ForgetEndedVoices()
    {
        double now = Time.RunningTimeDouble;
        foreach (var (voice, state) in voices)
        {
            if (!state.Loop && now >= state.Ends)
                voices.Remove(voice);
        }
    }
}

/// <summary>
/// Plays clips on its object: one voice started by <see cref="Play"/> that can be changed and stopped,
/// and any number of one-shots on top. A source with a <see cref="SpatialBlend"/> above 0 fades with its
/// distance from the listener.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private int voice;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Num.Clamp01(value);
            Refresh();
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            Refresh();
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 for a sound heard the same everywhere, 1 for one that fades with distance from the listener.</summary>
    public float SpatialBlend { get; set; }

    public bool IsPlaying => voice != 0 && Audio.Backend.IsPlaying(voice);

    public void Play()
    {
        Stop();
        if (Clip is null)
            return;
        voice = Audio.Backend.Play(Clip, EffectiveVolume(1f), pitch, Loop);
    }

    public void Stop()
    {
        if (voice == 0)
            return;
        Audio.Backend.Stop(voice);
        voice = 0;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
            return;
        Audio.Backend.Play(clip, EffectiveVolume(volumeScale), pitch, loop: false);
    }

    /// <summary>Plays a clip once at a world position, fading with its distance from the listener.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
            return;
        Audio.Backend.Play(clip, Num.Clamp01(volume) * Attenuation(position, 1f), 1f, loop: false);
    }

    /// <summary>
    /// The distance law of positioned sounds: full volume within one unit of the listener, then falling
    /// as one over the distance.
    /// </summary>
    public static float Attenuation(Vector3 position, float spatialBlend)
    {
        if (spatialBlend <= 0f)
            return 1f;
        var listener = AudioListener.Current;
        if (listener is null)
            return 1f;
        float d = Vector3.Distance(listener.Transform.Position, position);
        float gain = 1f / MathF.Max(1f, d);
        return 1f + (gain - 1f) * Num.Clamp01(spatialBlend);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void OnCloned(Component original) => voice = 0;

    private float EffectiveVolume(float scale) =>
        Mute ? 0f : Num.Clamp01(volume * scale) * Attenuation(Transform.Position, SpatialBlend);

    private void Refresh()
    {
        if (voice != 0)
            Audio.Backend.Set(voice, EffectiveVolume(1f), pitch);
    }
}

/// <summary>Where sounds are heard from, and the global volume.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> listeners = new();
    private static float volume = 1f;

    static AudioListener() => Runtime.RegisterReset(() =>
    {
        listeners.Clear();
        volume = 1f;
    });

    /// <summary>The global volume, 0 to 1, that every sound is multiplied by.</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            volume = Num.Clamp01(value);
            Audio.Backend.SetMasterVolume(volume);
        }
    }

    /// <summary>The first active listener, or null.</summary>
    public static AudioListener? Current => listeners.Count > 0 ? listeners[0] : null;

    protected internal override void OnEnable()
    {
        if (!listeners.Contains(this))
            listeners.Add(this);
    }

    protected internal override void OnDisable() => listeners.Remove(this);
}
