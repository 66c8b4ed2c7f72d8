namespace Shirokage.Engine.Rendering;

/// <summary>A candidate camera: its object's transform is the pose. The enabled one of highest priority is live.</summary>
public sealed class VirtualCamera : Renderer
{
    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Order of the last enable: of equal priorities the latest enabled wins.</summary>
    internal long ActivationOrder { get; set; }

    public CameraPose Pose => new(Transform.Position, Transform.Rotation, FieldOfView, Orthographic, OrthographicSize);

    protected internal override void OnEnable() => World.Cameras.Add(this);

    protected internal override void OnDisable() => World.Cameras.Remove(this);
}
