namespace Shirokage.Engine.Rendering;

/// <summary>
/// Drives the real camera: it follows the enabled virtual camera of highest priority and, when that
/// changes, blends from where the camera was to the new one over <see cref="BlendTime"/> real seconds.
/// </summary>
public sealed class CameraBrain
{
    private readonly GameWorld world;
    private readonly List<VirtualCamera> cameras = [];
    private long activations;
    private long updatedFrame = -1;
    private CameraPose blendFrom;
    private double blendStart;
    private bool blending;

    internal CameraBrain(GameWorld world) => this.world = world;

    /// <summary>Real seconds a switch between virtual cameras takes; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.3f;

    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>The real camera's pose as of the last update.</summary>
    public CameraPose Pose { get; private set; } = CameraPose.Default;

    /// <summary>A blend between two virtual cameras is under way.</summary>
    public bool IsBlending => blending;

    /// <summary>Works out this frame's pose; later calls in the same frame change nothing.</summary>
    public void Update()
    {
        var frame = world.Time.FrameCount;
        if (frame == updatedFrame)
        {
            return;
        }
        updatedFrame = frame;
        var now = world.Time.RealTime;
        var best = Highest();
        if (best != LiveCamera)
        {
            if (best is not null && LiveCamera is not null && BlendTime > 0)
            {
                blendFrom = Pose;
                blendStart = now;
                blending = true;
            }
            else
            {
                // The first camera, or none left: cut.
                blending = false;
            }
            LiveCamera = best;
        }
        if (LiveCamera is null)
        {
            return;
        }
        var target = LiveCamera.Pose;
        if (blending)
        {
            var t = (float)((now - blendStart) / BlendTime);
            if (t >= 1)
            {
                blending = false;
            }
            else
            {
                // Ease in and out, so the switch neither jerks away nor lands hard.
                var eased = t * t * (3 - (2 * t));
                Pose = CameraPose.Lerp(blendFrom, target, eased);
                return;
            }
        }
        Pose = target;
    }

    private VirtualCamera? Highest()
    {
        VirtualCamera? best = null;
        foreach (var camera in cameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.ActivationOrder > best.ActivationOrder))
            {
                best = camera;
            }
        }
        return best;
    }

    internal void Add(VirtualCamera camera)
    {
        camera.ActivationOrder = ++activations;
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void Remove(VirtualCamera camera) => cameras.Remove(camera);
}
