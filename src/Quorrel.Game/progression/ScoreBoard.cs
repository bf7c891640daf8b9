using System.Globalization;
using System.Numerics;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.Tweening;
using Quorrel.Engine.UI;

/// <summary>
/// The ranking board shown after a win. Each showing fills the rows with made-up players on
/// consecutive ranks, the player's row last with the stored rank, then climbs the player's row
/// 15 to 29 places: the row is lifted out of the list, enlarged, and the list scrolls down behind
/// it one place per step while the ranks of the player and of the passed row change places. A
/// completed climb stores the new rank under "playerRank"; a climb cut short stores nothing, unless
/// the game quits during it: the rank it was climbing to is stored then.
/// Ranks stop at #1: rows that would rank above it are hidden and a climb never passes it.
/// </summary>
public class ScoreBoard : Behaviour
{
    private const string KEY_PLAYERRANK = "playerRank";
    private const int FirstRank = 1501;
    private const float LiftedScale = 1.3f;
    private const float ScaleSeconds = 0.2f;

    private readonly Func<Vector3> _contentPosition;
    private readonly Action<Vector3> _setContentPosition;
    private readonly Action _passNextRow;
    private readonly Action _settleRow;
    private readonly Action _finishClimb;

    /// <summary>All rows, from the best rank to the worst; the player's row is the last.</summary>
    public List<ScoreBoardItem> items = [];

    public ScoreBoardItem? playerItem;

    /// <summary>The scrolling container of the rows; one more child follows the rows.</summary>
    public RectTransform? content;

    public string playerName = "You";

    /// <summary>The player's rank, loaded at creation and updated by each completed climb.</summary>
    public int playerCurrentRank;

    /// <summary>The content's local y at the start of every showing.</summary>
    public float minLocalPosY = 4052f;

    /// <summary>The content's scroll per place climbed: one row's pitch.</summary>
    public float movePosPerRank = 172f;

    /// <summary>Seconds the whole scroll takes, whatever the number of places.</summary>
    public float maxTime = 1.5f;

    /// <summary>The tint of the player's row.</summary>
    public Color green;

    private Sequence? _seq;
    private Vector3 playerItemLocalPos;

    private ScoreBoardItem? _lastTarget;

    // The rank the running climb ends on.
    private int _climbTo;

    public ScoreBoard()
    {
        _contentPosition = () => Content().LocalPosition;
        _setContentPosition = position => Content().LocalPosition = position;
        _passNextRow = PassNextRow;
        _settleRow = SettleRow;
        _finishClimb = FinishClimb;
    }

    protected override void OnCreate()
    {
        playerItemLocalPos = Player().Transform.LocalPosition;
        playerCurrentRank = StoredRank(World.Settings);
    }

    /// <summary>The rank stored in <paramref name="settings"/> (stored as #1501 when missing or damaged), never better than #1.</summary>
    public static int StoredRank(StoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Ranks only fall from the first one. A rank saved before ranks stopped at #1 may lie below it.
        return Math.Max(1, SavedValue.Int(settings, nameof(ScoreBoard), KEY_PLAYERRANK, FirstRank, int.MinValue, FirstRank));
    }

    protected override void OnEnable()
    {
        Reset();
        MoveBoard(Rng.Range(15, 30));
    }

    /// <summary>A game that quits during a climb (the window closed on the victory screen) stores the rank it was climbing to.</summary>
    protected override void OnQuit()
    {
        if (_seq == null)
            return;
        playerCurrentRank = _climbTo;
        World.Settings.SetInt(KEY_PLAYERRANK, _climbTo);
    }

    /// <summary>A climb cut short stores nothing and leaves the player's row back in the list at unit scale.</summary>
    protected override void OnDisable()
    {
        StopClimb();
        var player = playerItem;
        if (!player.IsAlive() || !content.IsAlive())
            return;
        if (player!.Transform.Parent != content)
            DisableUI();
        player.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Lays the board out for the player's rank: the rows show consecutive ranks ending with the
    /// player's, the player's row sits second from last in the content, and the content starts at
    /// <see cref="minLocalPosY"/>. Rows that would rank above #1 are hidden, and the content moves
    /// down by their pitch so that the rows left keep their places on the screen.
    /// </summary>
    public void Reset()
    {
        var player = Player();
        var rows = Content();
        if (player.Transform.Parent != rows)
            player.Transform.SetParent(rows, keepWorldPose: false);
        player.Transform.LocalPosition = playerItemLocalPos;
        player.Transform.SetSiblingIndex(rows.ChildCount - 2);

        var rank = playerCurrentRank - items.Count + 1;
        var hidden = 0;
        for (var i = 0; i < items.Count; i++, rank++)
        {
            var row = items[i];
            var isPlayer = row == player;
            var shown = rank >= 1;
            row.SceneObject.SetActive(shown);
            if (!shown)
                hidden++;
            row.GetComponent<Image>()?.Color = isPlayer ? green : Color.White;
            SetItemData(row, isPlayer, rank);
        }

        var position = rows.LocalPosition;
        rows.LocalPosition = new Vector3(position.X, minLocalPosY - hidden * movePosPerRank, position.Z);
    }

    /// <summary>Starts a climb of <paramref name="stepCount"/> places (a running one is stopped first).</summary>
    public void MoveBoard(int stepCount)
    {
        StopClimb();
        StartClimb(stepCount);
    }

    /// <summary>Puts the player's row back into the list, second from last in the content.</summary>
    public void DisableUI()
    {
        var rows = Content();
        var row = Player().Transform;
        row.SetParent(rows, keepWorldPose: true);
        row.SetSiblingIndex(rows.ChildCount - 2);
    }

    /// <summary>
    /// The climb as one sequence: the lift, one scroll of exactly one pitch per place (each ending in
    /// its swap), the row back in the list, the settle and the finish. The row goes back as the list
    /// stops, so the row passed last, hidden behind it, shows below it at once: the row under "You" is
    /// never the one two places below. Each scroll starts where the one before ended and takes
    /// up any time that one left over in its last frame, so whatever the frame times the list moves
    /// n pitches in all, the label counts one place per row and the climb lasts its nominal time.
    /// </summary>
    private void StartClimb(int stepCount)
    {
        var player = Player();
        var rows = Content();
        stepCount = Math.Max(0, Math.Min(stepCount, Math.Min(player.CurrentRank - 1, RowsOtherThan(player))));
        _climbTo = player.CurrentRank - stepCount;
        var timePerMove = maxTime / stepCount;

        // The list lays its rows out when the screen is drawn, but the board is filled and the row
        // lifted in the same frame it is shown: lay the list out now, so the row leaves from its slot.
        if (player.Transform is RectTransform row && OnScreenCanvas())
            World.UI.ScreenRect(row);
        // Out of the scrolling list, so the row stays still on the screen while the list moves.
        player.Transform.SetParent(Transform, keepWorldPose: true);
        _lastTarget = null;

        var top = rows.LocalPosition;
        _seq = Tween.Sequence();
        _seq.Append(player.Transform.TweenScale(LiftedScale, ScaleSeconds));
        for (var i = 1; i <= stepCount; i++)
        {
            var end = new Vector3(top.X, top.Y - i * movePosPerRank, top.Z);
            _seq.Append(Tween.To(_contentPosition, _setContentPosition, end, timePerMove).OnComplete(_passNextRow));
        }
        _seq.AppendCallback(_settleRow);
        _seq.Append(player.Transform.TweenScale(1f, ScaleSeconds));
        _seq.AppendCallback(_finishClimb);
    }

    /// <summary>The end of one scroll: the player's row and the row one place better exchange ranks.</summary>
    private void PassNextRow()
    {
        var player = Player();
        if (RowRankedAbove(player.CurrentRank) is not { } target)
            return;
        Swap(player, target);
        _lastTarget = target;
    }

    /// <summary>The row back in the list, in the place of the row passed last, which moves below it.</summary>
    private void SettleRow()
    {
        var rows = Content();
        var row = Player().Transform;
        row.SetParent(rows, keepWorldPose: true);
        row.SetSiblingIndex(_lastTarget != null ? _lastTarget.Transform.GetSiblingIndex() : rows.ChildCount - 2);
    }

    /// <summary>The new rank stored.</summary>
    private void FinishClimb()
    {
        playerCurrentRank = Player().CurrentRank;
        World.Settings.SetInt(KEY_PLAYERRANK, playerCurrentRank);
        _seq = null;
    }

    private void StopClimb()
    {
        _seq?.Kill(complete: false);
        _seq = null;
    }

    private void SetItemData(ScoreBoardItem targetItem, bool isPlayer, int rank)
    {
        targetItem.CurrentRank = rank;
        targetItem.Name = isPlayer ? playerName : "Player_" + Rng.Range(1000, 99999).ToString(CultureInfo.InvariantCulture);
    }

    private static void Swap(ScoreBoardItem item1, ScoreBoardItem item2) =>
        (item1.CurrentRank, item2.CurrentRank) = (item2.CurrentRank, item1.CurrentRank);

    private bool OnScreenCanvas()
    {
        Canvas? outer = null;
        for (var t = Transform; t != null; t = t.Parent)
            outer = t.SceneObject.GetComponent<Canvas>() ?? outer;
        return outer is { Mode: CanvasMode.ScreenSpace };
    }

    private int RowsOtherThan(ScoreBoardItem player)
    {
        var count = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] != player)
                count++;
        }
        return count;
    }

    private ScoreBoardItem? RowRankedAbove(int rank)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].CurrentRank + 1 == rank)
                return items[i];
        }
        return null;
    }

    private ScoreBoardItem Player() =>
        playerItem.IsAlive() ? playerItem! : throw new NullReferenceException("[ScoreBoard] playerItem is not set.");

    private RectTransform Content() =>
        content.IsAlive() ? content! : throw new NullReferenceException("[ScoreBoard] content is not set.");
}
