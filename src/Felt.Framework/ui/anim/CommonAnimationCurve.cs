using Felt.Engine;

namespace Framework.UI;

/// <summary>Holds an editor-made curve on a screen object (a card's turn, a chip's arc) for scripts and tweens.</summary>
public sealed class CommonAnimationCurve : Behaviour
{
    public AnimationCurve turnCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);

    public AnimationCurve GetTurnCurve() => turnCurve;
}
