using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Helpers;

/// <summary>
/// Measures, every frame and in every state, how far the primary pointer moved sideways over the
/// last held frame, in pixels (positive to the right); 0 after a release.
/// </summary>
public class SwerveInputSystem : Singleton<SwerveInputSystem>
{
    private float _lastFrameFingerPositionX;
    private float _moveFactorX;

    public float MoveFactorX => _moveFactorX;

    protected override void OnFrame() => Track(World.Pointer, ref _lastFrameFingerPositionX, ref _moveFactorX);

    /// <summary>
    /// One frame of pointer tracking: a press records the position, a held frame measures the move
    /// since the last recorded position, a release zeroes the factor, an idle pointer changes nothing.
    /// </summary>
    internal static void Track(Pointer pointer, ref float lastFrameFingerPositionX, ref float moveFactorX)
    {
        var x = pointer.Position.X;
        if (pointer.Pressed)
        {
            lastFrameFingerPositionX = x;
        }
        else if (pointer.Held)
        {
            moveFactorX = x - lastFrameFingerPositionX;
            lastFrameFingerPositionX = x;
        }
        else if (pointer.Released)
        {
            moveFactorX = 0f;
        }
    }
}
