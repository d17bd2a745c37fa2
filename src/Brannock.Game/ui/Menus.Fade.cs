/*
 * Darkens and clears the screen through one full-screen overlay, and keeps the mute settings and
 * the shared source for interface sounds. InitializeFade has to build the overlay before Fade can
 * do anything; Fade then prepares colour and speed and hands the frame-by-frame work to FadeInOut,
 * which starts from the overlay's present alpha. InitializeAudio likewise creates the source that
 * PlayInterfaceSound needs. The sound and music switches are written to the save store when they
 * change.
 */
using System.Collections;
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Color = Brannock.Engine.Color;

namespace Brannock.Game;

// Screen fades and interface sound.
public sealed partial class Menus
{
    public const int UILayer = 5;

    public static SceneObject? FadeMenu;
    public static bool IsFadingOut;
    public static AudioSource? EffectsSource;
    public static bool Mute;
    public static bool MuteSounds;
    public static bool MuteMusic;

    public Image? FadeImage;
    public CanvasGroup? FadeCanvasGroup;
    public float FadeSpeed;
    public bool FirstFade;

    /// <summary>Creates the full-screen overlay, opaque black: the screen stays dark until the first fade clears it.</summary>
    public void InitializeFade()
    {
        // GUI wins when both roots exist; with neither, this throws, so one must be set before the
        // call.
        var root = GUI ?? NewUI!;
        var fade = SceneObject.CreateUi("Fade", root.Transform);
        fade.Layer = UILayer;
        FadeImage = fade.AddComponent<Image>();
        FadeImage.Color = new Color(0f, 0f, 0f, 1f);
        // A button on top so that clicks on the overlay go nowhere else.
        fade.AddComponent<Button>().Transition = Transition.None;
        FadeCanvasGroup = fade.AddComponent<CanvasGroup>();
        FadeMenu = fade;
        var rt = (RectTransform)fade.Transform;
        // The overlay is already counted as a child here, so count minus one is the last place,
        // after its siblings.
        rt.SetSiblingIndex(root.Transform.ChildCount - 1);
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = Quaternion.Identity;
        // Under GUI the overlay gets its own canvas with an overriding sort order; under NewUI its
        // depth comes from the local z position instead.
        if (GUI is not null)
        {
            rt.LocalPosition = Vector3.Zero;
            var canvas = fade.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = FadeDepth;
        }
        else
        {
            rt.LocalPosition = new Vector3(0f, 0f, NewUIFadeDepth);
        }
        // Anchors at opposite corners with a zero size delta stretch the overlay over its whole
        // parent.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        if (NewUI is not null)
            ApplySafeArea();
    }

    public void InitializeAudio()
    {
        EffectsSource = SceneObject.AddComponent<AudioSource>();
        Mute = Saver.GetBoolean("Mute");
        if (Mute)
            AudioListener.Volume = 0f;
    }

    /// <summary>Fades the screen to the target (0.5 black, 0.25 half dark, 0 clear); waits for the fade to end.</summary>
    public IEnumerator Fade(float TargetAlpha)
    {
        if (FadeImage is null)
            yield break;
        // Only the colour is reset; the alpha is kept, so a fade that interrupts another continues
        // from the darkness already reached.
        FadeImage.Color = Color.Black.WithAlpha(FadeImage.Color.A);
        // Must be set anew before each run, because FadeInOut doubles the field in place.
        FadeSpeed = 0.4f;
        StopTask(nameof(FadeInOut));
        var task = StartTask(nameof(FadeInOut), TargetAlpha);
        if (task is not null)
            yield return task;
    }

    public IEnumerator FadeInOut(float TargetAlpha)
    {
        var image = FadeImage!;
        var group = FadeCanvasGroup!;
        if (NewUI is not null)
            group.BlocksRaycasts = !FirstFade;
        // Callers' 0 to 0.5 becomes an alpha of 0 to 1, and the speed doubles with it: 0.4 becomes
        // 0.8 alpha per second, so opaque to clear takes 1.25 seconds.
        float target = TargetAlpha * 2f;
        FadeSpeed *= 2f;
        float c = image.Color.A;
        image.Enabled = true;
        if (target > c)
        {
            IsFadingOut = true;
            group.BlocksRaycasts = true;
        }
        // Each step stops at the target, so a fade ends exactly where it was asked to.
        while (target < c)
        {
            c = MathF.Max(target, c - FadeSpeed * Time.DeltaTime);
            image.Color = image.Color.WithAlpha(Num.Clamp01(c));
            yield return null;
        }
        while (c < target)
        {
            c = MathF.Min(target, c + FadeSpeed * Time.DeltaTime);
            image.Color = image.Color.WithAlpha(Num.Clamp01(c));
            yield return null;
        }
        // A clear overlay is switched off; the next fade enables it again before stepping.
        if (target == 0f)
            image.Enabled = false;
        IsFadingOut = false;
        group.BlocksRaycasts = false;
    }

    public static void ToggleSounds(bool ShouldMute)
    {
        // The saved value is reread first, so the comparison is with the store and an unchanged
        // setting causes no write.
        MuteSounds = Saver.GetBoolean("MuteSounds");
        if (MuteSounds == ShouldMute)
            return;
        MuteSounds = ShouldMute;
        Saver.Set("MuteSounds", ShouldMute);
        Saver.Save();
    }

    public static void ToggleMusic(bool ShouldMute)
    {
        MuteMusic = Saver.GetBoolean("MuteMusic");
        if (MuteMusic == ShouldMute)
            return;
        MuteMusic = ShouldMute;
        Saver.Set("MuteMusic", ShouldMute);
        Saver.Save();
    }

    /// <summary>A tap or back sound on the effects source, unless interface sounds are off or the clip is missing.</summary>
    public static void PlayInterfaceSound(AudioClip? clip, float volume)
    {
        if (clip is null || MuteSounds || EffectsSource is not { IsDestroyed: false } source)
            return;
        // Clip and volume are set on the one shared source, so a later sound overwrites the
        // earlier one's settings.
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    private static void ResetFadeStatics()
    {
        FadeMenu = null;
        IsFadingOut = false;
        EffectsSource = null;
        Mute = false;
        MuteSounds = false;
        MuteMusic = false;
    }
}
