using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Brannock.Engine.Raylib;

/// <summary>
/// Audio through raylib. Without a sound device every call is a silent no-op. Each play gets an alias
/// of the clip's sound, so one clip can sound several times at once; loops are restarted when they end.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int MaxVoicesPerClip = 8;
    private readonly Dictionary<int, Voice> voices = new();
    private readonly Dictionary<AudioClip, List<Sound>> aliases = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> sounds = new();
    private readonly List<int> ended = new();
    private int nextVoice = 1;
    private bool disposed;

    public RaylibAudio()
    {
        Rl.InitAudioDevice();
        IsReady = Rl.IsAudioDeviceReady();
        if (!IsReady)
            Log.Warning("Audio: no sound device could be opened; the game runs silently");
    }

    public bool IsReady { get; }

    /// <summary>A decoded clip's sound, or null when there is no device; the audio frees it at the end.</summary>
    internal Sound? Load(Wave wave)
    {
        if (!IsReady)
            return null;
        var sound = Rl.LoadSoundFromWave(wave);
        if (!Rl.IsSoundValid(sound))
            return null;
        sounds.Add(sound);
        return sound;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsReady || clip.BackendHandle is not Sound source || !Rl.IsSoundValid(source))
            return 0;
        var alias = FreeAlias(clip, source);
        if (alias is not { } sound)
            return 0;
        Rl.SetSoundVolume(sound, volume);
        Rl.SetSoundPitch(sound, pitch <= 0f ? 1f : pitch);
        Rl.PlaySound(sound);
        int id = nextVoice++;
        voices[id] = new Voice(clip, sound, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
            Rl.StopSound(v.Sound);
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Set(int voice, float volume, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        Rl.SetSoundVolume(v.Sound, volume);
        Rl.SetSoundPitch(v.Sound, pitch <= 0f ? 1f : pitch);
    }

    public void SetMasterVolume(float volume)
    {
        if (IsReady)
            Rl.SetMasterVolume(volume);
    }

    /// <summary>Once a frame: ended voices are freed and loops start again.</summary>
    public void Update()
    {
        if (voices.Count == 0)
            return;
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (Rl.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
                Rl.PlaySound(v.Sound);
            else
                ended.Add(id);
        }
        foreach (int id in ended)
            voices.Remove(id);
    }

    private Sound? FreeAlias(AudioClip clip, Sound source)
    {
        if (!aliases.TryGetValue(clip, out var pool))
        {
            pool = new List<Sound>();
            aliases[clip] = pool;
        }
        foreach (var s in pool)
        {
            if (!InUse(s))
                return s;
        }
        if (pool.Count < MaxVoicesPerClip)
        {
            // An alias of an invalid sound crashes raylib; the source was checked above.
            var alias = Rl.LoadSoundAlias(source);
            pool.Add(alias);
            return alias;
        }
        // Every voice of this clip is busy: the oldest gives way.
        int oldest = int.MaxValue;
        foreach (var (id, v) in voices)
        {
            if (v.Clip == clip && id < oldest)
                oldest = id;
        }
        if (oldest == int.MaxValue)
            return null;
        var stolen = voices[oldest].Sound;
        Stop(oldest);
        return stolen;
    }

    private bool InUse(Sound s)
    {
        foreach (var v in voices.Values)
        {
            if (v.Sound.Stream.Buffer == s.Stream.Buffer)
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        voices.Clear();
        if (!IsReady)
            return;
        foreach (var pool in aliases.Values)
        {
            foreach (var a in pool)
                Rl.UnloadSoundAlias(a);
        }
        aliases.Clear();
        foreach (var s in sounds)
            Rl.UnloadSound(s);
        sounds.Clear();
        Rl.CloseAudioDevice();
    }

    private readonly record struct Voice(AudioClip Clip, Sound Sound, bool Loop);
}
