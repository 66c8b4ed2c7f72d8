using System.Globalization;
using System.Numerics;
using Shirokage.Engine.Animation;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Sequences;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;

namespace Shirokage.Game.Character;

/// <summary>
/// The character of the player and of every enemy: health, movement through its physics body,
/// animation parameters, its one weapon, the death sequence and the events others subscribe to.
/// </summary>
public sealed class PlayerMovement : Component
{
    /// <summary>Title-data key of the player's running speed.</summary>
    public const string MoveSpeedTitleKey = "PlayerMovementValue";

    /// <summary>Speed used when the title data cannot be read.</summary>
    public const float FallbackMoveSpeed = 10;

    /// <summary>Below this length a movement wish creeps without turning the character.</summary>
    public const float TurnThreshold = 0.3f;

    public delegate void OnDieFunc();

    public delegate void FinalMovementDelegate(Vector3 movementDir);

    public delegate void OnHealthChangeFunc(float newHealth);

    public float MaxHealth = 1;
    public float _Health = 1;
    public Rigidbody? theRigidBody;
    public Collider? MainCollider;

    /// <summary>Last wish given to <see cref="Move"/>: y is 0 and the length at most 1.</summary>
    public Vector3 MovementDirection;
    public bool isPlayer;

    /// <summary>Raised at the start of death; assigned (not added to) by whoever drives the character.</summary>
    public OnDieFunc? OnDie;

    /// <summary>Raised after a hit that does not kill.</summary>
    public OnDieFunc? OnDamaged;
    public bool isDead;
    public bool Invunerable;
    public BaseWeapon? CurrWeapon;
    public float MoveSpeed = 5;
    public float DefaultAnimationMoveSpeed = 7;
    public AnimationController? theAnim;
    public ParticleEffect? DamagedParticle;
    public ParticleEffect? DeathParticle;

    /// <summary>The body figure.</summary>
    public BodyRenderer? Renderer;

    /// <summary>Plain mesh renderers below the character (weapon models), collected 0.5 s after each weapon change.</summary>
    public MeshRenderer[] mRenderer = [];
    public List<SocketData> Sockets = [];
    public AimAssistDisplayer? AimAssistDisplay;
    public ParticleEffect? ReviveParticle;
    public FinalMovementDelegate? FixedUpdateMove;
    public bool MoveCalled;
    public bool BlinkOn = true;

    /// <summary>An attack is running, from its start until the end of its recovery; set by the weapon.</summary>
    public bool isAttacking;
    public OnHealthChangeFunc? OnHealthChange;

    public float Health
    {
        get => _Health;
        set
        {
            _Health = value;
            OnHealthChange?.Invoke(value);
        }
    }

    protected override int FramePlace => FramePlaces.Character;

    protected override void OnCreate()
    {
        Sockets ??= [];
        // Also looked up here: the run may reset or arm the character before its first frame.
        FindParts();
    }

    protected override void OnStart()
    {
        FindParts();
        ConfineToArena();
        StartSequence(WaitAndFindMeshRenderer());
        FixedUpdateMove = StandardFixedUpdate;
    }

    /// <summary>
    /// Keeps the body on the run's arena floor, its centre at least a body radius inside the floor's edge:
    /// no dash and no push out of a wall the character has sunk into ever carries it off the floor.
    /// </summary>
    public void ConfineToArena()
    {
        if (theRigidBody is null || GameManager._Instance?.FightArea is not { } floor || floor.SceneObject.IsDestroyed)
        {
            return;
        }
        var size = floor.LossyScale;
        var own = Transform.LossyScale;
        var radius = MainCollider is CapsuleCollider capsule ? capsule.Radius * MathF.Max(MathF.Abs(own.X), MathF.Abs(own.Z)) : 0;
        theRigidBody.Confinement = FloorBounds.Around(floor.Position, 0.5f * MathF.Abs(size.X), 0.5f * MathF.Abs(size.Z), radius);
    }

    private void FindParts()
    {
        theRigidBody = GetComponent<Rigidbody>();
        MainCollider = GetComponent<Collider>();
        Renderer = GetComponentInChildren<BodyRenderer>(includeInactive: true);
        theAnim = GetComponentInChildren<AnimationController>(includeInactive: true);
    }

    protected override void OnPhysicsStep() => FixedUpdateMove?.Invoke(MovementDirection);

    protected override void OnFrame()
    {
        if (!isDead)
        {
            CurrWeapon?.Update();
        }
        if (Invunerable)
        {
            BlinkOn = !BlinkOn;
            DisplayRenderer(BlinkOn);
        }
    }

    public void SetInvunerable(bool set)
    {
        Invunerable = set;
        DisplayRenderer(!set);
    }

    public void ResetMeshRenderer() => StartSequence(WaitAndFindMeshRenderer());

    private IEnumerator<Wait> WaitAndFindMeshRenderer()
    {
        yield return Wait.RealSeconds(0.5f);
        mRenderer = [.. GetComponentsInChildren<MeshRenderer>()];
    }

    public void GetSockets()
    {
        if (Sockets.Count == 0)
        {
            Sockets.AddRange(GetComponentsInChildren<SocketData>());
        }
    }

    public void DisplayRenderer(bool On)
    {
        foreach (var meshRenderer in mRenderer)
        {
            if (meshRenderer is not null && !meshRenderer.SceneObject.IsDestroyed)
            {
                meshRenderer.Enabled = On;
            }
        }
        if (Renderer is not null)
        {
            Renderer.Enabled = On;
        }
    }

    /// <summary>The movement step of every physics step while nothing else replaces it.</summary>
    public void StandardFixedUpdate(Vector3 movementDir)
    {
        if (theRigidBody is null)
        {
            return;
        }
        if (!MoveCalled || isDead || isAttacking)
        {
            if (isDead || isAttacking)
            {
                theRigidBody.Velocity = Vector3.Zero;
            }
        }
        else
        {
            if (movementDir.Length() > TurnThreshold)
            {
                Transform.Rotation = Rotations.LookRotation(movementDir, Vector3.UnitY);
            }
            theRigidBody.Velocity = movementDir * MoveSpeed;
        }
        FeedMovementAnimation(theRigidBody.Velocity);
    }

    private void FeedMovementAnimation(Vector3 velocity)
    {
        if (theAnim is null)
        {
            return;
        }
        var local = Vector3.Transform(velocity, Quaternion.Inverse(Transform.Rotation)) / (MoveSpeed * 0.3f);
        var scale = theAnim.Transform.LossyScale;
        theAnim.SetFloat("MovementX", Math.Clamp(local.Z / scale.Z, -1, 1));
        theAnim.SetFloat("MovementY", Math.Clamp(local.X / scale.X, -1, 1));
        theAnim.SetFloat("MoveSpeed", velocity.Length() / DefaultAnimationMoveSpeed / scale.Z);
    }

    /// <summary>Sets the wished movement; the vertical part is dropped and the length capped at 1.</summary>
    public void Move(Vector3 direction)
    {
        MoveCalled = true;
        if (isDead)
        {
            MovementDirection = Vector3.Zero;
            return;
        }
        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.Length() > 1)
        {
            flat = Vector3.Normalize(flat);
        }
        MovementDirection = flat;
    }

    /// <summary>Starts an attack unless dead, already attacking or unarmed.</summary>
    public void Attack(Vector3 direction, PlayerMovement? target)
    {
        if (isDead || isAttacking || CurrWeapon is null)
        {
            return;
        }
        CurrWeapon.StartAttackAnim(direction, target);
    }

    /// <summary>Takes a hit. A hit pushes nothing; its direction only turns a dead body.</summary>
    public void Damaged(float dmg, Vector3 damagedirection, PlayerMovement? damager)
    {
        if (isDead || Invunerable)
        {
            return;
        }
        // A blow still in flight when play ended (a strike wound up before the menu came back) hurts no one.
        if (isPlayer && GameManager._Instance is { InPlay: false })
        {
            return;
        }
        if (Health - dmg > 0)
        {
            AudioManager.Instance?.PlaySFX(SFX.G_Damage, Transform.Position, 0);
        }
        Health -= dmg;
        if (isPlayer)
        {
            SendDamagedEvent(damager);
        }
        if (dmg > 0)
        {
            DamagedParticle?.Play();
        }
        if (Health <= 0)
        {
            Die(damagedirection);
        }
        else
        {
            OnDamaged?.Invoke();
        }
    }

    private static void SendDamagedEvent(PlayerMovement? damager)
    {
        if (AccountManager.Instance is not { } account)
        {
            return;
        }
        var body = new Dictionary<string, object>
        {
            ["WaveBeingDamaged"] = GameManager._Instance?.CurrLevel ?? 0,
            ["Damager"] = damager?.SceneObject.Name ?? string.Empty,
            ["DamagerWeapon"] = damager?.CurrWeapon is { } weapon ? WeaponDefinitions.Current.TextOrNumber(weapon.Type) : string.Empty,
        };
        account.SendPlayStreamEvent("player_gameplay_damaged", body);
    }

    public void Die(Vector3 diedirection)
    {
        OnDie?.Invoke();
        isDead = true;
        StillTheBody();
        if (isPlayer)
        {
            AudioManager.Instance?.PlaySFX(SFX.G_PDeath, Transform.Position, 0);
            if (GameManager._Instance?.PhaseController?.GameOverUI is { } gameOver)
            {
                gameOver.PlayerAttackingOnDeath = isAttacking;
            }
        }
        else
        {
            AudioManager.Instance?.PlaySFX(SFX.G_Death, Transform.Position, 0);
        }
        if (CurrWeapon is not null)
        {
            CurrWeapon.CancelAttack();
            CurrWeapon.ResetStats();
            // Cancelling a dash gives the body back its collider; a dead body keeps neither.
            StillTheBody();
        }
        StartSequence(PlayingDeathAnimation(diedirection));
    }

    private void StillTheBody()
    {
        if (theRigidBody is not null)
        {
            theRigidBody.IsKinematic = true;
            theRigidBody.Velocity = Vector3.Zero;
        }
        if (MainCollider is not null)
        {
            MainCollider.Enabled = false;
        }
    }

    private IEnumerator<Wait> PlayingDeathAnimation(Vector3 direction)
    {
        DisplayRenderer(false);
        var facing = new Vector3(-direction.X, 0, -direction.Z);
        if (facing.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotations.LookRotation(facing, Vector3.UnitY);
        }
        DeathParticle?.Play();
        yield return Wait.Seconds(1);
        if (!isPlayer)
        {
            CurrWeapon?.DeleteWeapon();
            World.Destroy(SceneObject);
        }
    }

    public void ResetPlayer() => InitializeMainData();

    /// <summary>Back to full health and alive, buffs off, and (for a logged-in player) the speed from the title data.</summary>
    public void InitializeMainData()
    {
        Health = MaxHealth;
        isDead = false;
        Invunerable = false;
        if (theRigidBody is not null)
        {
            theRigidBody.IsKinematic = false;
        }
        if (MainCollider is not null)
        {
            MainCollider.Enabled = true;
        }
        MovementDirection = Vector3.Zero;
        if (theAnim is not null)
        {
            theAnim.SetBool("Aim", false);
            theAnim.SetFloat("MovementX", 0);
            theAnim.SetFloat("MovementY", 0);
            theAnim.SetFloat("MoveSpeed", 0);
        }
        if (GameManager._Instance is { } run)
        {
            foreach (var buff in run.BroughtBuffs.ToArray())
            {
                buff.RemoveBuff();
            }
        }
        CurrWeapon?.ResetStats();
        if (isPlayer && AccountManager.Instance is { LoggedIn: true } account)
        {
            account.Backend.ReadTitleData([MoveSpeedTitleKey], OnTitleDataRead, _ => MoveSpeed = FallbackMoveSpeed);
        }
        DisplayRenderer(true);
    }

    private void OnTitleDataRead(IReadOnlyDictionary<string, string> data)
    {
        if (data.TryGetValue(MoveSpeedTitleKey, out var text)
            && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed))
        {
            MoveSpeed = speed;
        }
    }

    /// <summary>Replaces the weapon with a new one of the type and fits the aim cone to it.</summary>
    public void InitializeWeapon(WeaponDatabase.WeaponType weaponType, bool PlaySound)
    {
        CurrWeapon?.DeleteWeapon();
        CurrWeapon = GameManager.CreateWeapon(weaponType);
        if (PlaySound)
        {
            AudioManager.Instance?.PlaySFX(SFX.G_Equip, 0);
        }
        if (CurrWeapon is null)
        {
            return;
        }
        CurrWeapon.Initialize(this);
        AimAssistDisplay?.SetUpAimAssist(CurrWeapon.AimAssistAngle, CurrWeapon.AttackDistance);
    }
}
