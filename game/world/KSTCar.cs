using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Every car: the player's, the police and the garage's display copies. A car is the player's car
/// exactly when it is the controller's playerObject; every other car chases the player.
/// </summary>
public sealed partial class KSTCar : Behaviour, IPreparedForPool
{
    public static KSTGameController? gameController { get => gameControllerSlot.value; set => gameControllerSlot.value = value; }
    static readonly HostLocal<KSTGameController?> gameControllerSlot = new();
    public static Transform? targetPlayer { get => targetPlayerSlot.value; set => targetPlayerSlot.value = value; }
    static readonly HostLocal<Transform?> targetPlayerSlot = new();

    public Transform? thisTransform;
    public Vector3 targetPosition;
    public RaycastHit groundHitInfo;
    public Vector3 groundPoint;
    public Vector3 forwardPoint;
    public float forwardAngle;
    public float rightAngle;
    public float health = 10f;
    public float healthMax;
    public Transform? healthBar;
    public Image? healthBarFill;
    public float hurtDelay = 2f;
    public float hurtDelayCount;
    public Color hurtFlashColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float speed = 10f;
    public float rotateSpeed = 200f;
    public float currentRotation;
    public int damage = 1;
    public Transform? hitEffect;
    public Transform? deathEffect;
    public float driftAngle = 50f;
    public float leanAngle = 10f;
    public Transform? chassis;
    public Transform[] wheels = [];
    public int frontWheels = 2;
    public int index;
    public float speedVariation = 2f;
    public float chaseAngle;
    public Vector2 chaseAngleRange = new(0f, 30f);
    public bool avoidObstacles = true;
    public float detectAngle = 2f;
    public float detectDistance = 3f;
    public float moveHeight;
    public SceneObject? backPoint;

    // Looked up once: the names never change at run time, and per-frame lookups would cost 1000 cars dearly.
    // A recycled car keeps them: its parts are the same objects in its next life.
    [NonCloned, KeptOnReuse] Transform? baseTransform;
    [NonCloned, KeptOnReuse] Animation? stateAnimation;

    static readonly HostLocal<FrameCamera> frameCamera = new(static () => new FrameCamera());

    sealed class FrameCamera
    {
        public Camera? camera;
        public int frame = -1;
    }

    bool IsPlayer
    {
        get
        {
            var gc = gameController;
            return gc.IsAlive() && ReferenceEquals(gc!.playerObject, this);
        }
    }

    protected override void Start()
    {
        thisTransform = transform;
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
        var gc = gameController;
        if (!targetPlayer.IsAlive() && gc.IsAlive() && gc!.gameStarted && gc.playerObject.IsAlive())
            targetPlayer = gc.playerObject!.transform;

        CacheParts();
        ForwardProbe();
        AimBase();

        if (!IsPlayer)
        {
            chaseAngle = Rand.Range(chaseAngleRange.X, chaseAngleRange.Y);
            speed += Rand.Range(0f, speedVariation);
        }
        spawnedInRun = gc.IsAlive() && gc!.gameStarted;

        SetUpHealth();
    }

    void CacheParts()
    {
        thisTransform ??= transform;
        baseTransform = thisTransform.Find("Base");
        stateAnimation = GetComponent<Animation>();
        frontWheels = Math.Clamp(frontWheels, 0, wheels.Length);
        ReadPose();
    }

    protected override void Update() => Step(fromArrays: false);

    /// <summary>The car's frame: its own per-frame call, or its turn in the crowd's one pass (feelers answered from the crowd's arrays).</summary>
    void Step(bool fromArrays)
    {
        var gc = gameController;
        bool hasController = gc.IsAlive();
        if (hasController && !gc!.gameStarted) return;

        var self = thisTransform!;
        float dt = Clock.deltaTime;
        self.Translate(new Vector3(0f, 0f, speed * dt), Space.Self);

        if (health <= 0f)
        {
            if (healthBar.IsAlive() && healthBar!.gameObject.activeSelf) healthBar.gameObject.SetActive(false);
        }
        else
        {
            if (targetPlayer.IsAlive()) targetPosition = targetPlayer!.position;
            // A bar whose canvas faces the camera where it is drawn needs no turning here.
            if (healthBar.IsAlive() && !(barCanvas != null && barCanvas.faceCamera))
            {
                var cam = MainCamera();
                if (cam != null) healthBar!.LookAt(cam.transform.position, Vector3.UnitY);
            }
        }

        if (!(hasController && ReferenceEquals(gc!.playerObject, this))) ChaseSteering(fromArrays);

        if (hasController && !(gc!.groundObject.IsAlive() && gc.groundObject!.gameObject.activeInHierarchy)) DetectGround();
        // Out of view, the skid and settle clips keep their time but move nothing.
        stateAnimation?.culled = !IsSeen();

        HurtFlash(dt);
    }

    static Camera? MainCamera()
    {
        int frame = Clock.frameCount;
        var cached = frameCamera.value;
        if (cached.frame != frame || !cached.camera.IsAlive())
        {
            cached.camera = Camera.main;
            cached.frame = frame;
        }
        return cached.camera;
    }

    void ChaseSteering(bool fromArrays)
    {
        var self = thisTransform!;
        Vector3 position = self.position;
        Vector3 forward = self.forward;
        if (avoidObstacles)
        {
            Vector3 start = position + new Vector3(0f, 0.2f, 0f);
            Vector3 side = self.right * (detectAngle * 0.5f);
            // Both feelers from one neighbour query; the ground is never what blocks the way.
            var gc = gameController;
            int mask = gc.IsAlive() ? ~gc!.groundLayer : LayerMask.Everything;
            if (fromArrays)
            {
                // A crowd member met is another car; anything else is judged as the general path judges it.
                int felt = Physics.FeelerVerdict(start + side, start - side, forward, detectDistance, mask, Blocks);
                if (felt == 1) { Rotate(-1f); return; }
                if (felt == 2) { Rotate(1f); return; }
            }
            else
            {
                int hits = Physics.RaycastPair(start + side, start - side, forward, out var right, out var left, detectDistance, mask);
                if ((hits & 1) != 0 && Blocks(right.collider!)) { Rotate(-1f); return; }
                if ((hits & 2) != 0 && Blocks(left.collider!)) { Rotate(1f); return; }
            }
        }
        Vector3 toTarget = targetPosition - position;
        float angle = Mathx.Angle(forward, toTarget);
        Rotate(angle > chaseAngle ? ChaseAngle(forward, toTarget, Vector3.UnitY) : 0f);
    }

    static bool Blocks(Collider hit)
    {
        var body = hit.attachedRigidbody;
        var hitObject = body != null ? body.gameObject : hit.gameObject;
        // Cars first: in a crowd, what a feeler meets is mostly another car.
        return hitObject.GetComponent<KSTCar>() != null || hitObject.GetComponent<KSTObstacle>() != null;
    }

    /// <summary>Turns the car: −1 full left, 1 full right, 0 straight on (the body and wheels settle back).</summary>
    public void Rotate(float rotateDirection)
    {
        if (baseTransform == null) CacheParts();
        var self = thisTransform!;
        float dt = Clock.deltaTime;
        bool hasBody = baseTransform != null, hasChassis = chassis.IsAlive();
        if (rotateDirection == 0f)
        {
            if (hasBody)
            {
                bodyPitch = 0f;
                bodyYaw = Settle(bodyYaw, 0f, dt * 5f);
            }
            if (hasChassis) chassisRoll = Settle(chassisRoll, 0f, dt * 5f);
            stateAnimation?.Request("Move");
            SpinWheels(0f, dt * 5f, dt * speed * 30f);
            WritePose();
            return;
        }

        var euler = self.localEulerAngles;
        euler.Y += rotateDirection * rotateSpeed * dt;
        self.localEulerAngles = euler;

        currentRotation += rotateSpeed * rotateDirection * dt;
        if (currentRotation > 360f) currentRotation -= 360f;

        if (hasBody)
        {
            float target = driftAngle * rotateDirection;
            // Unhurt, the shake adds a zero: the sine is skipped.
            if (hurtDelayCount != 0f) target += Trig.Sin(Clock.time * 50f) * hurtDelayCount * 50f;
            bodyPitch = Wrap(rightAngle);
            bodyYaw = Settle(bodyYaw, target, dt);
        }
        if (hasChassis) chassisRoll = Settle(chassisRoll, leanAngle * rotateDirection, dt);
        stateAnimation?.Request("Skid");
        SpinWheels(driftAngle * rotateDirection, dt * 10f, dt * speed * 20f);
        WritePose();
    }

    void SpinWheels(float steerYaw, float steerRate, float spin)
    {
        var list = wheels;
        for (index = 0; index < list.Length; index++)
        {
            if (list[index] == null) continue;
            ref var w = ref wheelPose[index];
            if (index < frontWheels) w.yaw = Settle(w.yaw, steerYaw, steerRate);
            w.spin = Wrap(w.spin + spin);
        }
    }

    /// <summary>1 when the target lies to the right of forward, −1 to the left, 0 dead ahead or behind.</summary>
    public static float ChaseAngle(Vector3 forward, Vector3 targetDirection, Vector3 up)
    {
        float s = Vector3.Dot(Vector3.Cross(up, forward), targetDirection);
        return s > 0f ? 1f : s < 0f ? -1f : 0f;
    }

    /// <summary>Follows uneven terrain when there is no flat ground object.</summary>
    public void DetectGround()
    {
        var self = thisTransform!;
        var gc = gameController;
        int mask = gc.IsAlive() ? gc!.groundLayer : 0;
        var p = self.position;
        if (!Physics.Raycast(p + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out groundHitInfo, 20f, mask)) groundHitInfo = default;
        self.position = new Vector3(p.X, groundHitInfo.point.Y + 0.1f, p.Z);
        ForwardProbe();
        AimBase();
    }

    /// <summary>Aims "Base" at the ground ahead, and keeps the body's angles that this gives it.</summary>
    void AimBase()
    {
        var body = baseTransform;
        if (body == null) return;
        body.LookAt(forwardPoint, Vector3.UnitY);
        var e = body.localEulerAngles;
        bodyPitch = e.X;
        bodyYaw = e.Y;
    }

    void ForwardProbe()
    {
        var self = thisTransform!;
        var gc = gameController;
        int mask = gc.IsAlive() ? gc!.groundLayer : 0;
        Vector3 origin = self.position + new Vector3(0f, 5f, 0f) + self.forward;
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, 100f, mask)) forwardPoint = hit.point;
    }
}
