using Engine;

namespace Viewer.VR;

/// <summary>A value with a target it glides to; the subscriber hears every change of the current value.</summary>
public abstract class TweenableVariable<T> : IDisposable where T : struct
{
    private T _value;
    private Action<T>? subscriber;
    public T target;
    public T Value
    {
        get => _value;
        set { _value = value; subscriber?.Invoke(value); }
    }

    /// <summary>Subscribes and calls at once with the current value; disposing the result drops the subscription.</summary>
    public IDisposable Subscribe(Action<T> on_change)
    {
        subscriber = on_change;
        on_change(_value);
        return new Unsubscribe(() => { if (subscriber == on_change) subscriber = null; });
    }

    /// <summary>Moves the current value towards the target by that fraction of what is left (clamped to [0, 1]).</summary>
    public void HandleTween(float factor)
    {
        if (IsAtTarget()) return;
        Value = Interpolate(_value, target, Math.Clamp(factor, 0f, 1f));
    }

    protected abstract bool IsAtTarget();
    protected abstract T Interpolate(T from, T to, float t);
    public void Dispose() { subscriber = null; GC.SuppressFinalize(this); }

    private sealed class Unsubscribe(Action a) : IDisposable { public void Dispose() => a(); }
}

public sealed class Vector3TweenableVariable : TweenableVariable<Vector3>
{
    protected override bool IsAtTarget() => Value == target;
    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => Vector3.Lerp(from, to, t);
}

public sealed class QuaternionTweenableVariable : TweenableVariable<Quaternion>
{
    protected override bool IsAtTarget() => Value.Equals(target);
    protected override Quaternion Interpolate(Quaternion from, Quaternion to, float t) => Slerp(from, to, t);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); dot = -dot; }
        if (dot > 0.9995f)
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        float theta = MathF.Acos(Math.Min(dot, 1f));
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1 - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }
}

/// <summary>
/// Keeps a floating panel near a moving target without jitter: small target motions are ignored, the tolerance
/// widens while the target keeps still, and the panel glides to its new place. The panel never rolls.
/// </summary>
public class VRFollow : Component
{
    private Transform? m_Target;
    private Vector3 m_TargetOffset = new(0, 0, 1);
    private float m_MovementSpeed = 7f;
    private bool m_SnapWhenEnabled = true;
    private float m_MinDistanceAllowed = 0.01f;
    private float m_MaxDistanceAllowed = 0.3f;
    private float m_MinAngleAllowed = 0.01f;
    private float m_MaxAngleAllowed = 0.3f;
    private float m_TimeUntilThresholdReachesMaxDistance = 3f;
    private float m_TimeUntilThresholdReachesMaxAngle = 3f;
    private readonly List<IDisposable> m_BindingsGroup = new();
    private Vector3 m_LastTargetPosition;
    private readonly Vector3TweenableVariable m_Vector3TweenableVariable = new();
    private readonly QuaternionTweenableVariable m_QuaternionTweenableVariable = new();
    private float m_LastUpdateTime;

    /// <summary>The clock the thresholds grow on (unscaled seconds); tests set their own.</summary>
    public Func<float> clock = () => (float)Time.unscaledTime;
    /// <summary>The frame time the tween advances by (unscaled seconds); tests set their own.</summary>
    public Func<float> frame_time = () => Time.unscaledDeltaTime;

    public Transform? target { get => m_Target; set => m_Target = value; }
    public Vector3 targetOffset { get => m_TargetOffset; set => m_TargetOffset = value; }
    public float movementSpeed { get => m_MovementSpeed; set => m_MovementSpeed = value; }
    public bool snapWhenEnabled { get => m_SnapWhenEnabled; set => m_SnapWhenEnabled = value; }
    public float minDistanceAllowed { get => m_MinDistanceAllowed; set => m_MinDistanceAllowed = value; }
    public float maxDistanceAllowed { get => m_MaxDistanceAllowed; set => m_MaxDistanceAllowed = value; }
    public float minAngleAllowed { get => m_MinAngleAllowed; set => m_MinAngleAllowed = value; }
    public float maxAngleAllowed { get => m_MaxAngleAllowed; set => m_MaxAngleAllowed = value; }
    public float timeUntilThresholdReachesMaxDistance { get => m_TimeUntilThresholdReachesMaxDistance; set => m_TimeUntilThresholdReachesMaxDistance = value; }
    public float timeUntilThresholdReachesMaxAngle { get => m_TimeUntilThresholdReachesMaxAngle; set => m_TimeUntilThresholdReachesMaxAngle = value; }

    /// <summary>The target's position plus the offset taken from the target's local space (turned and scaled with it).</summary>
    public Vector3 m_TargetPosition => m_Target == null ? Vector3.Zero
        : m_Target.position + (m_Target.localToWorldMatrix.MultiplyPoint3x4(m_TargetOffset) - m_Target.localToWorldMatrix.MultiplyPoint3x4(Vector3.Zero));

    internal Vector3 PositionTarget => m_Vector3TweenableVariable.target;

    protected override void OnEnable()
    {
        if (m_SnapWhenEnabled && m_Target != null) transform.position = m_TargetPosition;
        m_Vector3TweenableVariable.Value = m_Vector3TweenableVariable.target = transform.position;
        m_QuaternionTweenableVariable.Value = m_QuaternionTweenableVariable.target = transform.rotation;
        m_BindingsGroup.Add(m_Vector3TweenableVariable.Subscribe(UpdatePosition));
        m_BindingsGroup.Add(m_QuaternionTweenableVariable.Subscribe(UpdateRotation));
    }

    protected override void OnDisable()
    {
        foreach (var b in m_BindingsGroup) b.Dispose();
        m_BindingsGroup.Clear();
    }

    protected override void OnDestroy() => m_Vector3TweenableVariable.Dispose();

    /// <summary>
    /// Whether the target place moved beyond the tolerance. The distance itself is compared with the square of
    /// the tolerance (0.0001 just after a move, 0.09 after the still time with the defaults): the follow feel
    /// was tuned to that comparison, so it is kept as it is.
    /// </summary>
    public virtual bool TryGetThresholdTargetPosition(out Vector3 newTarget)
    {
        newTarget = m_TargetPosition;
        float d = Vector3.Distance(m_Vector3TweenableVariable.target, newTarget);
        float t = Math.Clamp((clock() - m_LastUpdateTime) / m_TimeUntilThresholdReachesMaxDistance, 0f, 1f);
        float threshold = m_MinDistanceAllowed + (m_MaxDistanceAllowed - m_MinDistanceAllowed) * t;
        return d > threshold * threshold;
    }

    /// <summary>
    /// Whether the panel's facing (away from the target) turned beyond the tolerance; compared, like the
    /// distance, with the square of the tolerance. A panel at or straight above or below its target has no
    /// facing to take: it keeps its rotation.
    /// </summary>
    public virtual bool TryGetThresholdTargetRotation(out Quaternion newTarget)
    {
        newTarget = m_QuaternionTweenableVariable.target;
        if (m_Target == null) return false;
        var D = transform.position - m_Target.position;
        var up = Vector3.Cross(D, Vector3.Cross(D, Vector3.UnitY));
        if (D.LengthSquared() < 1e-12f || up.LengthSquared() < 1e-12f) return false;
        newTarget = Quaternion.LookRotation(Vector3.Normalize(D), Vector3.Normalize(up));
        float c = Math.Min(Math.Abs(Quaternion.Dot(m_QuaternionTweenableVariable.target, newTarget)), 1f);
        float angle = c > 0.999999f ? 0 : 2f * MathF.Acos(c) * 57.29578f;
        float t = Math.Clamp((clock() - m_LastUpdateTime) / m_TimeUntilThresholdReachesMaxAngle, 0f, 1f);
        float threshold = m_MinAngleAllowed + (m_MaxAngleAllowed - m_MinAngleAllowed) * t;
        return angle > threshold * threshold;
    }

    protected override void LateUpdate()
    {
        if (m_Target == null) return;
        var p = m_TargetPosition;
        if ((p - m_LastTargetPosition).LengthSquared() >= 1e-10f)
        {
            m_LastUpdateTime = clock();
            m_LastTargetPosition = p;
        }
        if (TryGetThresholdTargetPosition(out var pos)) m_Vector3TweenableVariable.target = pos;
        if (TryGetThresholdTargetRotation(out var rot)) m_QuaternionTweenableVariable.target = rot;
        // On a long frame the factor passes 1: clamped so the panel lands on its place instead of overshooting.
        float factor = frame_time() * m_MovementSpeed;
        m_Vector3TweenableVariable.HandleTween(factor);
        m_QuaternionTweenableVariable.HandleTween(factor);
    }

    public void UpdatePosition(Vector3 position) => transform.position = position;

    public void UpdateRotation(Quaternion rotation)
    {
        var e = rotation.eulerAngles;
        transform.rotation = Quaternion.Euler(Normalize(e.X), Normalize(e.Y), 0);
    }

    private static float Normalize(float degrees) { degrees %= 360f; return degrees < 0 ? degrees + 360f : degrees; }
}
