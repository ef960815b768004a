/*
 * Turns finger movement into changes of anchor_go once the scene is CONFIGURED. The touch-started
 * handlers launch SingleTouchRecognizer or MultiTouchRecognizer as tasks, which wait until the
 * movement is clear enough and then feed the drag, twist or pinch handlers frame by frame while
 * the touch flags allow it. A drag passes through GetBestPlacementPosition, which turns a screen
 * point into a spot on a detected plane, and SmoothTowards, which glides there. It carries
 * groundingPlaneHeight between frames and needs its start and end handlers in pairs, because the
 * anchor component is gone between them.
 */
using System.Collections;
using Engine;

namespace Viewer.AR;

/// <summary>One-finger drag over the detected planes, two-finger twist and pinch of the anchored model.</summary>
public partial class ViewerArSceneManager
{
    /// <summary>
    /// Degrees the line between the fingers must turn from its starting direction to count as a
    /// twist; exactly 10 is not enough.
    /// </summary>
    public const float slopRotation = 10f;
    /// <summary>
    /// At 96 dpi this is 4.8 pixels of change in the finger gap.
    /// </summary>
    public const float slopInches = 0.05f;
    public const float slopMotionDirectionDegrees = 30f;
    /// <summary>
    /// Cosine of the 30 degrees above, so that directions are compared by dot product alone; change
    /// the two together.
    /// </summary>
    public const float kSlopMotionDirectionCos = 0.8660254f;
    public const float k_DownRayOffset = 0.01f;
    public const float k_MaxScreenTouchOffset = 0.4f;
    public const float k_HoverDistanceThreshold = 1f;
    public const float positionSpeed = 12f;
    public const float diffThreshold = 0.0001f;
    public const float rotationRateDegreesTwist = 2.5f;
    public const float sensitivity = 0.02f;
    public const float kDragHoverOffset = 0.03f;
    /// <summary>Used when the screen does not say its density (or says nonsense).</summary>
    public const float kDefaultDpi = 96f;
    public const float kMinPinchScale = 0.0001f;
    /// <summary>A model a hundred times its real size is already far beyond any room; larger is a runaway pinch.</summary>
    public const float kMaxPinchScale = 100f;

    /// <summary>
    /// World Y of the surface the model is dragged along: the anchor's own height when a drag
    /// starts, then the height returned by each accepted placement.
    /// </summary>
    public float groundingPlaneHeight;
    public Vector3 desiredAnchorPosition;

    /// <summary>
    /// Shared by both raycasts in GetBestPlacementPosition, so a hit needed later must be taken out
    /// before the next cast.
    /// </summary>
    private readonly List<ArRaycastHit> gesture_hits = new();

    // ---- touch values ----

    private Vector2 PrimaryPosition => ar_input_actions.Player.PrimaryTouchPosition.ReadValueAsVector2();
    private Vector2 PrimaryDelta => ar_input_actions.Player.PrimaryTouchDelta.ReadValueAsVector2();
    private Vector2 SecondaryPosition => ar_input_actions.Player.SecondaryTouchPosition.ReadValueAsVector2();
    private Vector2 SecondaryDelta => ar_input_actions.Player.SecondaryTouchDelta.ReadValueAsVector2();
    private static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;

    /// <summary>The screen's dots per inch; unknown, zero, negative or not finite counts as 96.</summary>
    public float ScreenDpi
    {
        get
        {
            float d = session?.screenDpi ?? 0;
            return float.IsFinite(d) && d > 0 ? d : kDefaultDpi;
        }
    }

    public float InchesToPixels(float inches) => inches * ScreenDpi;
    public float PixelsToInches(float pixels) => pixels / ScreenDpi;

    // ---- recognizers ----

    public IEnumerator SingleTouchRecognizer()
    {
        bool isDragActive = false;
        while (true)
        {
            // Leaving before any movement skips OnDragGestureEnd, which is right because the
            // anchor has not been detached yet.
            if (!primaryTouchStatus || secondaryTouchStatus) yield break;
            if (!IsZero(PrimaryDelta))
            {
                isDragActive = true;
                OnDragGestureStart();
                yield return null;
                break;
            }
            yield return null;
        }
        // A second finger ends the drag as lifting the first does; either way OnDragGestureEnd
        // follows and attaches the anchor again.
        while (primaryTouchStatus && !secondaryTouchStatus && isDragActive)
        {
            OnDragGestureContinue(PrimaryPosition, PrimaryDelta);
            yield return null;
        }
        OnDragGestureEnd();
    }

    public IEnumerator MultiTouchRecognizer()
    {
        bool isTwistActive = false, isPinchActive = false;
        // Starting positions stay fixed during recognition, so slow movement adds up until it
        // passes a threshold.
        var startPosition1 = PrimaryPosition;
        var startPosition2 = SecondaryPosition;
        float gap = 0;
        yield return null;

        while (primaryTouchStatus && secondaryTouchStatus)
        {
            var d1 = PrimaryDelta; var d2 = SecondaryDelta;
            // Both fingers must move in the same frame; with one resting, neither gesture is
            // recognized.
            if (IsZero(d1) || IsZero(d2)) { yield return null; continue; }
            var p1 = PrimaryPosition; var p2 = SecondaryPosition;
            float rotation = ICalculateDeltaRotation(p1, p2, startPosition1, startPosition2);
            if (MathF.Abs(rotation) > slopRotation)
            {
                isTwistActive = true;
                yield return null;
                break;
            }
            var D = SafeNormalize(startPosition1 - startPosition2);
            var A = SafeNormalize(d1);
            var B = SafeNormalize(d2);
            float gapChange = MathF.Abs((p1 - p2).Length() - (startPosition1 - startPosition2).Length());
            // The absolute values accept fingers moving apart or together along their joining
            // line, but also two fingers sliding the same way; the gap test rejects the latter,
            // since their distance hardly changes.
            if (MathF.Abs(Vector2.Dot(A, -D)) > kSlopMotionDirectionCos && MathF.Abs(Vector2.Dot(B, D)) > kSlopMotionDirectionCos
                && PixelsToInches(gapChange) > slopInches)
            {
                isPinchActive = true;
                yield return null;
                break;
            }
            yield return null;
        }

        // Twist.
        var previous1 = PrimaryPosition;
        var previous2 = SecondaryPosition;
        yield return null;
        // Only one of the two flags can be set, so a touch recognized as a twist never becomes a
        // pinch until a new recognizer starts.
        while (primaryTouchStatus && secondaryTouchStatus && isTwistActive)
        {
            var c1 = PrimaryPosition; var c2 = SecondaryPosition;
            OnTwistGestureContinue(ICalculateDeltaRotation(c1, c2, previous1, previous2));
            previous1 = c1; previous2 = c2;
            yield return null;
        }
        // The pinch likewise measures from here, leaving out the gap change that triggered it.
        gap = (PrimaryPosition - SecondaryPosition).Length();
        yield return null;

        // Pinch.
        while (primaryTouchStatus && secondaryTouchStatus && isPinchActive)
        {
            float newGap = (PrimaryPosition - SecondaryPosition).Length();
            OnPinchGestureContinue(newGap - gap);
            gap = newGap;
            yield return null;
        }
        if (isTwistActive || isPinchActive) Log.Info((isTwistActive ? "AR twist ended: " : "AR pinch ended: ") + AnchorSummary());
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        // Nearly coincident points give a zero vector instead of a division by zero; the dot
        // products built on it are then 0 and pass no threshold.
        float l = v.Length();
        return l < 1e-5f ? Vector2.Zero : v / l;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l < 1e-5f ? Vector3.Zero : v / l;
    }

    /// <summary>Signed angle in degrees from the previous finger pair to the current one; counter-clockwise (screen y up) is positive.</summary>
    public static float ICalculateDeltaRotation(Vector2 currentPosition1, Vector2 currentPosition2, Vector2 previousPosition1, Vector2 previousPosition2)
    {
        var c = SafeNormalize(currentPosition1 - currentPosition2);
        var p = SafeNormalize(previousPosition1 - previousPosition2);
        float denom = MathF.Sqrt(c.LengthSquared() * p.LengthSquared());
        // The clamp keeps rounding just beyond 1 from making Acos return NaN; a pair without
        // direction counts as no turn.
        float angle = denom < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(c, p) / denom, -1f, 1f)) * 57.29578f;
        // The cross product supplies the sign Acos lacks: from (1, 0) to (0, 1) it is 1, giving
        // +90 degrees.
        float cross = p.X * c.Y - p.Y * c.X;
        return cross >= 0 ? angle : -angle;
    }

    // ---- gesture handlers ----

    public void OnTwistGestureContinue(float deltaRotation)
    {
        if (!allowModelRotation || !float.IsFinite(deltaRotation)) return;
        // A finger turn of +4 degrees rotates the anchor by -10 degrees about Y.
        anchor_go.transform.Rotate(Vector3.UnitY, -rotationRateDegreesTwist * deltaRotation);
    }

    public void OnPinchGestureContinue(float gapDelta)
    {
        if (!allowModelScaling) return;
        // The change is added, not multiplied: spreading the fingers by one inch adds 0.02, which
        // takes the initial scale of 0.01 to 0.03.
        float scale = anchor_go.transform.localScale.X + gapDelta / ScreenDpi * sensitivity;
        // A NaN or infinite gap (or a runaway sum) must never reach the anchor: keep the scale it had.
        if (!float.IsFinite(scale)) scale = anchor_go.transform.localScale.X;
        // The lower bound keeps a closing pinch from reaching zero or a negative, mirrored scale.
        scale = Math.Clamp(scale, kMinPinchScale, kMaxPinchScale);
        anchor_go.transform.localScale = new Vector3(scale);
    }

    public void OnDragGestureStart()
    {
        groundingPlaneHeight = anchor_go.transform.position.Y;
        // Removed even when translation is disallowed; OnDragGestureEnd adds a new component, so
        // keeping this one would leave two on the object.
        if (anchor != null)
        {
            DestroyImmediate(anchor);
            anchor = null;
        }
    }

    public void OnDragGestureContinue(Vector2 position, Vector2 delta)
    {
        if (!allowModelTranslation) return;
        var placement = GetBestPlacementPosition(anchor_go.transform.position, position, groundingPlaneHeight, kDragHoverOffset, float.MaxValue, TranslationMode.Horizontal);
        // The hovering position serves only as a validity test here; the model moves to the
        // placement position, and without one it stays put.
        if (placement.HoveringPosition == null || placement.PlacementPosition is not { } target) return;
        desiredAnchorPosition = target;
        groundingPlaneHeight = placement.UpdatedGroundingPlaneHeight;
        anchor_go.transform.position = SmoothTowards(anchor_go.transform.position, desiredAnchorPosition, Time.deltaTime);
    }

    /// <summary>One frame of the glide towards the target; within 0.0001 it is taken exactly.</summary>
    public static Vector3 SmoothTowards(Vector3 current, Vector3 target, float frame_time)
    {
        // At 60 frames a second t is 0.2, a fifth of the remaining way; frames of 1/12 second or
        // longer arrive at once.
        float t = Math.Clamp(frame_time * positionSpeed, 0f, 1f);
        var next = current + (target - current) * t;
        if ((target - next).Length() < diffThreshold) next = target;
        return next;
    }

    public void OnDragGestureEnd()
    {
        AttachAnchor();
        Log.Info("AR drag ended: " + AnchorSummary());
    }

    // ---- placement ----

    public Placement GetBestPlacementPosition(Vector3 currentAnchorPosition, Vector2 screenPos, float groundingPlaneHeight, float hoverOffset,
        float maxTranslationDistance, TranslationMode translationMode)
    {
        var result = new Placement { UpdatedGroundingPlaneHeight = groundingPlaneHeight };
        var cam = xr_origin?.camera;
        if (cam == null || ar_raycast_manager == null) return result;
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;

        // Camera pitch below the horizon: 90 looking straight down, 0 level, negative looking up.
        float angle = 90f - AngleBetween(forward, -Vector3.UnitY);
        float dpi = ScreenDpi;
        // Moves the tested point up the screen from the finger, by up to 0.4 inch; at 45 degrees
        // down and 96 dpi that is 19.2 pixels.
        screenPos.Y += dpi * Math.Clamp(angle / 90f, 0f, 1f) * k_MaxScreenTouchOffset;
        // Full hover needs a pitch of 45 degrees and a distance of 1; at 22.5 degrees and 0.5 it
        // is 0.03 * 0.5 * 0.5 = 0.0075.
        float hover = hoverOffset * Math.Clamp(angle / 45f, 0f, 1f) * MathF.Min((camPos - currentAnchorPosition).Length() / k_HoverDistanceThreshold, 1f);

        if (ar_raycast_manager.Raycast(screenPos, gesture_hits, TrackableType.PlaneWithinBounds))
        {
            var hit = gesture_hits[0];
            var plane = ar_plane_manager?.GetPlane(hit.trackableId);
            if (plane == null || !IIsPlaneTypeAllowed(translationMode, plane.alignment)) return result;
            if (Vector3.Dot(camPos - hit.pose.position, hit.pose.up) < 0)
            {
                Log.Info("Hit at back of the current DetectedPlane");
                return result;
            }
            if (plane.alignment is PlaneAlignment.Vertical or PlaneAlignment.HorizontalDown)
            {
                var ground = ILimitTranslation(hit.pose.position, currentAnchorPosition, maxTranslationDistance);
                result.PlacementPlane = hit;
                result.PlacementPosition = result.HoveringPosition = ground;
                result.PlacementRotation = hit.pose.rotation;
                result.UpdatedGroundingPlaneHeight = ground.Y;
                return result;
            }
            if (plane.alignment == PlaneAlignment.HorizontalUp)
            {
                if (angle < 0) return result;
                var ground = ILimitTranslation(hit.pose.position, currentAnchorPosition, maxTranslationDistance);
                result.HoveringPosition = ground + Vector3.UnitY * hover;
                // Only a higher surface is taken directly, such as a table at 0.7 when dragging at
                // 0. A hit at or below the current height falls through to the grounding plane, so
                // the model leaves a table at the table's height first.
                if (ground.Y > groundingPlaneHeight)
                {
                    result.PlacementPlane = hit;
                    result.PlacementPosition = ground;
                    result.PlacementRotation = hit.pose.rotation;
                    result.UpdatedGroundingPlaneHeight = hit.pose.position.Y;
                    return result;
                }
            }
            else return result;
        }

        if (angle < 0) return result;
        var ray = cam.ScreenPointToRay(new Vector3(screenPos.X, screenPos.Y, 0));
        float denom = Vector3.Dot(ray.direction, Vector3.UnitY);
        if (Mathf.Approximately(denom, 0f)) return result;
        // Distance along the ray to the grounding height: from 1.5 down to 0.7 with denom -0.5 it
        // is 1.6. The negated test below also rejects NaN, besides a plane behind the ray.
        float dist = (groundingPlaneHeight - ray.origin.Y) / denom;
        if (!(dist > 0) || !float.IsFinite(dist)) return result;
        var groundPoint = ILimitTranslation(ray.origin + ray.direction * dist, currentAnchorPosition, maxTranslationDistance);
        result.HoveringPosition = groundPoint + Vector3.UnitY * hover;

        // Looks straight down for a real plane, starting 0.01 higher so that one lying exactly at
        // the grounding height is still below the origin. With no hit PlacementPosition stays
        // null; with one, the grounding height is still the caller's.
        if (ar_raycast_manager.Raycast(new Ray(groundPoint + Vector3.UnitY * k_DownRayOffset, -Vector3.UnitY), gesture_hits, TrackableType.PlaneWithinBounds))
        {
            var down = gesture_hits[0];
            result.PlacementPosition = down.pose.position;
            result.PlacementPlane = down;
            result.PlacementRotation = down.pose.rotation;
        }
        return result;
    }

    /// <summary>Angle in degrees between two directions; 0 if either has no length.</summary>
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static Vector3 ILimitTranslation(Vector3 desiredPosition, Vector3 currentPosition, float maxTranslationDistance)
    {
        // Shortens the step but keeps its direction: a target 3 away with a limit of 1 gives the
        // point 1 along the way. Drags pass float.MaxValue, so they are not shortened.
        var diff = desiredPosition - currentPosition;
        if (diff.Length() <= maxTranslationDistance) return desiredPosition;
        return currentPosition + SafeNormalize(diff) * maxTranslationDistance;
    }

    /// <summary>
    /// Drags ask for Horizontal, which the last case handles, so a finger over a wall yields no
    /// placement.
    /// </summary>
    public static bool IIsPlaneTypeAllowed(TranslationMode translationMode, PlaneAlignment planeType) => translationMode switch
    {
        TranslationMode.Any => true,
        TranslationMode.Vertical => planeType == PlaneAlignment.Vertical,
        _ => planeType is PlaneAlignment.HorizontalUp or PlaneAlignment.HorizontalDown,
    };
}
