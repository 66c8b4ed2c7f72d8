/*
 * Selects the pose BodyRenderer sets and the blade angle BodyPose derives.
 */
namespace Shirokage.Engine.Rendering;

public enum BodyPoseKind
{
    Idle,
    Run,
    WindUp,
    Strike,
    Recovery,
    Death,
}
