using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// The ranking board's two forms. On the victory screen it shows in full, with the rows around the
/// player's; on the main menu that follows it folds to its header and the player's row, between the
/// next level's enemies and the archer, so that the fight ahead stays in view. It unfolds as the menu
/// is left, while the board is hidden, so that the next win's climb starts on the full board (the
/// climb lifts the player's row out of the list where the board stands then). Sits on the board.
/// </summary>
public class RankingFold : Behaviour
{
    /// <summary>The masked list of rows; folding shortens it to one row around its centre line.</summary>
    public RectTransform? viewport;

    /// <summary>The board's anchored position and size while folded, in layout units.</summary>
    public Vector2 foldedPosition;

    public Vector2 foldedSize;

    /// <summary>The list's anchored position and size while folded.</summary>
    public Vector2 foldedViewportPosition;

    public Vector2 foldedViewportSize;

    private Vector2 _fullPosition;
    private Vector2 _fullSize;
    private Vector2 _fullViewportPosition;
    private Vector2 _fullViewportSize;

    /// <summary>True while the board shows its folded form.</summary>
    public bool IsFolded { get; private set; }

    protected override void OnCreate()
    {
        if (viewport == null || SceneObject.RectTransform is not { } board)
            throw new InvalidOperationException($"[RankingFold] '{Name}' needs a layout rectangle and its viewport.");
        (_fullPosition, _fullSize) = (board.AnchoredPosition, board.SizeDelta);
        (_fullViewportPosition, _fullViewportSize) = (viewport.AnchoredPosition, viewport.SizeDelta);
        MainMenuState.Instance.MainMenu_OnEntered += Fold;
        MainMenuState.Instance.MainMenu_OnExited += Unfold;
    }

    protected override void OnDestroy()
    {
        MainMenuState.Instance.MainMenu_OnEntered -= Fold;
        MainMenuState.Instance.MainMenu_OnExited -= Unfold;
    }

    private void Fold() => Show(folded: true);

    private void Unfold() => Show(folded: false);

    private void Show(bool folded)
    {
        IsFolded = folded;
        var board = SceneObject.RectTransform!;
        board.AnchoredPosition = folded ? foldedPosition : _fullPosition;
        board.SizeDelta = folded ? foldedSize : _fullSize;
        viewport!.AnchoredPosition = folded ? foldedViewportPosition : _fullViewportPosition;
        viewport.SizeDelta = folded ? foldedViewportSize : _fullViewportSize;
    }
}
