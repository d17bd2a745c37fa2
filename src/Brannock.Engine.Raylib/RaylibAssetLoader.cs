using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Brannock.Engine.Raylib;

/// <summary>Decodes pictures (PNG, JPEG) into textures and WAV files into sounds.</summary>
public sealed class RaylibAssetLoader : IAssetLoader, IDisposable
{
    private readonly RaylibAudio? audio;
    private readonly List<Texture2D> textures = new();

    public RaylibAssetLoader(RaylibAudio? audio) => this.audio = audio;

    public Texture? LoadTexture(string name, string file)
    {
        var image = Rl.LoadImage(file);
        if (!Rl.IsImageValid(image))
        {
            Log.Error($"Picture {name} could not be decoded from {file}");
            return null;
        }
        var result = new Texture(name, image.Width, image.Height);
        if (Rl.IsWindowReady())
        {
            var texture = Rl.LoadTextureFromImage(image);
            if (Rl.IsTextureValid(texture))
            {
                // Mipmaps keep signs and floors calm at a distance; blending two levels (trilinear) doubles the
                // texture reads, which a software renderer feels on every pixel.
                Rl.GenTextureMipmaps(ref texture);
                Rl.SetTextureFilter(texture, Application.AnisotropicFiltering ? TextureFilter.Anisotropic4X : TextureFilter.Bilinear);
                Rl.SetTextureWrap(texture, TextureWrap.Repeat);
                textures.Add(texture);
                result.BackendHandle = texture;
            }
        }
        Rl.UnloadImage(image);
        return result;
    }

    public AudioClip? LoadClip(string name, string file)
    {
        var wave = Rl.LoadWave(file);
        if (!Rl.IsWaveValid(wave))
        {
            Log.Error($"Sound {name} could not be decoded from {file}");
            return null;
        }
        float length = wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : 0f;
        var clip = new AudioClip(name, length);
        if (audio?.Load(wave) is { } sound)
            clip.BackendHandle = sound;
        Rl.UnloadWave(wave);
        return clip;
    }

    /// <summary>Frees the textures; must run before the window closes.</summary>
    public void Dispose()
    {
        foreach (var t in textures)
            Rl.UnloadTexture(t);
        textures.Clear();
    }
}
