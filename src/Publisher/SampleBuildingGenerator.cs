/*
 * Builds a synthetic office building as a SourceModel, with y up and lengths in metres. Build
 * registers materials first, then the shared meshes that refer to them, then goes storey by storey
 * through rooms, columns and a stair, and ends with the roof and the grid. Geometry with its own
 * shape goes through Unique, which adds a mesh and calls Place; repeated items call Place with a
 * shared mesh index. One random stream feeds door positions, furniture and identifiers, so the
 * order of calls is part of the result.
 */
using Quaternion = System.Numerics.Quaternion;
using System.Globalization;
using tlviewer;

namespace Publisher;

/// <summary>Size of the generated building.</summary>
public sealed record SampleBuildingOptions
{
    /// <summary>
    /// The defaults here are the "small" preset: 2 storeys of 4 x 4 rooms. Large overrides just the
    /// storeys and the two room counts.
    /// </summary>
    public int Storeys { get; init; } = 2;
    public int RoomsX { get; init; } = 4;
    public int RoomsZ { get; init; } = 4;
    public int Seed { get; init; } = 1;
    public float RoomSize { get; init; } = 6f;
    public float StoreyHeight { get; init; } = 3.5f;
    /// <summary>Segments around cylinders and spheres; more gives rounder furniture and more triangles.</summary>
    public int Segments { get; init; } = 10;

    /// <summary>About 50 000 triangles and a few hundred objects.</summary>
    public static SampleBuildingOptions Small(int seed = 1) => new() { Seed = seed };

    /// <summary>Over 5 million triangles and 100 000 objects.</summary>
    public static SampleBuildingOptions Large(int seed = 1) => new() { Seed = seed, Storeys = 30, RoomsX = 16, RoomsZ = 16 };

    /// <summary>"small" or "large".</summary>
    public static SampleBuildingOptions ForSizeOrFail(string size, int seed) => size.ToLowerInvariant() switch
    {
        "small" => Small(seed),
        "large" => Large(seed),
        _ => throw new ArgumentException($"unknown size \"{size}\" (small or large)"),
    };
}

/// <summary>
/// Generates an office building: storeys of a grid of rooms with slabs, walls, columns, a stair core,
/// a glass curtain wall, doors, windows and furniture (shared meshes placed many times), a textured
/// ground floor, a roof, a line grid and BIM metadata for every object. The same options and seed always
/// give the same model.
/// </summary>
public sealed class SampleBuildingGenerator
{
    readonly SampleBuildingOptions o;
    /// <summary>
    /// Filled by appending, so an instance is good for one Build call; a second would add the whole
    /// building again. Generate makes a new instance each time.
    /// </summary>
    readonly SourceModel model = new();
    /// <summary>
    /// The single source of randomness. Adding, removing or reordering a draw changes the values
    /// after it, identifiers included, and so calls for a new kVersion.
    /// </summary>
    readonly Rng rng;

    // Materials
    int mConcrete, mPlaster, mFloorTiles, mWood, mFabricBlue, mFabricRed, mMetal, mGlass, mFoliage, mShade, mGrid, mRoof, mRug;
    // Shared meshes
    int door, window, chair, table, lamp, plant, cabinet, column, panel, mullion, stair, rug;

    public SampleBuildingGenerator(SampleBuildingOptions options)
    {
        if (options.Storeys < 1 || options.RoomsX < 1 || options.RoomsZ < 1 || options.Storeys * options.RoomsX * options.RoomsZ > 2_000_000)
            throw new ArgumentException("storeys and rooms must be at least 1 and at most 2 000 000 rooms in all");
        // The lower limit keeps the counts passed to the spheres positive: with 3 segments, seg -
        // 2 is 1 and seg + 2 is 5.
        if (options.Segments is < 3 or > 64) throw new ArgumentException("segments must be between 3 and 64");
        o = options;
        rng = new Rng((ulong)options.Seed);
    }

    /// <summary>Raised whenever the generated building changes, so cached samples are made again.</summary>
    public const int kVersion = 2;

    public static SourceModel Generate(SampleBuildingOptions options) => new SampleBuildingGenerator(options).Build();

    /// <summary>
    /// The default options give "Sample building 2x4x4 seed 1". Room size, storey height and
    /// segments do not show in the name.
    /// </summary>
    public static string ModelName(SampleBuildingOptions o) => $"Sample building {o.Storeys}x{o.RoomsX}x{o.RoomsZ} seed {o.Seed}";

    /// <summary>
    /// Materials must exist before the shared meshes, which store their ids, and both before the
    /// first Room or Place call. Until then the index fields hold 0, which would silently point at
    /// whatever was added first.
    /// </summary>
    public SourceModel Build()
    {
        model.Name = ModelName(o);
        model.GeneratorVersion = kVersion;
        MakeMaterials();
        MakeSharedMeshes();
        float R = o.RoomSize, H = o.StoreyHeight;
        for (int s = 0; s < o.Storeys; s++)
        {
            // The underside of the storey's slab. The slab is 0.25 thick, so things standing on
            // the floor are placed at y + 0.25.
            float y = s * H;
            for (int ix = 0; ix < o.RoomsX; ix++)
                for (int iz = 0; iz < o.RoomsZ; iz++)
                    Room(s, ix, iz, new Vector3(ix * R, y, iz * R));
            // Columns stand on the grid crossings, not in the rooms, hence the <=: 4 x 4 rooms get
            // 5 x 5 = 25 columns per storey.
            for (int ix = 0; ix <= o.RoomsX; ix++)
                for (int iz = 0; iz <= o.RoomsZ; iz++)
                    Place("ifccolumn", $"Column C-{s:D2}-{ix:D2}{iz:D2}", "Concrete column 500", s, column,
                        SerializableMatrix4x4.Translate(new Vector3(ix * R, y, iz * R)),
                        ("Diameter", "0.50 m"), ("Height", F(H)), ("Material", "Concrete C30/37"));
            // Stands in room (0, 0), which Room leaves unfurnished. The riser count and going are
            // text here and must be kept equal to the numbers in MakeSharedMeshes.
            Place("ifcstair", $"Stair S-{s:D2}", "Straight flight", s, stair,
                SerializableMatrix4x4.Translate(new Vector3(0.6f, y + 0.25f, 1.0f)), ("Risers", "18"), ("Going", "0.28 m"));
        }
        Roof();
        Grid();
        return model;
    }

    void MakeMaterials()
    {
        // Adds a material and returns its index. Alpha has an effect only together with blend,
        // since the other materials are marked opaque; extras stay null unless a polygon offset is
        // given.
        int Mat(float r, float g, float b, float a = 1f, bool blend = false, bool doubleSided = false, int texture = -1, MDPolygonOffset? offset = null) =>
            model.AddMaterial(new MaterialDefinition
            {
                pbr_metallic_roughness = new MDPbrMetallicRoughness { baseColorFactor = new[] { r, g, b, a }, baseColorTextureIdx = texture, metallicFactor = 0, roughnessFactor = 0.8 },
                alphaMode = blend ? MaterialDefinition.kAlphaModeBlend : MaterialDefinition.kAlphaModeOpaque,
                doubleSided = doubleSided,
                extras = offset == null ? null : new MDExtrasMaterial { tlPolygonOffset = offset },
            });
        // Added first because the floor material below needs the texture's index.
        int tiles = model.AddTexture(new SourceTexture { Image = FloorTilesPng() });
        mConcrete = Mat(0.66f, 0.65f, 0.62f);
        mPlaster = Mat(0.93f, 0.92f, 0.89f);
        // White base colour, so the texture's own colours come through unchanged when multiplied
        // with it.
        mFloorTiles = Mat(1f, 1f, 1f, texture: tiles);
        mWood = Mat(0.56f, 0.39f, 0.23f);
        mFabricBlue = Mat(0.2f, 0.3f, 0.62f);
        mFabricRed = Mat(0.62f, 0.2f, 0.2f);
        mMetal = Mat(0.5f, 0.52f, 0.56f);
        mGlass = Mat(0.62f, 0.8f, 0.9f, 0.35f, blend: true, doubleSided: true);
        mFoliage = Mat(0.22f, 0.5f, 0.2f);
        mShade = Mat(1f, 0.95f, 0.8f);
        mGrid = Mat(0.85f, 0.2f, 0.2f);
        mRoof = Mat(0.35f, 0.35f, 0.38f);
        // The rug is a flat quad lying exactly on the slab's top. The negative offset pulls its
        // depth towards the viewer; without it the two surfaces would flicker through each other.
        mRug = Mat(0.45f, 0.35f, 0.5f, offset: new MDPolygonOffset { factor = -1, units = -1 });
    }

    /// <summary>A 64 × 64 tile pattern: 4 × 4 light tiles with dark joints.</summary>
    static byte[] FloorTilesPng()
    {
        const int n = 64;
        var px = new byte[n * n * 3];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Joints lie only on the first row and column of each 16-pixel tile, so a repeated
                // texture still shows joints one pixel wide.
                bool joint = x % 16 == 0 || y % 16 == 0;
                // Tiles alternate like a chessboard. Pixel (20, 5) is in tile (1, 0), whose sum is
                // odd, so it gets 200, and 190 in blue for a slightly warm tone.
                bool alt = ((x / 16) + (y / 16)) % 2 == 0;
                byte v = joint ? (byte)90 : alt ? (byte)225 : (byte)200;
                px[(y * n + x) * 3] = v;
                px[(y * n + x) * 3 + 1] = v;
                px[(y * n + x) * 3 + 2] = (byte)(v - (joint ? 0 : 10));
            }
        return PngEncoder.EncodeRgb(n, n, px);
    }

    /// <summary>
    /// The first argument of the builder's shape calls is a slot that selects from materials by
    /// position, so the order given here must match the slots used while building.
    /// </summary>
    int Shared(string name, MeshBuilder b, params int[] materials) =>
        model.AddMesh(new SourceMesh { Name = name, Mesh = b.Build(), MaterialIds = materials });

    /// <summary>
    /// Shared meshes are modelled around their placing point, with the width along x. Most have
    /// their base at y = 0 and are placed on top of the slab; column, panel and mullion include the
    /// slab's 0.25 in their own coordinates and are placed at the storey's base instead.
    /// </summary>
    void MakeSharedMeshes()
    {
        int seg = o.Segments;
        float H = o.StoreyHeight, R = o.RoomSize;

        var b = new MeshBuilder();
        // Leaf and frame together measure 1.0 x 2.1, the size of the opening that WallAlong leaves
        // in interior walls. Change both together.
        b.Box(0, new(-0.45f, 0, -0.02f), new(0.45f, 2.05f, 0.02f));
        b.Box(1, new(-0.5f, 0, -0.08f), new(-0.45f, 2.1f, 0.08f));
        b.Box(1, new(0.45f, 0, -0.08f), new(0.5f, 2.1f, 0.08f));
        b.Box(1, new(-0.5f, 2.05f, -0.08f), new(0.5f, 2.1f, 0.08f));
        door = Shared("door", b, mWood, mMetal);

        b = new MeshBuilder();
        // The frame measures 1.6 x 1.4, matching the exterior opening in WallAlong, which runs
        // from 0.9 to 2.3 in height.
        b.Box(0, new(-0.8f, 0, -0.1f), new(-0.75f, 1.4f, 0.1f));
        b.Box(0, new(0.75f, 0, -0.1f), new(0.8f, 1.4f, 0.1f));
        b.Box(0, new(-0.8f, 0, -0.1f), new(0.8f, 0.05f, 0.1f));
        b.Box(0, new(-0.8f, 1.35f, -0.1f), new(0.8f, 1.4f, 0.1f));
        b.Box(1, new(-0.75f, 0.05f, -0.01f), new(0.75f, 1.35f, 0.01f));
        window = Shared("window", b, mMetal, mGlass);

        b = new MeshBuilder();
        b.Box(0, new(-0.22f, 0.43f, -0.22f), new(0.22f, 0.48f, 0.22f));
        b.Box(0, new(-0.22f, 0.48f, 0.18f), new(0.22f, 0.9f, 0.22f));
        // The legs end at 0.43, the underside of the seat.
        foreach (var (x, z) in new[] { (-0.19f, -0.19f), (0.19f, -0.19f), (0.19f, 0.19f), (-0.19f, 0.19f) })
            b.Cylinder(1, new(x, 0, z), 0.02f, 0.43f, seg);
        chair = Shared("chair", b, mFabricBlue, mMetal);

        b = new MeshBuilder();
        b.Box(0, new(-0.9f, 0.72f, -0.5f), new(0.9f, 0.76f, 0.5f));
        foreach (var (x, z) in new[] { (-0.8f, -0.4f), (0.8f, -0.4f), (0.8f, 0.4f), (-0.8f, 0.4f) })
            b.Cylinder(1, new(x, 0, z), 0.03f, 0.72f, seg);
        table = Shared("table", b, mWood, mMetal);

        b = new MeshBuilder();
        b.Cylinder(0, Vector3.Zero, 0.02f, 1.5f, seg);
        b.Cylinder(0, Vector3.Zero, 0.15f, 0.02f, seg);
        b.Sphere(1, new(0, 1.6f, 0), 0.18f, seg - 2, seg + 2);
        lamp = Shared("floor lamp", b, mMetal, mShade);

        b = new MeshBuilder();
        b.Cylinder(0, Vector3.Zero, 0.18f, 0.35f, seg);
        b.Sphere(1, new(0, 0.65f, 0), 0.32f, seg - 2, seg + 2);
        plant = Shared("plant", b, mWood, mFoliage);

        b = new MeshBuilder();
        b.Box(0, new(-0.5f, 0, -0.25f), new(0.5f, 1.2f, 0.25f));
        cabinet = Shared("cabinet", b, mWood);

        b = new MeshBuilder();
        // Starts on top of the slab and ends at H, the base of the next storey, so it does not run
        // through the slab at its foot. The six extra segments make this thicker cylinder rounder.
        b.Cylinder(0, new(0, 0.25f, 0), 0.25f, H - 0.25f, seg + 6);
        column = Shared("column", b, mConcrete);

        b = new MeshBuilder();
        // A third of the room's width, because CurtainWall sets three panels side by side; with
        // the default room size each is 2 m wide.
        b.Box(0, new(0, 0.3f, -0.02f), new(R / 3f, H - 0.3f, 0.02f));
        panel = Shared("curtain panel", b, mGlass);

        b = new MeshBuilder();
        b.Box(0, new(-0.03f, 0.25f, -0.1f), new(0.03f, H, 0.1f));
        // The rail on top of the panel, as long as the panel is wide, so that it reaches the next
        // mullion. Its lower edge is 0.05 below the panel's top.
        b.Box(0, new(-0.03f, H - 0.35f, -0.1f), new(R / 3f, H - 0.3f, 0.1f));
        mullion = Shared("mullion", b, mMetal);

        b = new MeshBuilder();
        int risers = 18;
        // The stair is placed on the slab's top, so it climbs H - 0.25 to arrive at the next
        // storey's base. With the default height that is 3.25 / 18, about 0.18 per step, and a run
        // of 18 x 0.28 = 5.04.
        float rise = (H - 0.25f) / risers, going = 0.28f;
        for (int i = 0; i < risers; i++)
            b.Box(0, new(0, i * rise, i * going), new(1.2f, (i + 1) * rise, (i + 1) * going));
        // A solid side panel along the whole run, reaching 0.9 above the last step.
        b.Box(1, new(-0.05f, 0, 0), new(0, H - 0.25f + 0.9f, risers * going));
        stair = Shared("stair", b, mConcrete, mMetal);

        b = new MeshBuilder();
        // The corners run counter-clockwise seen from above, in agreement with the upward normal.
        b.Quad(0, new(-1.2f, 0, -0.8f), new(-1.2f, 0, 0.8f), new(1.2f, 0, 0.8f), new(1.2f, 0, -0.8f), Vector3.UnitY);
        rug = Shared("rug", b, mRug);
    }

    /// <summary>
    /// Adds one room with its corner of least x and z at origin. A room makes the walls on its -x
    /// and -z sides, and those on +x and +z only in the last column or row, so a wall between two
    /// rooms is made once.
    /// </summary>
    void Room(int s, int ix, int iz, Vector3 origin)
    {
        float R = o.RoomSize, H = o.StoreyHeight;
        // Storey 1, column 2, row 3 gives "R-01-0203". The side letter of a wall is appended to
        // this.
        string room = $"R-{s:D2}-{ix:D2}{iz:D2}";
        // Floor slab, textured on the ground floor.
        // Perimeter slabs reach the outer face of the exterior walls (centred on the room's edge): a slab edge
        // set back behind the facade showed as a dark seam at every storey.
        const float exteriorHalf = 0.15f;
        var sb = new MeshBuilder();
        // The extension of 0.15 is half the exterior thickness of 0.3 in WallAlong and must follow
        // it. There is none at z = 0, where the thin curtain wall stands. A corner slab at ix = 0
        // in the last row measures 6.15 x 6.15 with the default room size.
        sb.Box(0, new Vector3(ix == 0 ? -exteriorHalf : 0, 0, 0),
            new Vector3(R + (ix == o.RoomsX - 1 ? exteriorHalf : 0), 0.25f, R + (iz == o.RoomsZ - 1 ? exteriorHalf : 0)), uvScale: 0.5f);
        Unique("ifcslab", $"Slab {room}", s == 0 ? "Floor: tiled 250" : "Floor: concrete 250", s, sb, s == 0 ? mFloorTiles : mConcrete,
            SerializableMatrix4x4.Translate(origin), ("Area", F(R * R, "m²")), ("Thickness", "0.25 m"));

        // Wall on the -x side of the room (exterior or interior), with a door opening for interior walls.
        bool exteriorX = ix == 0;
        WallAlong(s, room + "-W", origin, axisX: false, exterior: exteriorX);
        // Wall on the -z side: the front row gets the curtain wall instead.
        if (iz == 0) CurtainWall(s, room, origin);
        else WallAlong(s, room + "-S", origin, axisX: true, exterior: false);
        if (ix == o.RoomsX - 1) WallAlong(s, room + "-E", origin + new Vector3(R, 0, 0), axisX: false, exterior: true);
        if (iz == o.RoomsZ - 1) WallAlong(s, room + "-N", origin + new Vector3(0, 0, R), axisX: true, exterior: true);

        // Returns after the slab and walls, so the stair room has these but no furniture, and
        // makes no furniture draws from the random stream.
        if (ix == 0 && iz == 0) return; // stair core
        // Furniture: a meeting table with chairs, a cabinet, a lamp, a plant and a rug, turned and shifted a little.
        float turn = rng.Next(4) * MathF.PI / 2 + (rng.NextFloat() - 0.5f) * 0.2f;
        // The centre moves by at most half a metre along each axis: from 2.5 to 3.5 in a 6 m room.
        // Table, rug and chairs share this centre and the turn q, so they stay together as one
        // group.
        var center = origin + new Vector3(R / 2 + (rng.NextFloat() - 0.5f), 0.25f, R / 2 + (rng.NextFloat() - 0.5f));
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        var tableM = SerializableMatrix4x4.TRS(center, q, Vector3.One);
        Place("ifcfurnishingelement", $"Table {room}", "Meeting table 1800x1000", s, table, tableM, ("Width", "1.80 m"), ("Depth", "1.00 m"));
        Place("ifccovering", $"Rug {room}", "Rug 2400x1600", s, rug, SerializableMatrix4x4.TRS(center, q, Vector3.One), ("Finish", "Wool"));
        var seats = new[] { new Vector3(-0.45f, 0, -0.8f), new Vector3(0.45f, 0, -0.8f), new Vector3(-0.45f, 0, 0.8f), new Vector3(0.45f, 0, 0.8f) };
        for (int i = 0; i < seats.Length; i++)
        {
            // The two chairs at positive z are turned by half a circle to mirror the other two.
            // Both rotations are about y, so the order in q * face below makes no difference.
            var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i < 2 ? 0 : MathF.PI);
            var pos = center + Vector3.Transform(seats[i], q);
            Place("ifcfurnishingelement", $"Chair {room}-{i + 1}", "Chair, upholstered", s, chair,
                SerializableMatrix4x4.TRS(pos, q * face, Vector3.One), ("Seat height", "0.48 m"));
        }
        Place("ifcfurnishingelement", $"Cabinet {room}", "Cabinet 1000x500", s, cabinet,
            SerializableMatrix4x4.Translate(origin + new Vector3(R - 0.6f, 0.25f, R - 0.4f)), ("Height", "1.20 m"));
        Place("ifclightfixture", $"Lamp {room}", "Floor lamp", s, lamp,
            SerializableMatrix4x4.Translate(origin + new Vector3(0.6f, 0.25f, R - 0.6f)), ("Power", "40 W"));
        // The species is drawn while the arguments are evaluated, hence before Place draws the
        // identifier. Moving it changes what follows.
        Place("ifcfurnishingelement", $"Plant {room}", "Potted plant", s, plant,
            SerializableMatrix4x4.Translate(origin + new Vector3(R - 0.6f, 0.25f, 0.7f)), ("Species", rng.Next(2) == 0 ? "Ficus" : "Monstera"));
    }

    /// <summary>A wall of one room side, starting at <paramref name="start"/> along x or z; interior walls get a door, exterior ones a window.</summary>
    void WallAlong(int s, string name, Vector3 start, bool axisX, bool exterior)
    {
        // Exterior thickness and opening sizes are tied to other code: the slab extension in Room
        // and the door and window meshes.
        float R = o.RoomSize, H = o.StoreyHeight, t = exterior ? 0.3f : 0.15f;
        float wallH = H - 0.25f;
        // Keeps the centre at least 1.2 from both ends, that is from 1.2 to 4.8 in a 6 m room.
        // Even the wider window opening, 0.8 to each side, then stays clear of the columns.
        float gapAt = 1.2f + rng.NextFloat() * (R - 2.4f); // door or window centre along the wall
        float gapW = exterior ? 1.6f : 1.0f, gapLo = exterior ? 0.9f : 0f, gapHi = exterior ? 2.3f : 2.1f;
        var b = new MeshBuilder();
        void Seg(float a0, float a1, float y0, float y1)
        {
            // Drops pieces without length or height. An interior wall has gapLo = 0, so the piece
            // below its door vanishes here.
            if (a1 - a0 < 1e-3f || y1 - y0 < 1e-3f) return;
            if (axisX) b.Box(0, new Vector3(a0, y0, -t / 2), new Vector3(a1, y1, t / 2));
            else b.Box(0, new Vector3(-t / 2, y0, a0), new Vector3(t / 2, y1, a1));
        }
        float g0 = gapAt - gapW / 2, g1 = gapAt + gapW / 2;
        // The wall is four boxes around the opening and stops 0.25, the column radius, short of
        // each end. An exterior wall with gapAt = 3 in a default room gets 0.25 to 2.2 and 3.8 to
        // 5.75 at full height, a sill up to 0.9 and a lintel from 2.3 to 3.25.
        Seg(0.25f, g0, 0, wallH);
        Seg(g1, R - 0.25f, 0, wallH);
        Seg(g0, g1, 0, gapLo);
        Seg(g0, g1, gapHi, wallH);
        // Walls stand on the slab, which is why wallH leaves out the slab's 0.25.
        var origin = start + new Vector3(0, 0.25f, 0);
        var mat = exterior ? mConcrete : mPlaster;
        Unique("ifcwall", $"Wall {name}", exterior ? "Basic Wall: Exterior 300" : "Basic Wall: Interior 150", s, b, mat,
            SerializableMatrix4x4.Translate(origin), ("Length", F(R - 0.5f)), ("Height", F(wallH)), ("Thickness", F(t)),
            ("Fire rating", exterior ? "REI 90" : "EI 30"));
        var along = axisX ? new Vector3(gapAt, 0, 0) : new Vector3(0, 0, gapAt);
        // Door and window are modelled along x, so a wall along z needs a quarter turn. Both
        // meshes are symmetric about their centre, so the direction of the turn does not show.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, axisX ? 0 : MathF.PI / 2);
        if (exterior)
            Place("ifcwindow", $"Window {name}", "Window 1600x1400", s, window,
                SerializableMatrix4x4.TRS(origin + along + new Vector3(0, gapLo, 0), turn, Vector3.One), ("Width", "1.60 m"), ("U-value", "1.1 W/m²K"));
        else
            Place("ifcdoor", $"Door {name}", "Single flush 1000x2100", s, door,
                SerializableMatrix4x4.TRS(origin + along, turn, Vector3.One), ("Width", "1.00 m"), ("Height", "2.10 m"));
    }

    /// <summary>
    /// Closes the front side of a room in the row iz = 0 with three equal bays. Panel and mullion
    /// are placed at the storey's base, as their meshes already begin above it.
    /// </summary>
    void CurtainWall(int s, string room, Vector3 origin)
    {
        float R = o.RoomSize;
        for (int i = 0; i < 3; i++)
        {
            var at = origin + new Vector3(i * R / 3f, 0, 0);
            Place("ifcplate", $"Curtain panel {room}-{i + 1}", "Glazed panel", s, panel, SerializableMatrix4x4.Translate(at), ("Glazing", "Double, low-e"));
            Place("ifcmember", $"Mullion {room}-{i + 1}", "Aluminium mullion", s, mullion, SerializableMatrix4x4.Translate(at), ("Profile", "60x200"));
        }
    }

    void Roof()
    {
        float R = o.RoomSize;
        var b = new MeshBuilder();
        // Overhangs the grid by 0.3 on all four sides. The area written below leaves the overhang
        // out: 24 x 24 = 576 m² for the default options.
        b.Box(0, new Vector3(-0.3f, 0, -0.3f), new Vector3(o.RoomsX * R + 0.3f, 0.3f, o.RoomsZ * R + 0.3f));
        // Passes o.Storeys, one more than the last storey's index, which Place turns into the
        // level "Roof".
        Unique("ifcroof", "Roof", "Flat roof", o.Storeys, b, mRoof, SerializableMatrix4x4.Translate(new Vector3(0, o.Storeys * o.StoreyHeight, 0)),
            ("Area", F(o.RoomsX * R * o.RoomsZ * R, "m²")));
    }

    /// <summary>
    /// One line through each row and column of columns, extended by 3 m at both ends. 4 x 4 rooms
    /// give 5 + 5 lines, held as a single object on level 0.
    /// </summary>
    void Grid()
    {
        float R = o.RoomSize, ext = 3f;
        var b = new MeshBuilder();
        for (int ix = 0; ix <= o.RoomsX; ix++) b.Line(0, new Vector3(ix * R, 0.01f, -ext), new Vector3(ix * R, 0.01f, o.RoomsZ * R + ext));
        for (int iz = 0; iz <= o.RoomsZ; iz++) b.Line(0, new Vector3(-ext, 0.01f, iz * R), new Vector3(o.RoomsX * R + ext, 0.01f, iz * R));
        Unique("ifcgrid", "Structural grid", "Grid", 0, b, mGrid, SerializableMatrix4x4.identity, ("Spacing", F(R)));
    }

    /// <summary>
    /// For shapes that differ from one object to the next, such as walls with a random opening.
    /// There is just one material, so the builder may use only slot 0.
    /// </summary>
    void Unique(string bimcode, string name, string type, int storey, MeshBuilder b, int material, SerializableMatrix4x4 transform, params (string, string)[] props)
    {
        int mesh = model.AddMesh(new SourceMesh { Name = name, Mesh = b.Build(), MaterialIds = new[] { material } });
        Place(bimcode, name, type, storey, mesh, transform, props);
    }

    /// <summary>
    /// Each object in the model is added here. The identifier takes two numbers from the random
    /// stream, so an extra placement also shifts the random choices made after it.
    /// </summary>
    void Place(string bimcode, string name, string type, int storey, int mesh, SerializableMatrix4x4 transform, params (string, string)[] props)
    {
        var meta = new MetaData { guid = rng.IfcGuid(), bimcode = bimcode, name = name };
        meta.entries.Add(MetaDataEntry.GroupTitle("Identity"));
        meta.entries.Add(MetaDataEntry.KeyValue("Type", type));
        // Levels count from "Level 00", the ground floor.
        meta.entries.Add(MetaDataEntry.KeyValue("Level", storey >= o.Storeys ? "Roof" : $"Level {storey:D2}"));
        meta.entries.Add(MetaDataEntry.GroupTitle("Properties"));
        foreach (var (k, v) in props) meta.entries.Add(MetaDataEntry.KeyValue(k, v));
        var obj = new SourceObject { Meta = meta };
        obj.Parts.Add(new SourcePart(mesh, transform));
        model.Objects.Add(obj);
    }

    /// <summary>
    /// Fixed to two decimals and a decimal point whatever the system's language: F(3.5f) gives
    /// "3.50 m".
    /// </summary>
    static string F(float metres, string unit = "m") => metres.ToString("0.00", CultureInfo.InvariantCulture) + " " + unit;

    /// <summary>Small deterministic generator (SplitMix64), the same on every platform and runtime.</summary>
    sealed class Rng(ulong seed)
    {
        /// <summary>
        /// Spreads neighbouring seeds far apart in the state. The arithmetic here and in NextULong
        /// relies on 64-bit overflow wrapping around.
        /// </summary>
        ulong state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        const string kGuidChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz_$";

        public ulong NextULong()
        {
            // The state moves on by a fixed step, and the mixing below works on a copy, so the
            // result is never fed back into the state.
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>
        /// Gives 0 to n - 1; n must be at least 1.
        /// </summary>
        public int Next(int n) => (int)(NextULong() % (ulong)n);
        /// <summary>
        /// Keeps the top 24 bits, as many as a float holds exactly, so the result runs from 0 to
        /// just below 1 and is never rounded up to 1.
        /// </summary>
        public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

        /// <summary>A 22-character identifier in the usual BIM alphabet.</summary>
        public string IfcGuid()
        {
            Span<char> c = stackalloc char[22];
            ulong a = NextULong(), b = NextULong();
            // The first character carries only 2 bits and is thus "0" to "3"; the others take 6
            // bits each, one of 64 characters. After ten characters b has 4 bits left, so the last
            // one comes from the first 16 of the alphabet.
            c[0] = kGuidChars[(int)(a & 3)];
            a >>= 2;
            for (int i = 1; i < 11; i++) { c[i] = kGuidChars[(int)(a & 63)]; a >>= 6; }
            for (int i = 11; i < 22; i++) { c[i] = kGuidChars[(int)(b & 63)]; b >>= 6; }
            return new string(c);
        }
    }
}
