/*
 * Holds a camera path in memory and converts it from and to JSON text. Load reads a file and hands
 * its text to Parse, which checks the header values, then each frame through Vec, and returns a
 * path only if all of it is valid. ToJson writes the same layout back with numbers rounded to
 * three decimals. Each frame that Parse accepts has a usable view direction and an up vector not
 * parallel to it.
 */
using System.Globalization;
using System.Text.Json;

namespace Viewer.Navigation;

/// <summary>One key of a scripted camera path: where the camera is, what it looks at, which way is up (world coordinates).</summary>
public readonly record struct CameraPathKey(Vector3 eye, Vector3 look, Vector3 up);

/// <summary>
/// A scripted camera path, one key per frame:
/// {"fov_y_deg": 60, "warmup_frames": 30, "frames": [{"eye": [x,y,z], "look": [x,y,z], "up": [0,1,0]}, …]}.
/// Used by benchmarks and the soak to drive the viewer the same way on every run.
/// </summary>
public sealed class CameraPath
{
    public const int kMaxFrames = 1_000_000;

    public float fov_y_deg = 60f;
    public int warmup_frames;
    public readonly List<CameraPathKey> frames = new();

    /// <summary>
    /// Errors from reading the file pass through unchanged; only faults in the content become a
    /// FormatException.
    /// </summary>
    public static CameraPath Load(string file) => Parse(File.ReadAllText(file));

    /// <summary>Reads a path; anything malformed is an <see cref="FormatException"/> naming the place.</summary>
    public static CameraPath Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { throw new FormatException("camera path is not JSON: " + e.Message); }
        // The document is released on leaving, which is fine because the path holds plain numbers
        // and keeps no JSON element.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("camera path must be a JSON object");
            var path = new CameraPath();
            if (root.TryGetProperty("fov_y_deg", out var fov))
            {
                // Both limits are excluded. Writing the range test as a negation also turns away
                // any value that compares false, such as NaN. If the property is missing, the
                // default of 60 stays.
                if (fov.ValueKind != JsonValueKind.Number || !fov.TryGetDouble(out double f) || !(f > 1 && f < 179))
                    throw new FormatException("fov_y_deg must be a number between 1 and 179");
                path.fov_y_deg = (float)f;
            }
            if (root.TryGetProperty("warmup_frames", out var w))
            {
                // Fractions such as 30.5 fail the integer read and are rejected rather than
                // rounded.
                if (w.ValueKind != JsonValueKind.Number || !w.TryGetInt32(out int n) || n < 0 || n > kMaxFrames)
                    throw new FormatException("warmup_frames must be a whole number from 0 to " + kMaxFrames.ToString(CultureInfo.InvariantCulture));
                path.warmup_frames = n;
            }
            if (!root.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array)
                throw new FormatException("camera path needs a \"frames\" array");
            // The length is checked before any frame is read, so an oversized list is refused
            // without filling the path.
            int count = frames.GetArrayLength();
            if (count == 0) throw new FormatException("camera path has no frames");
            if (count > kMaxFrames) throw new FormatException("camera path has more than " + kMaxFrames.ToString(CultureInfo.InvariantCulture) + " frames");
            int i = 0;
            foreach (var key in frames.EnumerateArray())
            {
                if (key.ValueKind != JsonValueKind.Object) throw new FormatException($"frames[{i}] must be an object");
                var eye = Vec(key, "eye", i, null);
                var look = Vec(key, "look", i, null);
                // Only up may be left out, and it then points along +Y. A null written in the file
                // is not an omission and is rejected by Vec.
                var up = Vec(key, "up", i, Vector3.UnitY);
                var forward = look - eye;
                // The limits are on squared lengths, so 1e-12 means a distance of 0.000001. These
                // two checks must come before the parallel test: normalizing a zero vector gives
                // NaN, and a comparison with NaN is false, so the bad frame would pass.
                if (forward.LengthSquared() < 1e-12f) throw new FormatException($"frames[{i}]: eye and look are the same point");
                if (up.LengthSquared() < 1e-12f) throw new FormatException($"frames[{i}]: up is zero");
                // For unit vectors the squared length of the cross product is the squared sine of
                // the angle between them. It is near zero for the same and for opposite
                // directions, so looking straight up or down with the default up vector is
                // refused.
                if (Vector3.Cross(Vector3.Normalize(forward), Vector3.Normalize(up)).LengthSquared() < 1e-10f)
                    throw new FormatException($"frames[{i}]: up is parallel to the view direction");
                path.frames.Add(new CameraPathKey(eye, look, up));
                i++;
            }
            return path;
        }
    }

    private static Vector3 Vec(JsonElement key, string name, int i, Vector3? fallback)
    {
        if (!key.TryGetProperty(name, out var a))
            return fallback ?? throw new FormatException($"frames[{i}] needs \"{name}\"");
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 3) throw new FormatException($"frames[{i}].{name} must be [x, y, z]");
        Span<float> v = stackalloc float[3];
        int k = 0;
        foreach (var c in a.EnumerateArray())
        {
            // The bound of 1e9 keeps the squared lengths computed in Parse far inside the range of
            // a float.
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
                throw new FormatException($"frames[{i}].{name}[{k}] must be a finite number");
            v[k++] = (float)d;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Writes the path in the form <see cref="Parse"/> reads (numbers in invariant culture).</summary>
    public string ToJson()
    {
        var sb = new System.Text.StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        // The fixed culture keeps the decimal point a dot on any system; a comma would break the
        // JSON. Three decimals at most are written, so 1.23456 comes back as 1.235.
        sb.Append(ci, $"{{\"fov_y_deg\": {fov_y_deg:0.###}, \"warmup_frames\": {warmup_frames}, \"frames\": [\n");
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            sb.Append(ci, $"  {{\"eye\": [{f.eye.X:0.###}, {f.eye.Y:0.###}, {f.eye.Z:0.###}], \"look\": [{f.look.X:0.###}, {f.look.Y:0.###}, {f.look.Z:0.###}], \"up\": [{f.up.X:0.###}, {f.up.Y:0.###}, {f.up.Z:0.###}]}}");
            // The comma is left out after the last frame because the parser, with the options used
            // in Parse, refuses trailing commas.
            sb.Append(i + 1 < frames.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }
}
