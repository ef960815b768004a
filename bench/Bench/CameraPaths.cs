using Publisher;
using Viewer;

namespace Bench;

/// <summary>
/// Writes the camera paths of the large sample into bench/paths from the generator's layout: a grid of
/// rooms of RoomSize metres, storeys of StoreyHeight, seen in the viewer's world coordinates (the index
/// fix-up turns the model half a turn about Y: (x, y, z) becomes (-x, y, -z)).
/// </summary>
public static class CameraPaths
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine(BenchFiles.RepoRoot, "bench", "paths");
        Directory.CreateDirectory(dir);
        var o = SampleBuildingOptions.Large();
        foreach (var (name, path) in All(o))
        {
            var file = Path.Combine(dir, name + ".json");
            File.WriteAllText(file, path.ToJson());
            Console.WriteLine($"written {file} ({path.frames.Count} keys)");
        }
        return 0;
    }

    static Vector3 W(float x, float y, float z) => new(-x, y, -z);

    public static IEnumerable<(string, CameraPath)> All(SampleBuildingOptions o)
    {
        float R = o.RoomSize, H = o.StoreyHeight, X = o.RoomsX * R, Z = o.RoomsZ * R, Y = o.Storeys * H;
        var c = new Vector3(X / 2, Y / 2, Z / 2);
        float radius = new Vector3(X / 2, Y / 2, Z / 2).Length();
        const float fov = 60;
        float fit = radius / MathF.Sin(fov / 2 * MathF.PI / 180);

        // Orbit: one turn around the building at 1.2 times the fit distance, 25 degrees above the middle.
        var orbit = new CameraPath { fov_y_deg = fov, warmup_frames = 10 };
        // Few keys: on a software renderer a frame of the whole building takes most of a second.
        int n = 90;
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n, pitch = 25 * MathF.PI / 180, d = fit * 1.2f;
            var eye = c + new Vector3(MathF.Cos(a) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(a) * MathF.Cos(pitch)) * d;
            orbit.frames.Add(new CameraPathKey(W(eye.X, eye.Y, eye.Z), W(c.X, c.Y, c.Z), Vector3.UnitY));
        }
        yield return ("orbit", orbit);

        // Fly-through: along the middle row of rooms of a storey, through the door walls, in one end and out the other.
        var fly = new CameraPath { fov_y_deg = fov, warmup_frames = 10 };
        int storey = Math.Min(10, o.Storeys - 1);
        float fy = storey * H + 0.25f + 1.7f, fz = (o.RoomsZ / 2) * R + R / 2;
        n = 150;
        for (int i = 0; i < n; i++)
        {
            float x = -15 + (X + 30) * i / (n - 1);
            fly.frames.Add(new CameraPathKey(W(x, fy, fz), W(x + 10, fy, fz), Vector3.UnitY));
        }
        yield return ("flythrough", fly);

        // Walk: eye height inside a storey, a loop through the room centres around the storey's middle.
        var walk = new CameraPath { fov_y_deg = fov, warmup_frames = 10 };
        int ws = Math.Min(5, o.Storeys - 1);
        float wy = ws * H + 0.25f + 1.6f;
        float lo = R * 1.5f, hi = Math.Max(lo + R, X - R * 1.5f), loz = R * 1.5f, hiz = Math.Max(loz + R, Z - R * 1.5f);
        var corners = new[] { new Vector2(lo, loz), new Vector2(hi, loz), new Vector2(hi, hiz), new Vector2(lo, hiz), new Vector2(lo, loz) };
        const float step = 1.0f;
        for (int k = 0; k + 1 < corners.Length; k++)
        {
            var a = corners[k]; var b = corners[k + 1];
            var dir = Vector2.Normalize(b - a);
            int steps = (int)(Vector2.Distance(a, b) / step);
            for (int i = 0; i < steps; i++)
            {
                var p = a + dir * (i * step);
                var ahead = p + dir * 5;
                walk.frames.Add(new CameraPathKey(W(p.X, wy, p.Y), W(ahead.X, wy - 0.2f, ahead.Y), Vector3.UnitY));
            }
        }
        yield return ("walk", walk);

        // Zoom to fit: from a close look at a front corner out to the framing of the whole building, then held.
        var zoom = new CameraPath { fov_y_deg = fov, warmup_frames = 10 };
        var viewDir = Vector3.Normalize(new Vector3(-0.6f, 0.5f, -0.62f)); // from the centre towards the eye
        var near = new Vector3(0, H * 2, 0) - viewDir * 0; // the front corner at the second storey
        n = 90;
        for (int i = 0; i < n + 15; i++)
        {
            float t = Math.Min(1f, i / (float)(n - 1));
            float s = t * t * (3 - 2 * t);
            var look = Vector3.Lerp(near, c, s);
            float d = 15 + (fit - 15) * s;
            var eye = look + viewDir * d;
            zoom.frames.Add(new CameraPathKey(W(eye.X, eye.Y, eye.Z), W(look.X, look.Y, look.Z), Vector3.UnitY));
        }
        yield return ("zoomfit", zoom);
    }
}
