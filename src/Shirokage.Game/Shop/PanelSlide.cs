using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>
/// Slides a shop panel across the screen towards the target its owner keeps, a screen width per
/// transition time, stopping within a unit of it. The phase controller runs the slide, so a panel whose
/// own object is hidden still arrives; a new slide replaces the one under way.
/// </summary>
public sealed class PanelSlide(Component panel, Func<Vector3> target, Func<float> transitionTime, bool realTime)
{
    private Sequence? running;

    /// <summary>The panel's place on the canvas (its rectangle's anchored position; z is always 0).</summary>
    public Vector3 Position
    {
        get
        {
            var at = UIRect.Of(panel.SceneObject).AnchoredPosition;
            return new Vector3(at.X, at.Y, 0);
        }
        set => UIRect.Of(panel.SceneObject).AnchoredPosition = new Vector2(value.X, value.Y);
    }

    public void Start()
    {
        running?.Stop();
        Component owner = GameManager._Instance?.PhaseController is { } phases && phases.IsActiveAndEnabled ? phases : panel;
        running = owner.IsActiveAndEnabled ? owner.StartSequence(Slide()) : null;
    }

    private IEnumerator<Wait> Slide()
    {
        while (Vector3.Distance(Position, target()) > 1)
        {
            yield return Wait.EndOfFrame;
            var time = panel.Time;
            var frame = realTime ? time.UnscaledDeltaTime : time.DeltaTime;
            var duration = transitionTime();
            var step = duration <= 0 ? float.MaxValue : frame * Canvas.ReferenceWidth / duration;
            Position = MoveTowards(Position, target(), step);
        }
    }

    /// <summary>Moves a point towards a target by at most <paramref name="step"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var offset = to - from;
        var distance = offset.Length();
        return distance <= step ? to : from + (offset / distance * step);
    }
}
