using System.Numerics;
using Quorrel.Core;
using Quorrel.Core.Pool;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

/// <summary>
/// A sample forward runner: during gameplay it runs forward, swerves with the finger, fails the level
/// when it leaves the track sideways, wins it at the finish distance, and fires a pooled bullet on
/// each press.
/// </summary>
public class PlayerMove : Behaviour
{
    private const float TrackHalfWidth = 5f;
    private const float FinishZ = 10f;
    private const float BulletLifetime = 5f;

    /// <summary>Movement is applied only while true; set when gameplay is entered.</summary>
    public bool canMove;

    /// <summary>Forward speed in world units per second.</summary>
    public float moveSpeed;

    /// <summary>Sideways speed in world units per pixel of finger movement per second.</summary>
    public float swerveSpeed;

    /// <summary>The largest sideways step in one frame, in world units.</summary>
    public float maxSwerveAmount = 1f;

    private float _lastFrameFingerPositionX;
    private float _moveFactorX;

    protected override void OnCreate()
    {
        GamePlayState.Instance.Gameplay_OnEntered += GameStart;
        GamePlayState.Instance.Gameplay_OnExecuted += GameUpdate;
    }

    protected override void OnDestroy()
    {
        GamePlayState.Instance.Gameplay_OnEntered -= GameStart;
        GamePlayState.Instance.Gameplay_OnExecuted -= GameUpdate;
    }

    private void GameStart() => canMove = true;

    private void GameUpdate()
    {
        var frameTime = World.Time.DeltaTime;
        if (canMove)
        {
            Transform.Translate(new Vector3(0f, 0f, moveSpeed * frameTime));
            SwerveInputSystem.Track(World.Pointer, ref _lastFrameFingerPositionX, ref _moveFactorX);
            var step = swerveSpeed * frameTime * _moveFactorX;
            if (step > maxSwerveAmount)
                step = maxSwerveAmount;
            else if (step < -maxSwerveAmount)
                step = -maxSwerveAmount;
            Transform.Translate(new Vector3(step, 0f, 0f));
        }

        // Leaving the track sideways counts before reaching the finish.
        var position = Transform.Position;
        if (float.Abs(position.X) > TrackHalfWidth)
            GameBrain.Instance.FailLevel();
        else if (position.Z > FinishZ)
            GameBrain.Instance.SuccessLevel();

        if (World.Pointer.Pressed)
        {
            var pool = PoolBrain.Instance;
            var bullet = pool.SpawnObject(Enum_PoolObject.Bullet, position);
            pool.DestroyObject(Enum_PoolObject.Bullet, bullet, BulletLifetime);
        }
    }
}
