/*
 * Answers input-control paths from the state an IXrRuntime holds at the moment of the call.
 * TryRead hands the path to Read, which picks the headset or one hand controller and returns the
 * field boxed, or null for an unknown path; AsVector then packs it into a Vector4. Nothing is
 * cached here, so values are only as fresh as the runtime's last Update.
 */
using Engine;

namespace Viewer.VR;

/// <summary>
/// The XR runtime's devices as control paths: "&lt;XRHMD&gt;/…" the headset, "&lt;XRController&gt;{LeftHand}/…" and
/// "{RightHand}" the generic controllers. Paths of layouts the runtime does not have answer nothing.
/// </summary>
public sealed class XrControlSource : IInputControlSource
{
    private readonly IXrRuntime runtime;
    public XrControlSource(IXrRuntime runtime) => this.runtime = runtime;

    public bool TryRead(string path, out Vector4 value)
    {
        // NaN in x marks no answer: null from Read becomes NaN here, and a type without a case in
        // AsVector ends the same way. Zero stays a real reading, so a released button gives 0 and
        // true.
        value = AsVector(Read(path) ?? (object)float.NaN);
        return !float.IsNaN(value.X);
    }

    /// <summary>A control's value as the action set holds it: buttons 0 or 1, numbers in x, vectors and rotations in x, y, z, w.</summary>
    private static Vector4 AsVector(object v) => v switch
    {
        bool b => new Vector4(b ? 1 : 0, 0, 0, 0),
        float f => new Vector4(f, 0, 0, 0),
        int n => new Vector4(n, 0, 0, 0),
        XrHand h => new Vector4((int)h, 0, 0, 0),
        Vector2 p => new Vector4(p.X, p.Y, 0, 0),
        Vector3 p => new Vector4(p.X, p.Y, p.Z, 0),
        Quaternion q => new Vector4(q.x, q.y, q.z, q.w),
        _ => new Vector4(float.NaN, 0, 0, 0),
    };

    private object? Read(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return null;
        // Only the first slash splits; a later one stays in the control name, which then matches
        // nothing.
        string device = path[..slash], control = path[(slash + 1)..];
        if (device == "<XRHMD>")
        {
            var h = runtime.Head;
            return control switch
            {
                "centerEyePosition" => h.position,
                "centerEyeRotation" => h.rotation,
                "isTracked" => h.IsTracked,
                "trackingState" => (int)h.tracking_state,
                _ => null,
            };
        }
        XrHand hand;
        if (device == "<XRController>{LeftHand}") hand = XrHand.Left;
        else if (device == "<XRController>{RightHand}") hand = XrHand.Right;
        else return null;
        var c = runtime.Controller(hand);
        // Controller names match in any letter case, unlike the headset's. The tracking state is
        // cast to int because AsVector has no case for the enum and would leave it unanswered. The
        // asterisk yields the hand itself, so the left one reads 0 and still succeeds.
        return control.ToLowerInvariant() switch
        {
            "deviceposition" => c.position,
            "devicerotation" => c.rotation,
            "istracked" => c.IsTracked,
            "trackingstate" => (int)c.tracking_state,
            "grippressed" => c.grip_pressed,
            "grip" => c.grip,
            "triggerpressed" => c.trigger_pressed,
            "trigger" => c.trigger,
            "primary2daxis" => c.primary_2d_axis,
            "secondary2daxis" => c.secondary_2d_axis,
            "menu" or "menubutton" => c.menu_pressed,
            "touchpadtouched" => c.touchpad_touched,
            "touchpadclicked" => c.touchpad_clicked,
            "touchpad" => c.touchpad,
            "*" => hand,
            _ => null,
        };
    }
}
