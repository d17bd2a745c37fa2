using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The aiming controller on the "Camera" object: turns the camera from the device's attitude
/// (gyroscope aiming) or from swipes on the left half of the screen (swipe aiming), once per frame from
/// the gun step. Its state is process-wide.
/// </summary>
public sealed class Gyro : Component
{
    public const string UseGyroKey = "UseGyro";
    public const string SwipeSensitivityKey = "SwipeSensitivity";
    public const string InvertAimKey = "InvertAim";
    public const float MinSwipeSensitivity = 0.1f;
    public const float MaxSwipeSensitivity = 1.9f;
    public const float DefaultTiltOffset = 24f;

    /// <summary>The density swipes are measured against: one point of such a screen is one degree at sensitivity 1.</summary>
    public const float ReferenceDpi = 163f;

    /// <summary>The view's pitch for recoil, per unit of the gun's bounce; negative lifts the view.</summary>
    public const float KickPerBounce = -45f;

    // Brings the platform's attitude into the camera's frame.
    private static readonly Quaternion PlatformToCamera = Euler.ToQuaternion(90f, 90f, 0f);

    // ---- settings of the scene ----

    /// <summary>The yaw in degrees that faces down the range.</summary>
    public float DefaultYRotation;

    public bool SwipeIsInverted;
    public bool AllowMovement;
    public bool AllowTurning;

    /// <summary>The view kicks up with each shot.</summary>
    public bool CameraKickback = true;

    // ---- shared state ----

    public static bool UseGyro;

    /// <summary>The device's attitude sensor; null when the device has none.</summary>
    public static Gyroscope? gyro;

    public static Quaternion RotFix = new(0f, 0f, 1f, 0f);
    public static Quaternion TargetRotation = Quaternion.Identity;

    /// <summary>Swipe pitch (x) and yaw (y) in degrees; in gyroscope aiming only y, as a yaw correction.</summary>
    public static Vector2 Rotation;

    public static Vector2 SwipeStart;
    public static Vector2 SwipePositionLastFrame;
    public static float Movement;
    public static float TiltOffset = DefaultTiltOffset;
    public static float SwipeSensitivity = 1f;
    public static bool InvertSwipe;

    /// <summary>The player's choice to turn the vertical aim the other way; it flips the scene's own direction.</summary>
    public static bool InvertAim;
    public static bool AllowingMovement;
    public static bool AllowingTurning;
    public static Transform? TheTransform;

    static Gyro() => Runtime.RegisterReset(ResetStatics);

    /// <summary>Screen density for swipes; the fallback when no device settings have run.</summary>
    private static float Dpi => Settings.DPI > 0f ? Settings.DPI : Settings.FallbackDpi;

    // ---- start-up ----

    protected override void Awake()
    {
        RotFix = new Quaternion(0f, 0f, 1f, 0f);
        if (Input.Gyro.IsSupported)
        {
            gyro = Input.Gyro;
            gyro.Enabled = true;
        }
        else
        {
            gyro = null;
        }

        string stored = Preferences.GetString(UseGyroKey);
        if (stored is not ("true" or "false"))
        {
            stored = gyro is not null ? "true" : "false";
            Preferences.SetString(UseGyroKey, stored);
        }
        UseGyro = stored == "true";
        ToggleGyro(UseGyro);

        InvertAim = Preferences.GetString(InvertAimKey) == "true";
        TheTransform = Transform;
        CopySwitches();
    }

    protected override void Start()
    {
        if (!Saver.HasKey(SwipeSensitivityKey))
            Saver.SetFloat(SwipeSensitivityKey, 1f);
        SwipeSensitivity = Saver.GetFloat(SwipeSensitivityKey);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            StartTask(nameof(ReorientGyro));
    }

    private void CopySwitches()
    {
        InvertSwipe = SwipeIsInverted != InvertAim;
        AllowingMovement = AllowMovement;
        AllowingTurning = AllowTurning;
    }

    // ---- settings ----

    /// <summary>Gyroscope aiming on (only where there is a gyroscope) or off; the choice is kept.</summary>
    public static void ToggleGyro(bool ShouldUse)
    {
        if (ShouldUse && gyro is not null)
        {
            UseGyro = true;
            Guns.TiltedDown = true;
            Preferences.SetString(UseGyroKey, "true");
        }
        else
        {
            UseGyro = false;
            Preferences.SetString(UseGyroKey, "false");
        }
    }

    /// <summary>The vertical aim turned the other way (or back); the choice is kept.</summary>
    public static void ToggleInvertAim(bool ShouldInvert)
    {
        if (ShouldInvert != InvertAim)
            InvertSwipe = !InvertSwipe;
        InvertAim = ShouldInvert;
        Preferences.SetString(InvertAimKey, ShouldInvert ? "true" : "false");
    }

    public static void AdjustSwipeSensitivity(float Value)
    {
        Value = Math.Clamp(Value, MinSwipeSensitivity, MaxSwipeSensitivity);
        Saver.SetFloat(SwipeSensitivityKey, Value);
        SwipeSensitivity = Value;
        Saver.Save();
    }

    // ---- mode switch and re-alignment ----

    public void ResetVariables()
    {
        if (!UseGyro)
            Rotation = Vector2.Zero;
        Movement = 0f;
        SwipePositionLastFrame = Input.MousePosition;
        TiltOffset = DefaultTiltOffset;
        CopySwitches();
    }

    /// <summary>Makes the view face down the range: the heading the device has now becomes <see cref="DefaultYRotation"/>.</summary>
    public IEnumerator ReorientGyro()
    {
        if (Menus.HoldAds)
            yield break;
        if (!UseGyro)
        {
            Rotation.Y = DefaultYRotation;
            yield break;
        }
        yield return null;
        yield return null;
        var t = TheTransform ?? Transform;
        t.Rotation = PlatformToCamera * Attitude * RotFix;
        Rotation.Y = DefaultYRotation - t.EulerAngles.Y;
    }

    private static Quaternion Attitude => gyro?.Attitude ?? Quaternion.Identity;

    // ---- one frame of aiming ----

    public void UpdateGyro()
    {
        var t = TheTransform ?? Transform;
        float dt = Time.DeltaTime;
        if (UseGyro)
            GyroTouches(dt);
        else
            SwipeTouches();

        float kick = CameraKickback ? KickPerBounce * Guns.GunShotBounce : 0f;
        if (UseGyro)
        {
            TargetRotation = Quaternion.Slerp(TargetRotation, Attitude * RotFix, Num.Clamp01(20f * dt));
            t.Rotation = PlatformToCamera * TargetRotation;
            if (AllowingMovement)
            {
                float yaw = t.EulerAngles.Y * (MathF.PI / 180f);
                t.Position += new Vector3(MathF.Sin(yaw) * Movement * dt, 0f, MathF.Cos(yaw) * Movement * dt);
            }
            t.Rotate(Vector3.UnitY, Rotation.Y, worldSpace: true);
            t.Rotate(Vector3.UnitX, kick - TiltOffset);
        }
        else
        {
            var target = Euler.ToQuaternion(kick + Rotation.X, Rotation.Y, 0f);
            t.Rotation = Quaternion.Lerp(t.Rotation, target, Num.Clamp01(10f * dt));
        }
    }

    private static void GyroTouches(float dt)
    {
        var touches = Menus.Touches;
        if (touches.Count == 0)
        {
            Movement = 0f;
            return;
        }
        bool taken = false;
        if ((AllowingMovement || AllowingTurning) && AimingTouch(touches) is { } touch)
        {
            if (Menus.Began(touch))
            {
                SwipeStart = touch.position;
                taken = true;
            }
            else if (Menus.Moved(touch) || Menus.Stationary(touch))
            {
                if (AllowingTurning)
                    Rotation.Y += dt * (touch.position.X - SwipeStart.X) / Dpi * 1000f;
                Movement = (touch.position.Y - SwipeStart.Y) / Dpi * 326f;
                taken = true;
            }
        }
        if (!taken)
            Movement = 0f;
    }

    // The aiming finger: the first touch on the left half of the screen.
    private static CustomTouch? AimingTouch(List<CustomTouch> touches)
    {
        int half = Screen.Width / 2;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].position.X < half)
                return touches[i];
        }
        return null;
    }

    private static void SwipeTouches()
    {
        if (AimingTouch(Menus.Touches) is not { } touch)
            return;
        if (Menus.Began(touch))
        {
            SwipePositionLastFrame = touch.position;
        }
        else if (Menus.Moved(touch) || Menus.Stationary(touch))
        {
            float k = Dpi / ReferenceDpi;
            float s = InvertSwipe ? -1f : 1f;
            Rotation.X -= s * ((touch.position.Y - SwipePositionLastFrame.Y) / k) * SwipeSensitivity;
            Rotation.Y += SwipeSensitivity * ((touch.position.X - SwipePositionLastFrame.X) / k);
            SwipePositionLastFrame = touch.position;
        }
    }

    private static void ResetStatics()
    {
        UseGyro = false;
        gyro = null;
        RotFix = new Quaternion(0f, 0f, 1f, 0f);
        TargetRotation = Quaternion.Identity;
        Rotation = Vector2.Zero;
        SwipeStart = Vector2.Zero;
        SwipePositionLastFrame = Vector2.Zero;
        Movement = 0f;
        TiltOffset = DefaultTiltOffset;
        SwipeSensitivity = 1f;
        InvertSwipe = false;
        InvertAim = false;
        AllowingMovement = false;
        AllowingTurning = false;
        TheTransform = null;
    }
}
