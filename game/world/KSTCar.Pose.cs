using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTCar
{
    // The body's drift, the chassis' lean and each wheel's steer and spin are kept here and written to
    // the parts only while the car may be on screen: in a big crowd most cars are out of view, and their
    // parts would be turned for nobody. Written parts read back exactly what the steps left here.
    [NonCloned] float bodyPitch, bodyYaw, chassisRoll;

    /// <summary>One wheel's spinning part (its "WheelObject"), that part's rest rotation, and the wheel's steer and spin.</summary>
    struct WheelPose
    {
        public Transform? spinning;
        public Quaternion rest;
        public float yaw, spin;
    }

    // Looked up once: the names never change at run time. A recycled car keeps them: its parts are the
    // same objects in its next life.
    [NonCloned, KeptOnReuse] WheelPose[] wheelPose = [];
    [NonCloned] int seenFrame = -1;
    [NonCloned] bool seen;

    // A copy built ahead for the pool finds its parts and sizes its wheels' poses at load, so its first
    // life in a run allocates nothing.
    void IPreparedForPool.PrepareForPool() => CacheParts();

    /// <summary>Takes the parts' angles as they stand (at start-up, and after something else turned them).</summary>
    void ReadPose()
    {
        int n = wheels.Length;
        if (wheelPose.Length != n) wheelPose = new WheelPose[n];
        if (baseTransform != null)
        {
            var e = baseTransform.localEulerAngles;
            bodyPitch = e.X;
            bodyYaw = e.Y;
        }
        if (chassis.IsAlive()) chassisRoll = chassis!.localEulerAngles.Z;
        for (int i = 0; i < n; i++)
        {
            ref var w = ref wheelPose[i];
            var wheel = wheels[i];
            w.spinning = wheel.IsAlive() ? wheel.Find("WheelObject") : null;
            w.rest = w.spinning?.localRotation ?? Quaternion.Identity;
            w.yaw = wheel.IsAlive() ? wheel.localEulerAngles.Y : 0f;
            w.spin = 0f;
        }
    }

    /// <summary>
    /// Whether the car may be drawn this frame: inside the view of the camera the frame is drawn
    /// through, with room for its size and the camera's move. The one place to ask, so it can follow
    /// what the renderer really drew once that is known.
    /// </summary>
    bool IsSeen()
    {
        int frame = Clock.frameCount;
        if (seenFrame != frame)
        {
            seenFrame = frame;
            seen = View.Sees(gameObject.Scene?.host, thisTransform!.position, SeenRadius);
        }
        return seen;
    }

    // A car with its health bar fits in this sphere, with room for the camera moving after the test.
    const float SeenRadius = 4f;

    /// <summary>Turns the parts as the steps left them, if the car may be seen (or always, when <paramref name="always"/>).</summary>
    void WritePose(bool always = false)
    {
        if (!always && !IsSeen()) return;
        // Crashed before its first frame: nothing kept yet, so take the parts as they stand.
        if (wheelPose.Length != wheels.Length) CacheParts();
        // A part already at its angles is left alone: a car driving straight has settled wheels and body.
        Turn(baseTransform, new Vector3(bodyPitch, bodyYaw, 0f));
        if (chassis.IsAlive()) Turn(chassis, new Vector3(0f, 0f, chassisRoll));
        var list = wheels;
        for (int i = 0; i < list.Length; i++)
        {
            var wheel = list[i];
            if (wheel == null) continue;
            ref var w = ref wheelPose[i];
            if (i < frontWheels) Turn(wheel, new Vector3(0f, w.yaw, 0f));
            w.spinning?.localRotation = w.rest * Mathx.AxisAngle(Vector3.UnitX, w.spin * Mathx.Deg2Rad);
        }
    }

    static void Turn(Transform? part, Vector3 euler)
    {
        if (part != null && part.localEulerAngles != euler) part.localEulerAngles = euler;
    }

    // The arc step of the kept angles, as the engine's helpers take it. The angles stay within a turn
    // of their targets, where the helpers' remainder (a slow library call) is a plain subtraction with
    // the same result; anything further goes to them.
    static float Settle(float current, float target, float t) => Wrap(current + Delta(current, target) * Mathx.Clamp01(t));

    static float Delta(float a, float b)
    {
        float d = b - a;
        if (!(d > -360f && d < 360f)) return Mathx.DeltaAngle(a, b);
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    static float Wrap(float degrees)
    {
        if (degrees >= 0f && degrees < 360f) return degrees;
        if (degrees >= 360f && degrees < 720f) return degrees - 360f;
        if (degrees < 0f && degrees > -360f)
        {
            float r = degrees + 360f;
            return r >= 360f ? 0f : r;
        }
        return Mathx.WrapDegrees(degrees);
    }

    // The view of the frame being stepped, one for each host.
    static readonly HostLocal<View> view = new(static () => new View());

    /// <summary>The camera a frame is drawn through, as it stood when the frame's first car asked.</summary>
    sealed class View
    {
        GameHost? host;
        int frame = -1;
        bool any;
        Vector3 position, forward, right, up;
        float tanX, tanY, secX, secY, far;

        /// <summary>True when a sphere may show on screen; everything counts as seen without a camera.</summary>
        public static bool Sees(GameHost? host, Vector3 centre, float radius)
        {
            var v = view.value;
            v.Refresh(host);
            if (!v.any) return true;
            var d = centre - v.position;
            float z = Vector3.Dot(d, v.forward);
            if (z < -radius || z > v.far + radius) return false;
            return MathF.Abs(Vector3.Dot(d, v.right)) <= z * v.tanX + radius * v.secX
                && MathF.Abs(Vector3.Dot(d, v.up)) <= z * v.tanY + radius * v.secY;
        }

        void Refresh(GameHost? h)
        {
            int f = h?.time.frameCount ?? -1;
            if (ReferenceEquals(h, host) && f == frame) return;
            host = h;
            frame = f;
            var cam = h?.cameraOnScreen;
            any = cam != null;
            if (cam == null) return;
            var t = cam.transform;
            var rotation = t.rotation;
            position = t.position;
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
            right = Vector3.Transform(Vector3.UnitX, rotation);
            up = Vector3.Transform(Vector3.UnitY, rotation);
            float w = MathF.Max(1f, h!.input.screenWidth), hgt = MathF.Max(1f, h.input.screenHeight);
            float aspect = w / hgt;
            tanY = Trig.Tan(cam.FieldOfViewFor(aspect) * (MathF.PI / 360f));
            tanX = tanY * aspect;
            secX = MathF.Sqrt(1f + tanX * tanX);
            secY = MathF.Sqrt(1f + tanY * tanY);
            far = cam.farClipPlane;
        }
    }
}
