/*
 * Builds a complete fight without scene files and gives tests the means to drive it. The
 * constructor writes the level content, starts a TestGame on it, builds the managers through
 * GameScene, then builds spawner, archer and enemies in a second build and steps one frame, which
 * leaves the game in the main menu. A test calls StartFight to enter play, lets time pass with
 * Step, Run or RunUntil, acts through Tap or ArrowAt, and reads the outcome from the exposed
 * components and from the Created lists of the templates. Dispose ends the game and deletes the
 * content folder.
 */
using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Effects;
using Quorrel.Engine.Input;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>
/// A small fight built in code on top of the game scene: a camera over the ground, the archer with its
/// controller, shooting, animator, health bar and effects; enemies facing it across the arena; a balloon
/// spawner; arrow, special-arrow and balloon templates; the shot-timer image. The upgrade manager holds
/// health 100, damage 20 and a countdown of 2.5 unless the test says otherwise.
/// </summary>
internal sealed class CombatArena : IDisposable
{
    /// <summary>
    /// Archer and enemies face each other along z, 28 units apart; x is the direction in which they
    /// differ.
    /// </summary>
    public const float ArcherZ = -13f;
    public const float EnemyZ = 15f;

    private readonly TestResources _resources = new();

    /// <summary>
    /// Null for enemies gives one enemy with the default setup, while an empty array gives none.
    /// Null for enemyCounter takes the number of setups, so a test can also make the archer expect
    /// a different number than there are.
    /// </summary>
    public CombatArena(
        EnemySetup[]? enemies = null,
        int? enemyCounter = null,
        float playerHealth = 100f,
        float playerDamage = 20f,
        float countdownValue = 2.5f,
        float clamp = 8f,
        int specialListSize = 1,
        bool withSpawner = true,
        int seed = 1,
        int tutorialState = 3,
        Action<TestResources>? content = null)
    {
        _resources.Levels(("Arena", "Name"));
        // Runs after the default level is written, so a test can add files or overwrite that
        // level, and before the game is created on the folder.
        content?.Invoke(_resources);
        Game = new TestGame(resourceRoot: _resources.Root);
        // Seeding before anything is built makes a run repeat for the same seed.
        Rng.Seed(seed);
        var setups = enemies ?? [new EnemySetup()];

        // The templates must exist before the second build, which hands them to spawner, archer
        // and enemies.
        BuildTemplates(specialListSize);
        // The callback runs before the managers' creation callbacks, so they already find the
        // test's values and the timer image when they start.
        Scene = GameScene.Build(Game, scene =>
        {
            var upgrades = scene.Upgrades;
            upgrades.playerHealth = playerHealth;
            upgrades.playerDamage = playerDamage;
            upgrades.countdownValue = countdownValue;
            var holder = new SceneObject(World, "TimerHolder");
            TimerAnimator = holder.AddComponent<Animator>();
            TimerAnimator.Controller = Controller("Timer", [], ["Idle", "Timer"]);
            var image = new SceneObject(World, "Timer", rect: true);
            image.Transform.SetParent(holder.Transform, keepWorldPose: false);
            Timer = image.AddComponent<Image>();
            upgrades.timerSlider = Timer;
        });

        // Stored before the second build, so that its components find the value on creation.
        World.Settings.SetInt("tutorialState", tutorialState);
        // Creation callbacks wait until EndBuild, so the objects below can be wired to each other
        // in peace; none of them starts with a reference still missing.
        World.BeginBuild();
        BuildTutorial();
        BuildGround();
        Spawner = withSpawner ? BuildSpawner() : null;
        // The characters get a spawner object in either case; without a spawner it is a bare
        // object that never has a balloon as a child.
        var spawnerObject = Spawner?.SceneObject ?? new SceneObject(World, "NoSpawner");
        // The archer comes before the enemies, because BuildEnemy reads Player.
        Player = BuildArcher(enemyCounter ?? setups.Length, clamp, spawnerObject);
        Shooting = Player.GetComponent<PlayerShooting>()!;
        PlayerAnimator = Player.GetComponent<Animator>()!;
        foreach (var setup in setups)
            Enemies.Add(BuildEnemy(setup, spawnerObject));
        World.EndBuild();

        Game.Step(); // the director's first frame: the main menu
    }

    public TestGame Game { get; }

    public World World => Game.World;

    public GameScene Scene { get; }

    public PlayerController Player { get; }

    public PlayerShooting Shooting { get; }

    public Animator PlayerAnimator { get; }

    public List<EnemyController> Enemies { get; } = [];

    public BaloonSpawner? Spawner { get; }

    /// <summary>
    /// Has a setter because it is assigned inside the callback of GameScene.Build; it is null until
    /// then.
    /// </summary>
    public Image Timer { get; private set; } = null!;

    public Animator TimerAnimator { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    /// <summary>The tutorial finger that the screen set points at.</summary>
    public Tutorial Tutorial { get; private set; } = null!;

    public CombatTemplate PlayerArrow { get; private set; } = null!;

    public CombatTemplate EnemyArrow { get; private set; } = null!;

    public CombatTemplate Balloon { get; private set; } = null!;

    /// <summary>Special arrows by tag, for each side: the player's lists hold isEnemy clear, the enemies' set.</summary>
    public Dictionary<string, CombatTemplate> PlayerSpecials { get; } = [];

    public Dictionary<string, CombatTemplate> EnemySpecials { get; } = [];

    /// <summary>Every enemy-side list of the balloon, filled with the same templates in this order.</summary>
    public List<Template> EnemySpecialList { get; } = [];

    public List<Template> PlayerSpecialList { get; } = [];

    public ScriptedInput Input => Game.Input;

    public double Time => World.Time.Time;

    /// <summary>Switches to play and steps the frame that enters it.</summary>
    public void StartFight()
    {
        Scene.Level.StartLevel();
        Game.Step();
    }

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds)
    {
        // The tiny margin keeps rounding from costing an extra frame: ten additions of 0.1 give
        // 0.9999999999999999, which would still be below 1.
        var end = Time + seconds - 1e-9;
        while (Time < end)
            Game.Step();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, failing after <paramref name="limitSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds = 30)
    {
        var end = Time + limitSeconds;
        // The condition is tested before the first step, so one that already holds lets no time
        // pass.
        while (!condition())
        {
            if (Time > end)
                Assert.Fail($"Condition not reached within {limitSeconds} s of game time.");
            Game.Step();
        }
    }

    public State? CurrentState => Scene.Director._stateBrain._currentState;

    /// <summary>The particle effect n of a character's or balloon's effect container.</summary>
    public static ParticleEffect Effect(Component owner, int index) =>
        owner.Transform.GetChild(0).GetChild(index).SceneObject.GetComponent<ParticleEffect>()!;

    /// <summary>Which of the first <paramref name="count"/> effects emit now, as "0,3".</summary>
    public static string Emitting(Component owner, int count)
    {
        var on = new List<string>();
        // Effects are listed by rising index and those from count on are ignored, so the text can
        // be compared directly.
        for (var i = 0; i < count; i++)
        {
            if (Effect(owner, i).IsEmitting)
                on.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return string.Join(",", on);
    }

    /// <summary>Creates an arrow from <paramref name="template"/> resting at <paramref name="position"/>, owned by <paramref name="owner"/>.</summary>
    public SceneObject ArrowAt(Template template, Vector3 position, SceneObject? owner)
    {
        // The rotation is the identity, so the arrow's forward axis is world +z whoever owns it.
        var arrow = SceneObject.Create(template, position, Quaternion.Identity);
        arrow.GetComponent<ArrowManager>()!.myCharacter = owner;
        return arrow;
    }

    /// <summary>The screen point over the ground at world x, on the archer's row.</summary>
    public Vector2 ScreenAt(float x)
    {
        // Uses the height of the ground's surface, y = 0, so that a ray back through this point
        // meets the ground at the same x.
        var p = Camera.WorldToScreenPoint(new Vector3(x, 0f, ArcherZ));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the steering ray through <paramref name="screen"/> meets the ground.</summary>
    public Vector3 GroundUnder(Vector2 screen)
    {
        // A ray that meets nothing fails the test here, so callers never work with an empty hit.
        Assert.True(World.Physics.Raycast(Camera.ScreenPointToRay(screen), 1000f, out var hit));
        return hit.Point;
    }

    /// <summary>Presses, holds for <paramref name="heldFrames"/> frames and releases at <paramref name="screen"/>.</summary>
    public void Tap(Vector2 screen, int heldFrames = 1)
    {
        // The press lasts for heldFrames frames. The release needs a frame of its own to be seen
        // by the game, so a tap takes heldFrames + 1 frames.
        Input.Press(screen);
        Step(heldFrames);
        Input.Release();
        Step();
    }

    public void Dispose()
    {
        // The game goes first, as its world has its resource root in the folder that the next line
        // deletes.
        Game.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// The first state is the default, so states may not be empty. A shoot clip is attached only to
    /// a state named "Shoot" and also brings the transitions, so a caller passing one must include
    /// the states "Shoot" and "Idle" and the parameter "isShootable".
    /// </summary>
    private static AnimatorController Controller(string name, string[] triggers, string[] states, string[]? bools = null, AnimationClip? shootClip = null)
    {
        var controller = new AnimatorController { Name = name, DefaultState = states[0] };
        foreach (var b in bools ?? [])
            controller.Parameters.Add(new AnimatorParameter { Name = b, Type = AnimatorParameterType.Bool });
        foreach (var t in triggers)
            controller.Parameters.Add(new AnimatorParameter { Name = t, Type = AnimatorParameterType.Trigger });
        foreach (var s in states)
            controller.States.Add(new AnimatorState { Name = s, Clip = s == "Shoot" ? shootClip : null });
        if (shootClip != null)
        {
            // Starts from any state, so a shot can also cut into whatever else is playing.
            controller.Transitions.Add(new AnimatorTransition
            {
                FromAnyState = true,
                To = "Shoot",
                Conditions = [new AnimatorCondition { Parameter = "isShootable" }],
            });
            // An exit time of 1 is the full length of the clip: the return to Idle waits until the
            // shot has played out.
            controller.Transitions.Add(new AnimatorTransition { From = "Shoot", To = "Idle", HasExitTime = true, ExitTime = 1f });
        }
        return controller;
    }

    /// <summary>A first child holding <paramref name="count"/> looping particle effects, as effect containers do.</summary>
    private static void AddEffects(SceneObject owner, int count)
    {
        // Effect looks for this container as the owner's first child, so AddEffects has to run
        // before anything else is attached to the owner.
        var container = new SceneObject(owner.World, "Effects");
        container.Transform.SetParent(owner.Transform, keepWorldPose: false);
        for (var i = 0; i < count; i++)
        {
            var holder = new SceneObject(owner.World, "Effect" + i);
            holder.Transform.SetParent(container.Transform, keepWorldPose: false);
            holder.AddComponent<ParticleEffect>().Looping = true;
        }
    }

    private static Slider Bar(SceneObject owner)
    {
        var bar = new SceneObject(owner.World, "HealthBar", rect: true);
        bar.Transform.SetParent(owner.Transform, keepWorldPose: false);
        return bar.AddComponent<Slider>();
    }

    private static Label Text(SceneObject owner)
    {
        var text = new SceneObject(owner.World, "HealthText", rect: true);
        text.Transform.SetParent(owner.Transform, keepWorldPose: false);
        return text.AddComponent<Label>();
    }

    /// <summary>
    /// Gives an arrow its parts. A speed of 0.5 amounts to 30 units per second, and the small
    /// trigger volume reports contacts without pushing anything away.
    /// </summary>
    private static void ArrowParts(SceneObject arrow, float speed, bool isEnemy)
    {
        var manager = arrow.AddComponent<ArrowManager>();
        manager.arrowSpeed = speed;
        manager.isEnemy = isEnemy;
        arrow.AddComponent<SphereCollider>().IsTrigger = true;
        arrow.GetComponent<SphereCollider>()!.Radius = 0.2f;
        arrow.AddComponent<Body>();
    }

    private void BuildTemplates(int specialListSize)
    {
        PlayerArrow = new CombatTemplate("PlayerArrow", "Player Arrow", a => ArrowParts(a, 0.5f, false));
        // isEnemy is false for the enemies' normal arrow as well; among these templates only the
        // enemies' special arrows set it.
        EnemyArrow = new CombatTemplate("EnemyArrow", "Enemy Arrow", a => ArrowParts(a, 0.5f, false));
        foreach (var tag in new[] { "Freeze Arrow", "Explosive Arrow", "Lightning Arrow" })
        {
            PlayerSpecials[tag] = new CombatTemplate("Player " + tag, tag, a => ArrowParts(a, 0.5f, false));
            EnemySpecials[tag] = new CombatTemplate("Enemy " + tag, tag, a => ArrowParts(a, 0.5f, true));
        }
        var order = new[] { "Freeze Arrow", "Explosive Arrow", "Lightning Arrow" };
        // Repeats the three tags in turn: size 1 gives only Freeze, size 5 gives Freeze,
        // Explosive, Lightning, Freeze, Explosive, and size 0 leaves both lists empty.
        for (var i = 0; i < specialListSize; i++)
        {
            PlayerSpecialList.Add(PlayerSpecials[order[i % 3]]);
            EnemySpecialList.Add(EnemySpecials[order[i % 3]]);
        }
        Balloon = new CombatTemplate("Balloon", "Untagged", b =>
        {
            var balloon = b.AddComponent<Baloon>();
            // Each balloon gets copies, so a test can clear or refill one balloon's lists without
            // touching the arena's.
            balloon.playerArrowTypes = [.. PlayerSpecialList];
            balloon.enemyArrowTypes = [.. EnemySpecialList];
            balloon.scorpionArrowTypes = [.. EnemySpecialList];
            balloon.bossScorpionArrowTypes = [.. EnemySpecialList];
            balloon.wormArrowTypes = [.. EnemySpecialList];
            balloon.bossWormArrowTypes = [.. EnemySpecialList];
            var volume = b.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            // The lower edge is at 3.7 - 2.5 = 1.2, and enemy arrows start at 1.5.
            volume.Radius = 2.5f; // reaches down to the arrows' flight height from 3.7
            b.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
            AddEffects(b, 2);
        })
        { Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f) };
    }

    /// <summary>The screen set reduced to its tutorial finger, whose parent's second child is the hint text.</summary>
    private void BuildTutorial()
    {
        var screens = new SceneObject(World, "Screens").AddComponent<FingerOnlyScreens>();
        var holder = new SceneObject(World, "TutorialHolder", rect: true);
        var finger = new SceneObject(World, "Finger", rect: true);
        finger.Transform.SetParent(holder.Transform, keepWorldPose: false);
        var hint = new SceneObject(World, "Hint", rect: true);
        // Attached after the finger, as the order of attaching decides which child is the second.
        hint.Transform.SetParent(holder.Transform, keepWorldPose: false);
        hint.AddComponent<Label>().Text = "Drag and release";
        finger.AddComponent<Image>().RaycastTarget = false;
        finger.AddComponent<Animator>().Controller = Controller("Finger", ["isTapTapTap", "isSwerve", "isTapIdle"], ["Idle"]);
        Tutorial = finger.AddComponent<Tutorial>();
        screens.tutorialFinger = finger;
    }

    private void BuildGround()
    {
        var cameraObject = new SceneObject(World, "Camera");
        // From 14 up and 26 back, a downward pitch of 0.45 radians meets the ground near z = -26 +
        // 14 / tan(0.45) = 3, between the archer's row and the enemies'.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 14f, -26f), Quaternion.CreateFromYawPitchRoll(0f, 0.45f, 0f));
        Camera = cameraObject.AddComponent<Camera>();

        var ground = new SceneObject(World, "Ground");
        // Half the thickness below zero, so the upper face lies at y = 0, where the characters
        // stand. The box reaches from -20 to 20 in x and from -30 to 30 in z.
        ground.Transform.Position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.2f, 60f);
    }

    private BaloonSpawner BuildSpawner()
    {
        var spawner = new SceneObject(World, "BaloonSpawner").AddComponent<BaloonSpawner>();
        spawner.baloon = Balloon;
        return spawner;
    }

    private PlayerController BuildArcher(int enemyCounter, float clamp, SceneObject spawner)
    {
        var archer = new SceneObject(World, "Archer");
        archer.Transform.Position = new Vector3(0f, 0f, ArcherZ);
        // Comes before the bar and the text, so that the effect container is the first child.
        AddEffects(archer, 4);
        var animator = archer.AddComponent<Animator>();
        // Here isShootable is a bool, while the enemies have it as a trigger. No shoot clip is
        // passed, so this controller has no transitions and changing a parameter leaves the state
        // as it is.
        animator.Controller = Controller("Archer", [], ["Idle", "Hit2"], ["isLeft", "isRight", "isFrozen", "isDeath", "isShootable"]);
        var controller = archer.AddComponent<PlayerController>();
        controller.enemyCounter = enemyCounter;
        controller.Clamp = clamp;
        controller.playerHealthUIValue = Bar(archer);
        controller.playerHealthUIValue.Value = 1f;
        controller.playerHealthUIValueText = Text(archer);
        var shooting = archer.AddComponent<PlayerShooting>();
        shooting.arrow = PlayerArrow;
        shooting.baloonSpawner = spawner;
        var volume = archer.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Centred at 1.5 with a height of 3, the volume reaches from the feet to y = 3.
        volume.Center = new Vector3(0f, 1.5f, 0f);
        volume.Size = new Vector3(1.5f, 3f, 1f);
        return controller;
    }

    private EnemyController BuildEnemy(EnemySetup setup, SceneObject spawner)
    {
        // The enemy joins the list only after this method returns, so the count is its index: the
        // first one is Enemy0.
        var obj = new SceneObject(World, "Enemy" + Enemies.Count);
        // Half a turn of yaw points the forward axis to -z, towards the archer.
        obj.Transform.SetPositionAndRotation(new Vector3(setup.X, 0f, EnemyZ), Quaternion.CreateFromYawPitchRoll(float.Pi, 0f, 0f));
        AddEffects(obj, 4);
        // The clip lasts 0.3 seconds and its event calls ArrowInstantiate at 0.1, so an arrow
        // leaves shortly after the shot begins and not when it is triggered.
        var shoot = new AnimationClip { Name = "Shoot", Length = 0.3f };
        shoot.Events.Add(new AnimationEvent { Time = 0.1f, Method = "ArrowInstantiate" });
        var animator = obj.AddComponent<Animator>();
        // The trigger isShootable must be among the parameters, as the transition into Shoot waits
        // for it.
        animator.Controller = Controller("Enemy", ["isShootable", "isHit"], ["Idle", "Shoot"], ["isLeft", "isRight", "isFrozen", "isDeath"], shoot);
        var enemy = obj.AddComponent<EnemyController>();
        enemy.baloonSpawner = spawner;
        // Player is already set here because the constructor builds the archer first.
        enemy.player = Player.SceneObject;
        enemy.arrow = EnemyArrow;
        enemy.enemyHealth = setup.Health;
        enemy.enemyDamage = setup.Damage;
        enemy.enemySpeed = setup.Speed;
        enemy.shootingCountdown = setup.ShootingCountdown;
        enemy.enemyReflecs = setup.Reflecs;
        enemy.enemyAim = setup.Aim;
        enemy.moveDurationMin = setup.MoveDurationMin;
        enemy.moveDurationMax = setup.MoveDurationMax;
        enemy.stopFactor = setup.StopFactor;
        enemy.enemyType = setup.Type;
        enemy.enemyHealthUIValue = Bar(obj);
        enemy.enemyHealthUIValue.Value = 1f;
        enemy.enemyHealthUIValueText = Text(obj);
        var volume = obj.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, 1.5f, 0f);
        volume.Size = new Vector3(1.5f, 3f, 1f);
        return enemy;
    }
}
