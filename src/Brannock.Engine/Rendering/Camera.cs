using System.Numerics;

namespace Brannock.Engine;

public enum CameraClearFlags
{
    /// <summary>Colour and depth are cleared to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Only depth is cleared: the camera draws over what earlier cameras drew.</summary>
    Depth,
}

/// <summary>
/// A perspective camera looking down its object's forward (+z), over the whole screen. The maths that
/// maps world points to screen pixels lives here, so the game's picking and the backend's drawing agree.
/// </summary>
public sealed class Camera : Component
{
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = LayerMask.All;

    /// <summary>Cameras draw in rising depth order; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>The camera tagged "MainCamera", else the first active one; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderRegistry.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == "MainCamera")
                    return cameras[i];
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Every active, enabled camera.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    public float Aspect => Screen.Width / (float)Screen.Height;

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left corner).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ViewportPointToRay(new Vector2(screenPoint.X / Screen.Width, screenPoint.Y / Screen.Height));

    /// <summary>The ray from the near plane through a viewport point (0..1 from the bottom-left corner).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        Vector3 local = LocalDirection(viewportPoint);
        var rotation = Transform.Rotation;
        Vector3 origin = Transform.Position + Vector3.Transform(local * NearClipPlane, rotation);
        return new Ray(origin, Vector3.Transform(local, rotation));
    }

    /// <summary>
    /// A world point in screen pixels (x, y from the bottom-left corner) with z its distance in front of the
    /// camera along the forward axis; a point behind the camera has a negative z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>A world point in viewport units (0..1 from the bottom-left corner); z as in <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float tan = TanHalfFov;
        // On the camera's plane the projection is undefined; report the centre rather than infinities.
        float z = MathF.Abs(local.Z) < 1e-12f ? 1e-12f : local.Z;
        float ndcX = local.X / (z * tan * Aspect);
        float ndcY = local.Y / (z * tan);
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, local.Z);
    }

    /// <summary>The world point at a screen position (x, y in pixels) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 local = LocalDirection(new Vector2(screen.X / Screen.Width, screen.Y / Screen.Height)) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    private float TanHalfFov => MathF.Tan(fieldOfView * (MathF.PI / 360f));

    // The direction through a viewport point in camera space, scaled so that its z is 1.
    private Vector3 LocalDirection(Vector2 viewport)
    {
        float tan = TanHalfFov;
        return new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}
