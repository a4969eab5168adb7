using System.Numerics;
using Vornhaus.Content.Characters;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Navigation;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>
/// A person of the crowd: the root that the tools hit, with the human disguise and, inside it, either the
/// alien (the character is an alien) or the skeleton (an ordinary human). It is revealed, frightened, sent
/// running, grabbed, thrown and killed as the level plays.
/// </summary>
public class CharacterParentController : Component, ICollisionHandler
{
    public const string AlienName = "Allien";

    public SceneObject? Human;
    public SceneObject[] AlienSkelton = new SceneObject[2];
    public SceneObject? CurrentObject;
    public bool isOneTimeCall;
    public Transform? TargetParent;
    public bool OneTimeAnimation;
    public float MoveTowardsSpeed = 50;
    public bool isInAir;
    public bool isDetectedAllien;
    public bool NotRunNow;
    public ObjectTemplate? Ragdoll;

    /// <summary>How fast a revealed alien runs at the player, in metres a second: slow enough to switch tools, grab and throw.</summary>
    public float RunSpeed = 1.6f;

    /// <summary>The tutorial's run: the first alien sets off while the player is still learning to throw.</summary>
    public float TutorialRunSpeed = 1f;

    /// <summary>How far above the ground a held body's lowest point stays (its limbs swing a little below the collider).</summary>
    internal const float HeldClearance = 0.15f;

    /// <summary>The fastest a ragdoll starts off along the ground, in metres a second.</summary>
    internal const float MaxRagdollSlide = 4f;

    private NavMeshAgent? _agent;
    private Rigidbody? thrownBody;
    private bool CollisionCalledOneTime;
    private bool CollisionCalledOneTimeElse;

    internal NavMeshAgent? Agent => Component.IsAlive(_agent) ? _agent : null;

    /// <summary>True when the inner model switched on is the alien.</summary>
    public bool IsAlien => CurrentObject?.Name == AlienName;

    protected override void Start()
    {
        currentScenarioManager.Instance?.charactersPack.Add(this);
        NotRunNow = !(SaveData.Instance?.isTutorial ?? false);
    }

    public void SpecificAlienOn()
    {
        currentScenarioManager.Instance?.AddInAliensList(AlienSkelton[0]);
        AlienSkelton[0].SetActive(true);
        AlienSkelton[1].SetActive(false);
        CurrentObject = AlienSkelton[0];
    }

    /// <summary>Same as <see cref="SpecificAlienOn"/>; levels may bind it directly.</summary>
    public void OnForTutorials() => SpecificAlienOn();

    public void SpecificSkeltonOn()
    {
        AlienSkelton[0].SetActive(false);
        AlienSkelton[1].SetActive(true);
        CurrentObject = AlienSkelton[1];
    }

    public void RandomlyOn()
    {
        if (Runtime.Random.Next(0, 21) >= 5)
        {
            SpecificAlienOn();
        }
        else
        {
            SpecificSkeltonOn();
        }
    }

    /// <summary>Examines the character once; a hidden alien is revealed.</summary>
    public void DetectedAlien() => DetectedAlien(0.5f);

    /// <summary>Examines the character once; a revealed alien that runs by itself starts after <paramref name="runDelay"/> seconds.</summary>
    internal void DetectedAlien(float runDelay)
    {
        if (isOneTimeCall)
        {
            return;
        }

        isOneTimeCall = true;
        if (!IsAlien)
        {
            return;
        }

        Cues.Play(Cues.Reveal);
        AlienSkelton[0].GetComponent<CharactersItselfController>()?.ConvertToAlien();
        // The alien springs out of its disguise: squashed, then up past its height and back (drawn only).
        Squash?.Pop(-0.32f, 1.5f);
        Human?.SetActive(false);
        SceneObject.Tag = AlienName;
        if (!isDetectedAllien && NotRunNow)
        {
            Invoke(nameof(AlliensAttacking), runDelay);
        }

        var manager = currentScenarioManager.Instance;
        manager?.ScareAllCharacters();
        if (manager is not null && SaveData.Instance?.isTutorial == true && !manager.isCalledForOne)
        {
            manager.isCalledForOne = true;
            manager.DetectedAlienTemp = this;
            var scanner = ToolsManager.Instance?.ScannerObject?.GetComponent<ScannerMovementController>();
            if (scanner is not null)
            {
                scanner.StopMovement = true;
            }

            TutorialManager.Instance?.UpdateDescription(1);
        }
    }

    /// <summary>Plays the run and sends the alien at the camera.</summary>
    public void AlliensAttacking()
    {
        CurrentObject?.GetComponent<PlayerStatsHandler>()?.changeAnimation(Behaviours.Run);
        AlienMovementController();
    }

    public void AlienMovementController()
    {
        _agent = SceneObject.AddComponent<NavMeshAgent>(a =>
        {
            a.Speed = SaveData.Instance?.isTutorial == true ? TutorialRunSpeed : RunSpeed;
            a.BaseOffset = 1.6f;
            a.Radius = 0.45f;
            a.Height = 3.81f;
            a.AngularSpeed = 1000;
            a.Acceleration = 120;
        });
        if (Camera.Main(Runtime) is { } cam)
        {
            // Planned within the next frames with the other runners', not all in the frame they set off.
            _agent.RequestDestination(cam.Transform.Position);
        }
    }

    /// <summary>The alien reaches the player: a hit only when it was running at them.</summary>
    public void AttackAnimation()
    {
        CurrentObject?.GetComponent<PlayerStatsHandler>()?.changeAnimation(Behaviours.Attack);
        // A thrown alien may carry the agent of an attack scheduled before its grab; flying is not running.
        if (Agent is { } agent && !isInAir)
        {
            agent.IsStopped = true;
            currentScenarioManager.Instance?.RecordLossCause(this);
            currentScenarioManager.Instance?.BloodImageOn();
            Cues.Play(Cues.HitEffect);
        }
    }

    /// <summary>One frame of being held by the laser: pulled to the grab point and turned to face it.</summary>
    public void DetectedCharacter(Transform Target)
    {
        if (Component.IsAlive(_agent))
        {
            Destroy(_agent);
            _agent = null;
        }

        if (IsAlien)
        {
            isDetectedAllien = true;
            DetectedAlien();
        }

        TargetParent = Target;
        Transform.SetParent(Target, keepWorldPosition: true);
        Transform.Position = MathUtil.MoveTowards(Transform.Position, Target.Position, MoveTowardsSpeed * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, MathUtil.FromEulerDegrees(new Vector3(-30, 180, 0)), Math.Clamp(Time.DeltaTime * MoveTowardsSpeed, 0, 1));
        if (!OneTimeAnimation)
        {
            OneTimeAnimation = true;
            Human?.GetComponent<PlayerStatsHandler>()?.changeAnimation(Behaviours.Reaction);
            AlienSkelton[0].GetComponent<PlayerStatsHandler>()?.changeAnimation(Behaviours.Reaction);
            AlienSkelton[1].GetComponent<PlayerStatsHandler>()?.changeAnimation(Behaviours.Reaction);
            SetOutline(true);
            // Yanked up by the beam: drawn stretched, wobbling back.
            Squash?.Pop(0.28f, 1f);
        }
    }

    /// <summary>Throws the character away from the laser.</summary>
    public void ThrowingCharacter(SceneObject _object) => Throw(_object, null);

    /// <summary>Throws the character from the laser's hold so it comes down on the point aimed at.</summary>
    internal void ThrowingCharacter(SceneObject _object, Vector3 aimPoint) => Throw(_object, aimPoint);

    private void Throw(SceneObject _object, Vector3? aimPoint)
    {
        isInAir = true;
        SetOutline(false);
        Trails.Start(SceneObject);
        SceneObject.Layer = 0;
        var body = SceneObject.AddComponent<Rigidbody>();
        thrownBody = body;
        var delta = _object.Transform.Position - Transform.Position;
        var d = delta.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(delta);
        var force = currentScenarioManager.Instance?.ForceToThrowObject ?? 0;
        if (aimPoint is { } aim)
        {
            // The body comes down with its lowest part on the point, not its middle in the ground.
            aim.Y += Transform.Position.Y - GroundClearance.Lowest(SceneObject);
            d = -GroundClearance.LaunchDirection(Runtime, Transform.Position, aim, Time.FixedDeltaTime * force / body.Mass);
        }

        body.AddImpulse(-d * Time.FixedDeltaTime * force);
        Transform.SetParent(null, keepWorldPosition: true);
        if (Squash is { } squash && SceneObject.GetComponent<FlightStretch>() is { } flight)
        {
            // Stretched along the flight, from the body's middle.
            squash.Axis = -d;
            squash.PivotOffset = Vector3.Zero;
            squash.Kick(4f);
            flight.Body = body;
            flight.Squash = squash;
            flight.Enabled = true;
        }
    }

    /// <summary>The drawn squash and stretch (pictures only).</summary>
    private SquashStretch? Squash => SceneObject.GetComponent<SquashStretch>();

    /// <summary>Lifts a held body whose lowest point would sink under the ground it hangs over.</summary>
    internal void KeepAboveGround()
    {
        if (!isInAir)
        {
            GroundClearance.Lift(SceneObject, Transform.Position, HeldClearance);
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        var tag = collision.SceneObject.Tag;
        if (isInAir)
        {
            // A thrown body dies on the first solid thing it meets, the ground or a prop alike: one left
            // lying on a roof would be an alien nobody can reach, and the level would never end.
            if (!CollisionCalledOneTime)
            {
                CollisionCalledOneTime = true;
                SpawnRagdoll();
            }
        }
        else if (!CollisionCalledOneTimeElse && (tag == AlienName || tag == "Human" || tag == "PickableItem"))
        {
            CollisionCalledOneTimeElse = true;
            SpawnRagdoll();
        }
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>How far below the ground a thrown body may fall (past the edge of the level) before it counts as dead.</summary>
    public const float FallOutDepth = -20;

    protected override void FixedUpdate()
    {
        if (isInAir && !CollisionCalledOneTime && Transform.Position.Y < FallOutDepth)
        {
            CollisionCalledOneTime = true;
            SpawnRagdoll();
        }
    }

    /// <summary>Kills the character: effect, ragdoll, and the level's bookkeeping.</summary>
    public void SpawnRagdoll()
    {
        Cues.Play(Cues.BodyFall);
        var manager = currentScenarioManager.Instance;
        if (IsAlien)
        {
            manager?.RemoveFromTotalAliensList(this);
            DeathEffect();
            Destroy(SceneObject);
            if (SaveData.Instance?.isTutorial == true && manager is { TotalAlliensCount: > 0 })
            {
                // The last step: the rest show themselves and stand still, and the tutorial ends when the level is won.
                manager.RevealTheRest();
                TutorialManager.Instance?.UpdateDescription(4);
            }
        }
        else
        {
            DeathEffect();
            HumanDestory();
            Destroy(SceneObject);
        }
    }

    /// <summary>The alien that reached the player leaves the level after a revive, counted as killed.</summary>
    internal void RemoveAfterRevive()
    {
        if (!IsAlien)
        {
            return;
        }

        DeathEffect();
        currentScenarioManager.Instance?.RemoveFromTotalAliensList(this);
        Destroy(SceneObject);
    }

    private void HumanDestory()
    {
        GameManager.Instance.GameLoose();
        GameManager.Instance.IsGameStarted = false;
        if (currentScenarioManager.Instance?.DescriptionText is { } text)
        {
            text.Value = "You Hit An Innocent! \n Be Careful next time";
        }
    }

    private void DeathEffect()
    {
        Effects.Spawn(Runtime, "Particles/SoulExplosionOrange", Transform.Position);
        if (Ragdoll is not null)
        {
            var body = Runtime.Instantiate(Ragdoll);
            body.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            // A body that dies in the ground's contact is slightly in it; started there, the solver would
            // shoot the ragdoll out. It starts on the ground instead, moving on as the body was, never upward.
            GroundClearance.Lift(body, Transform.Position, 0.02f);
            if (isInAir && body.GetComponent<SquashStretch>() is { } squash)
            {
                // A thrown body lands squashed flat about the ground it hit, and springs back (drawn only).
                squash.PivotOffset = new Vector3(0, GroundClearance.Lowest(body) - body.Transform.Position.Y, 0);
                squash.Pop(-0.42f, 0.5f);
            }

            if (Component.IsAlive(thrownBody) && body.GetComponentInChildren<Ragdoll>() is { } parts)
            {
                // Along the ground it keeps the body's heading, slowed as a body is by its landing.
                var v = thrownBody!.Velocity;
                var flat = new Vector3(v.X, 0, v.Z);
                if (flat.Length() > MaxRagdollSlide)
                {
                    flat *= MaxRagdollSlide / flat.Length();
                }

                parts.AddVelocityChange(flat + new Vector3(0, MathF.Min(v.Y, 0), 0));
            }
        }
    }

    private void SetOutline(bool on)
    {
        var model = SceneObject.Tag == "Human" ? Human : SceneObject.Tag == AlienName ? CurrentObject : null;
        var outline = model?.GetComponent<CharactersItselfController>()?.outline;
        if (outline is not null)
        {
            outline.Enabled = on;
        }
    }
}
