using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Raylib.Showcase;

/// <summary>The showcase's parts that tests look at.</summary>
public sealed record ShowcaseObjects(SceneObject Disc, BodyRenderer Fighter, WeaponTrail Trail, ParticleEffect Burst, Button Play, Toggle Sound)
{
    /// <summary>The play button's centre in canvas units.</summary>
    public static System.Numerics.Vector2 PlayButtonCenter => new(420, 220);
}
