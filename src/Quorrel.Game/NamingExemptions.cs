/*
 * Silences the naming-style rule IDE1006 for individually named members of the game's assembly and
 * leaves the rule in force for other names. Each attribute picks its member by documentation ID:
 * "~F:" marks a field, "~P:" a property, and the rest is the full type name and member, so
 * "Singleton`1" means the generic type with one type parameter. The match is by text, so renaming
 * or moving a member, or changing its type's namespace, leaves its entry matching nothing, and the
 * compiler does not report it. New entries must stay above the class, because C# requires assembly
 * attributes before type declarations.
 */
using System.Diagnostics.CodeAnalysis;

// The names below come from the game's documents and are kept as written there (lower-case
// designer and state fields, the documents' spellings), although they break the naming rules every
// other name follows. This is the one list of such exceptions: a new one is added here, with its file.

// combat/BaloonSpawner.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:BaloonSpawner.isSpawn", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:BaloonSpawner.posX", Justification = NamingExemptions.Why)]

// combat/EnemyController.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.baloon", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.enemyAnimator", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.isBaloonDestroyed", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.isDeath", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.isFrozen", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.isGameOver", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.isRandom", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.isShootable", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.pos", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:EnemyController.randomNumber", Justification = NamingExemptions.Why)]

// combat/PlayerController.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerController.isDeath", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerController.playerAnimator", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerController.startPosition", Justification = NamingExemptions.Why)]

// combat/PlayerShooting.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerShooting.baloon", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerShooting.isBaloonDestroyed", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerShooting.isGameOver", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerShooting.isShootable", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:PlayerShooting.playerAnimator", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:PlayerShooting.countdownValue", Justification = NamingExemptions.Why)]

// core/Singleton.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Helpers.Singleton`1.applicationIsQuitting", Justification = NamingExemptions.Why)]

// core/States/CutSceneState.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.States.CutSceneState.isStateEntered", Justification = NamingExemptions.Why)]

// core/States/GamePlayState.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.States.GamePlayState.isStateEntered", Justification = NamingExemptions.Why)]

// core/States/LevelFailedState.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.States.LevelFailedState.isStateEntered", Justification = NamingExemptions.Why)]

// core/States/LevelSuccessState.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.States.LevelSuccessState.isStateEntered", Justification = NamingExemptions.Why)]

// core/States/MainMenuState.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.States.MainMenuState.isStateEntered", Justification = NamingExemptions.Why)]

// core/States/PauseState.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.States.PauseState.isStateEntered", Justification = NamingExemptions.Why)]

// progression/ScoreBoard.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:ScoreBoard.playerItemLocalPos", Justification = NamingExemptions.Why)]

// progression/ScoreBoardItem.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:ScoreBoardItem.currentRank", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:ScoreBoardItem.name", Justification = NamingExemptions.Why)]

// services/Pool/PoolBrain.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.Pool.PoolBrain.pools", Justification = NamingExemptions.Why)]

// services/Utilities/RandomUtility.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Scripts.Utilities.RandomUtility.usedInts", Justification = NamingExemptions.Why)]

// ui/LiquidBar.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LiquidBar.mask", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LiquidBar.onTransition", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LiquidBar.pixelSize", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LiquidBar.ratio", Justification = NamingExemptions.Why)]

// ui/SceneLoader.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:SceneLoader.targetFillImage", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:SceneLoader.targetSceneIndex", Justification = NamingExemptions.Why)]

// ui/UIBrain.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UIBrain.currentTemplate", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UIBrain.mainCanvas", Justification = NamingExemptions.Why)]

// ui/UITemplate.cs
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.defaultParent", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.failParent", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.gameplayParent", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.levelTexts", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.mainMenuParent", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.pauseParent", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.successParent", Justification = NamingExemptions.Why)]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Quorrel.Core.UI.UITemplate.tutorialReferences", Justification = NamingExemptions.Why)]

/// <summary>Why the names listed in this file keep their form.</summary>
internal static class NamingExemptions
{
    /// <summary>
    /// Must stay a const, since attribute arguments have to be compile-time constants; a static
    /// readonly field would stop every attribute above from compiling. It also has to be visible
    /// outside the class, because the assembly attributes that read it are not members of it. The
    /// text only explains a suppression to its reader and plays no part in matching one, so
    /// rewording it changes the stated reason for all the entries at once but not which names are
    /// exempt. An exemption with a different reason needs its own justification text.
    /// </summary>
    public const string Why = "A name from the game's documents, kept as written.";
}
