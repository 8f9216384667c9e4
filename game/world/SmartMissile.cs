using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Any missile, whatever its flavour, so other code can hold one.</summary>
public abstract class SmartMissile : Behaviour
{
}

/// <summary>
/// The homing logic both flavours share: each physics step a missile without a target searches a cone
/// in front of it, and one with a target bends its velocity towards it, never gaining speed. A held
/// target is dropped once it leaves the cone or stops getting closer than when it was picked.
/// Settings the scene set-up edits are internal (private ones) or protected internal (protected ones).
/// </summary>
public abstract class SmartMissile<RgbdType, VecType> : SmartMissile
    where RgbdType : Behaviour
    where VecType : struct
{
    internal float m_lifeTime = 5f;
    internal SceneEvent m_onNewTargetFound = new();
    internal SceneEvent m_onTargetLost = new();
    protected internal float m_searchRange = 10f;
    protected internal int m_searchAngle = 90;
    internal bool m_canLooseTarget = true;
    protected internal float m_guidanceIntensity = 5f;
    protected internal FloatCurve m_distanceInfluence = FloatCurve.Linear(0f, 1f, 1f, 1f);
    protected internal VecType m_targetOffset;
    protected internal string m_targetTag = "Untagged";
    // Colours of an editor view of the cone, channels as the designer typed them; the game draws neither.
    protected internal Color m_zoneColor = new(255f, 0f, 155f, 0.1f);
    protected internal Color m_lineColor = new(255f, 0f, 155f, 1f);
    protected internal bool m_drawSearchZone;

    [NonCloned] protected internal RgbdType? m_rigidbody;
    [NonCloned] protected internal Transform? m_target;
    // The car the target belongs to, held for the life it had when picked: a police car wrecked,
    // returned to its pool and sent out again is another car, and the old target counts as destroyed.
    [NonCloned] CarHold m_targetCar;
    [NonCloned] protected internal float m_targetDistance;
    [NonCloned] protected internal VecType m_direction;

    public string TargetTag
    {
        get => m_targetTag;
        set => m_targetTag = value;
    }

    protected override void OnCreate() => m_rigidbody = GetComponent<RgbdType>();

    protected override void Start()
    {
        m_targetDistance = m_searchRange;
        if (m_lifeTime > 0f) Destroy(gameObject, m_lifeTime);
    }

    protected override void FixedUpdate()
    {
        if (m_target.IsAlive() && (m_targetCar.isEmpty || m_targetCar.car != null))
        {
            if (m_canLooseTarget && !isWithinRange(m_target!.position))
            {
                m_target = null;
                m_targetDistance = m_searchRange;
                m_onTargetLost.Invoke();
                return;
            }
            goToTarget();
            return;
        }
        // A target destroyed while held is just gone: no lost event, and the bound it set stays.
        m_target = findNewTarget();
        m_targetCar = new CarHold(m_target?.gameObject.GetComponentInParent<KSTCar>());
        if (m_target != null) m_onNewTargetFound.Invoke();
    }

    /// <summary>The first collider the overlap query lists that carries the target tag and passes the range test.</summary>
    protected internal abstract Transform? findNewTarget();

    /// <summary>Strictly closer than the distance bound and strictly inside the cone's whole-degree half-angle.</summary>
    protected internal abstract bool isWithinRange(Vector3 coordinates);

    protected internal abstract void goToTarget();

    /// <summary>Half the cone in whole degrees, as the designer's integer angle divides: 45 gives 22.</summary>
    protected float HalfAngle => m_searchAngle / 2;

    /// <summary>The curve's strength at a distance from the aim point: 1 at contact, 0 at the search range's edge.</summary>
    protected float Influence(float distance) => m_distanceInfluence.Evaluate(1f - distance / m_searchRange);
}
