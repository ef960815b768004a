/*
 * Simulates an AR runtime on the desktop from a room description that can come from a JSON file.
 * ArSimOptions.Load reads the file, Parse turns syntax and validation failures into an error text
 * plus defaults, and FromJson checks and copies the values. SimulatedArSession takes the options
 * and, on each Update, advances its clock, reports planes whose delay has passed and applies the
 * motion input written since the last call. Ray casts and GetPlane see only planes detected so
 * far, while BuildCameraBackground draws the whole room from the options at once. Planes and
 * anchors draw their ids from one counter.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Viewer.AR;

/// <summary>One plane of the simulated room: centre, normal, size along its own right and forward axes, when it is found.</summary>
public sealed record ArSimPlane(string name, Vector3 center, Vector3 normal, Vector2 size, float detect_after_s, Color color);

/// <summary>
/// The simulated room and phone: the planes and when each is detected, the phone's start pose and the screen's
/// dots per inch. Read from the JSON file given with --ar-sim; anything wrong there gives the defaults.
/// </summary>
public sealed class ArSimOptions
{
    public const float kDefaultDetectDelay = 1f;
    public float detect_delay_s = kDefaultDetectDelay;
    /// <summary>
    /// With the default pitch of 35° down, the view centre meets the floor about 1.5 / tan 35° =
    /// 2.1 m ahead, inside the default floor, which runs from z = -1 to z = 6.
    /// </summary>
    public Vector3 start_position = new(0, 1.5f, 0);
    public float start_yaw_deg;
    public float start_pitch_deg = 35f;
    public float screen_dpi = 96f;
    public float move_speed = 1.5f;
    public float look_degrees_per_pixel = 0.2f;
    /// <summary>Scripted runs and benchmarks: the simulated finger taps the screen this long after the start (negative: never).</summary>
    public float auto_tap_after_s = -1;
    /// <summary>
    /// Uses the constant delay because the initializer runs before any file value is known;
    /// FromJson rebuilds the list when the file sets another delay.
    /// </summary>
    public List<ArSimPlane> planes = DefaultRoom(kDefaultDetectDelay);

    /// <summary>A floor at y = 0, a 1.2 × 0.8 m table top at 0.75 m, a wall ahead and a ceiling at 2.6 m.</summary>
    public static List<ArSimPlane> DefaultRoom(float delay) => new()
    {
        new("floor", new Vector3(0, 0, 2.5f), Vector3.UnitY, new Vector2(6, 7), delay, new Color(0.55f, 0.5f, 0.45f, 1)),
        new("table", new Vector3(0.9f, 0.75f, 3.4f), Vector3.UnitY, new Vector2(1.2f, 0.8f), delay + 0.5f, new Color(0.45f, 0.3f, 0.18f, 1)),
        new("wall", new Vector3(0, 1.3f, 6f), -Vector3.UnitZ, new Vector2(6, 2.6f), delay + 1f, new Color(0.82f, 0.8f, 0.74f, 1)),
        new("ceiling", new Vector3(0, 2.6f, 2.5f), -Vector3.UnitY, new Vector2(6, 7), delay + 1.5f, new Color(0.9f, 0.9f, 0.88f, 1)),
    };

    /// <summary>The options of a file, or the defaults with the reason in <paramref name="error"/>.</summary>
    public static ArSimOptions Load(string? path, out string? error)
    {
        error = null;
        // No path means no file was asked for, so the defaults come back without an error.
        if (path == null) return new ArSimOptions();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "AR simulation file not read (" + e.Message + "); using the default room";
            return new ArSimOptions();
        }
        return Parse(text, out error);
    }

    public static ArSimOptions Parse(string text, out string? error)
    {
        error = null;
        try
        {
            // The document is released on leaving the block, so FromJson must copy values out and
            // keep no JsonElement. Nesting deeper than 16 levels raises a JsonException and ends
            // in the defaults.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            return FromJson(doc.RootElement);
        }
        catch (JsonException e)
        {
            error = "AR simulation file is not valid JSON (" + e.Message + "); using the default room";
        }
        catch (FormatException e)
        {
            error = "AR simulation file rejected: " + e.Message + "; using the default room";
        }
        // Reached only after a failure. The half-filled options are dropped, so one bad value
        // discards the good ones read before it too.
        return new ArSimOptions();
    }

    private static ArSimOptions FromJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level must be an object");
        var o = new ArSimOptions();
        // Has to be read before the planes, which take it as their default delay. Unknown
        // properties are ignored, and missing ones keep the field's default.
        if (root.TryGetProperty("detect_delay_s", out var d)) o.detect_delay_s = Number(d, "detect_delay_s", 0, 3600);
        if (root.TryGetProperty("screen_dpi", out var dpi)) o.screen_dpi = Number(dpi, "screen_dpi", 1, 10000);
        if (root.TryGetProperty("move_speed", out var ms)) o.move_speed = Number(ms, "move_speed", 0.01f, 100);
        if (root.TryGetProperty("auto_tap_after_s", out var tap)) o.auto_tap_after_s = Number(tap, "auto_tap_after_s", 0, 3600);
        if (root.TryGetProperty("start_pose", out var pose))
        {
            if (pose.ValueKind != JsonValueKind.Object) throw new FormatException("start_pose must be an object");
            if (pose.TryGetProperty("position", out var p)) o.start_position = Vec3(p, "start_pose.position");
            if (pose.TryGetProperty("yaw_deg", out var y)) o.start_yaw_deg = Number(y, "start_pose.yaw_deg", -3600, 3600);
            // Kept within the same ±89° that Update clamps to, so the first update does not shift
            // the start pose.
            if (pose.TryGetProperty("pitch_deg", out var pi)) o.start_pitch_deg = Number(pi, "start_pose.pitch_deg", -89, 89);
        }
        if (root.TryGetProperty("planes", out var planes))
        {
            if (planes.ValueKind != JsonValueKind.Array) throw new FormatException("planes must be an array");
            var list = new List<ArSimPlane>();
            int i = 0;
            foreach (var pl in planes.EnumerateArray())
            {
                string where = "planes[" + (i++).ToString(CultureInfo.InvariantCulture) + "]";
                if (pl.ValueKind != JsonValueKind.Object) throw new FormatException(where + " must be an object");
                // A missing or non-string name falls back to the position, such as planes[0]. The
                // names "floor" and "table" matter later: they select the checkered texture and
                // the legs.
                string name = pl.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : where;
                if (!pl.TryGetProperty("center", out var c)) throw new FormatException(where + " has no center");
                if (!pl.TryGetProperty("normal", out var nr)) throw new FormatException(where + " has no normal");
                if (!pl.TryGetProperty("size", out var s)) throw new FormatException(where + " has no size");
                var center = Vec3(c, where + ".center");
                var normal = Vec3(nr, where + ".normal");
                // A near-zero vector cannot be normalized into a usable direction, and the pose
                // rotation and the slab offset both depend on a unit normal.
                if (!(normal.Length() > 1e-3f)) throw new FormatException(where + ".normal has no direction");
                var size = Vec2(s, where + ".size");
                if (!(size.X >= 0.01f) || !(size.Y >= 0.01f) || size.X > 1000 || size.Y > 1000)
                    throw new FormatException(where + ".size must be between 0.01 and 1000 m on both sides");
                // Planes without their own delay share the general one and appear together; the
                // half-second steps belong to the default room only.
                float after = pl.TryGetProperty("detect_after_s", out var da) ? Number(da, where + ".detect_after_s", 0, 3600) : o.detect_delay_s;
                var color = pl.TryGetProperty("color", out var col) ? ColorOf(col, where + ".color") : new Color(0.7f, 0.7f, 0.7f, 1);
                list.Add(new ArSimPlane(name, center, Vector3.Normalize(normal), size, after, color));
            }
            // An empty array is accepted and gives a room without planes.
            o.planes = list;
        }
        else o.planes = DefaultRoom(o.detect_delay_s);
        return o;
    }

    /// <summary>
    /// Accepts min and max themselves. The finite check also refuses literals too large for a
    /// double, and the invariant culture keeps a decimal point in the message on every system.
    /// </summary>
    private static float Number(JsonElement e, string what, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v))
            throw new FormatException(what + " must be a finite number");
        if (v < min || v > max)
            throw new FormatException(what + " must be between " + min.ToString(CultureInfo.InvariantCulture) + " and " + max.ToString(CultureInfo.InvariantCulture));
        return (float)v;
    }

    /// <summary>
    /// The count must match exactly, and each entry must lie within ±100000; a failure names the
    /// entry, such as planes[0].center[1].
    /// </summary>
    private static float[] Numbers(JsonElement e, string what, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new FormatException(what + " must be an array of " + count + " numbers");
        var r = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray()) r[i] = Number(x, what + "[" + i++ + "]", -1e5f, 1e5f);
        return r;
    }

    private static Vector3 Vec3(JsonElement e, string what) { var a = Numbers(e, what, 3); return new Vector3(a[0], a[1], a[2]); }
    private static Vector2 Vec2(JsonElement e, string what) { var a = Numbers(e, what, 2); return new Vector2(a[0], a[1]); }

    private static Color ColorOf(JsonElement e, string what)
    {
        // Takes three components and no alpha, so room surfaces from a file are opaque.
        var a = Numbers(e, what, 3);
        foreach (var x in a) if (x < 0 || x > 1) throw new FormatException(what + " components must be between 0 and 1");
        return new Color(a[0], a[1], a[2], 1);
    }
}

/// <summary>
/// The AR runtime on the desktop: a room whose planes are "detected" after their delays, a phone pose moved with
/// the keyboard and the mouse (W/A/S/D walk, Q/E down and up, right-drag looks), anchors that stay where they are
/// put, and the room drawn behind the model in place of the camera image.
/// </summary>
public sealed class SimulatedArSession : IArSession
{
    public readonly ArSimOptions options;
    /// <summary>
    /// Planes in order of detection, which can differ from their order in the options.
    /// </summary>
    private readonly List<ArPlane> detected = new();
    private readonly List<ArAnchorRecord> anchor_list = new();
    private double elapsed;
    /// <summary>
    /// Shared by planes and anchors, so an id never stands for both. A plane's id therefore depends
    /// on how many anchors were added before it was found.
    /// </summary>
    private int next_id = 1;
    /// <summary>
    /// Runs parallel to options.planes and is sized once in the constructor, so the list must not
    /// be exchanged or shortened while the session lives.
    /// </summary>
    private readonly bool[] found;
    public Vector3 position;
    public float yaw_deg, pitch_deg;

    /// <summary>The phone's motion input for the next update: metres per second along right, up and forward, and look degrees.</summary>
    public Vector3 move_input;
    public Vector2 look_input_deg;

    public SimulatedArSession(ArSimOptions? options = null)
    {
        this.options = options ?? new ArSimOptions();
        found = new bool[this.options.planes.Count];
        ResetPose();
    }

    /// <summary>
    /// Restores only the pose; the clock, the detected planes and the anchors stay as they are.
    /// </summary>
    public void ResetPose()
    {
        position = options.start_position;
        yaw_deg = options.start_yaw_deg;
        pitch_deg = options.start_pitch_deg;
    }

    public ArSessionState state { get; private set; } = ArSessionState.SessionInitializing;
    /// <summary>Seconds since the session started.</summary>
    public double elapsed_s => elapsed;
    public Pose cameraPose => new(position, Quaternion.Euler(pitch_deg, yaw_deg, 0));
    public IReadOnlyList<ArPlane> planes => detected;
    public float screenDpi => options.screen_dpi;
    public IReadOnlyCollection<ArAnchorRecord> anchors => anchor_list;

    public void Update(float delta_time)
    {
        // A negative or non-finite step counts as zero, so the clock never runs back or turns into
        // NaN; the rest of the update still runs.
        if (!float.IsFinite(delta_time) || delta_time < 0) delta_time = 0;
        elapsed += delta_time;
        state = ArSessionState.SessionTracking;
        for (int i = 0; i < found.Length; i++)
        {
            // A single long step can reveal several planes: a first update of 2 s finds the
            // default floor, table and wall, and leaves the ceiling for 2.5 s.
            if (found[i] || elapsed < options.planes[i].detect_after_s) continue;
            found[i] = true;
            var p = options.planes[i];
            detected.Add(new ArPlane(next_id++, p.name, new Pose(p.center, PlaneRotation(p.normal)), p.size));
        }
        // Look input is already in degrees and is not scaled by time. It is cleared once applied,
        // because ArInputComponent adds to it and the same drag would otherwise count again.
        yaw_deg += look_input_deg.X;
        // Stops short of straight up and down: a pitch of 80 with an input of 20 ends at 89, not
        // 100.
        pitch_deg = Math.Clamp(pitch_deg + look_input_deg.Y, -89f, 89f);
        look_input_deg = Vector2.Zero;
        if (move_input != Vector3.Zero)
        {
            // Uses the yaw just updated and leaves out pitch, so walking forward while looking
            // down does not sink the phone.
            var flat = Quaternion.Euler(0, yaw_deg, 0);
            // The input acts as a factor on move_speed: forward 1 at the default 1.5 for 0.1 s
            // moves 0.15 m.
            position += (flat * new Vector3(move_input.X, 0, move_input.Z) + new Vector3(0, move_input.Y, 0)) * options.move_speed * delta_time;
            move_input = Vector3.Zero;
        }
    }

    /// <summary>The plane's pose rotation: its up is the normal, its forward the world forward (or up) laid into the plane.</summary>
    public static Quaternion PlaneRotation(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        // A normal close to the z axis would leave almost nothing of world forward in the plane,
        // and normalizing that gives no direction, so world up is used. For the wall this makes
        // forward point up, and size.Y is its height.
        var reference = MathF.Abs(n.Z) > 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        // Removes the part along the normal: for n = (0, 0.6, 0.8) this leaves (0, -0.48, 0.36),
        // which normalizes to (0, -0.8, 0.6), at right angles to n.
        var f = reference - n * Vector3.Dot(reference, n);
        return Quaternion.LookRotation(Vector3.Normalize(f), n);
    }

    public bool Raycast(Ray ray, List<ArRaycastHit> hits, TrackableType types) => ArPlaneRaycast.Raycast(detected, ray, hits, types);

    /// <summary>
    /// Gives null for a plane not detected yet and for an anchor's id.
    /// </summary>
    public ArPlane? GetPlane(int trackableId)
    {
        foreach (var p in detected) if (p.trackableId == trackableId) return p;
        return null;
    }

    public ArAnchorRecord AddAnchor(Pose pose)
    {
        var a = new ArAnchorRecord(next_id++, pose);
        anchor_list.Add(a);
        return a;
    }

    /// <summary>
    /// Matches by reference, since the record class defines no equality of its own; a record that
    /// is not in the list changes nothing.
    /// </summary>
    public void RemoveAnchor(ArAnchorRecord anchor) => anchor_list.Remove(anchor);

    /// <summary>The room's surfaces (a checked floor, the table with legs, the wall and the ceiling) as simple meshes.</summary>
    public void BuildCameraBackground(SceneObject parent)
    {
        foreach (var p in options.planes)
        {
            var go = Primitives.CreatePrimitive(PrimitiveType.Cube);
            go.name = "room_" + p.name;
            go.transform.SetParent(parent.transform, false);
            var rot = PlaneRotation(p.normal);
            const float kThickness = 0.02f;
            go.transform.localRotation = rot;
            // Moves the slab back by half its thickness so its front face lies on the plane: the
            // table top at 0.75 m fills 0.73 to 0.75. ArPlaneManager's overlay just above the
            // plane then stays visible.
            go.transform.localPosition = p.center - p.normal * (kThickness * 0.5f);
            go.transform.localScale = new Vector3(p.size.X, kThickness, p.size.Y);
            var mat = new Material(Primitives.DefaultMaterial.shader) { color = p.color, name = "room_" + p.name };
            if (p.name == "floor") mat.mainTexture = CheckerTexture(p.size);
            go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
            // Legs are placed upright along the world axes, so they are added only under a top
            // that faces nearly straight up.
            if (p.name == "table" && p.normal.Y > 0.9f) AddTableLegs(parent, p);
        }
    }

    private static void AddTableLegs(SceneObject parent, ArSimPlane top)
    {
        var legMat = new Material(Primitives.DefaultMaterial.shader) { color = new Color(0.3f, 0.2f, 0.12f, 1), name = "room_table_leg" };
        // Height from y = 0 to the underside of the slab, 0.73 m for the default table; the 0.02
        // must follow kThickness above. A top too low for visible legs gets none.
        float h = top.center.Y - 0.02f;
        if (h <= 0.05f) return;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var leg = Primitives.CreatePrimitive(PrimitiveType.Cube);
            leg.name = "room_table_leg";
            leg.transform.SetParent(parent.transform, false);
            // Each leg's centre is 5 cm in from the edges, which puts the default table's legs at
            // x = 0.35 and 1.45 and z = 3.05 and 3.75. Half of h as the height stands them on y =
            // 0.
            leg.transform.localPosition = new Vector3(top.center.X + sx * (top.size.X * 0.5f - 0.05f), h * 0.5f, top.center.Z + sz * (top.size.Y * 0.5f - 0.05f));
            leg.transform.localScale = new Vector3(0.05f, h, 0.05f);
            leg.GetComponent<MeshRenderer>()!.sharedMaterial = legMat;
        }
    }

    /// <summary>Half-metre tiles over the whole surface, so the floor shows distance and motion.</summary>
    private static Texture2D CheckerTexture(Vector2 size)
    {
        const int kPixelsPerTile = 4;
        // Two tiles per metre: the 6 × 7 m floor gets 12 × 14 tiles, or 48 × 56 pixels. The limit
        // of 256 caps a side at 1024 pixels, so beyond 128 m the tiles grow larger than half a
        // metre.
        int tx = Math.Clamp((int)MathF.Round(size.X * 2), 1, 256), tz = Math.Clamp((int)MathF.Round(size.Y * 2), 1, 256);
        var t = new Texture2D(tx * kPixelsPerTile, tz * kPixelsPerTile) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                t.SetPixel(x, y, ((x / kPixelsPerTile + y / kPixelsPerTile) & 1) == 0 ? new Color(1, 1, 1, 1) : new Color(0.8f, 0.8f, 0.8f, 1));
        return t;
    }
}
