/*
 * Builds the game's meshes and grounds in code and keeps each under its name. Mesh looks in its
 * cache, then tries the terrain names, then the table here, then the makers found by
 * MeshAttribute; a new mesh also gets its shadow width and its coarser far version. GroundOf does
 * the same for the terrain shapes that terrain meshes are built from. Each cache has its own lock.
 * Mesh takes the ground lock while holding the mesh lock, so code holding the ground lock must not
 * call Mesh, or two threads could deadlock.
 */
using System.Numerics;
using Furrow.Engine;
using static Furrow.Content.Art.Palette;

namespace Furrow.Content.Art;

/// <summary>
/// The generated meshes by name. Each is built on first request (the scene files' loading asks for those it
/// names) and shared by every renderer that names it.
/// </summary>
public sealed class ArtLibrary
{
    /// <summary>
    /// Static initialisers run in the order written, so this instance is made while the tables
    /// below are still null. That works because construction only creates two empty caches; a
    /// constructor that built a mesh would fail.
    /// </summary>
    public static ArtLibrary Shared { get; } = new();

    /// <summary>
    /// Each entry adds geometry to the builder that Mesh passes in. Names are case-sensitive, and
    /// an entry here wins over a marked maker of the same name.
    /// </summary>
    private static readonly Dictionary<string, Action<MeshBuilder>> Makers = new(StringComparer.Ordinal)
    {
        ["tractor"] = b =>
        {
            // Body, wheels and driver end up in one mesh, so none of them can move by itself;
            // tractor-body and the two tractor-wheel names give the parts as separate meshes.
            VehicleMeshes.TractorBody(b);
            VehicleMeshes.TractorWheels(b);
            b.With(VehicleMeshes.TractorSeat, Vector3.Zero, () => VehicleMeshes.Driver(b));
        },
        ["driver"] = VehicleMeshes.Driver,
        ["tractor-body"] = VehicleMeshes.TractorBody,
        ["tractor-wheel-rear"] = b => VehicleMeshes.TractorWheel(b, VehicleMeshes.TractorRearWheelRadius, 0.55f),
        ["tractor-wheel-front"] = b => VehicleMeshes.TractorWheel(b, VehicleMeshes.TractorFrontWheelRadius, 0.3f),
        ["harvester"] = b =>
        {
            VehicleMeshes.HarvesterBody(b);
            VehicleMeshes.HarvesterWheels(b);
            b.With(VehicleMeshes.HarvesterSeat, Vector3.Zero, () => VehicleMeshes.Driver(b));
            // The two offsets are static fields initialised after this table. Reading them inside
            // the lambda is what makes that work: it runs when a harvester is first built, by
            // which time they are set.
            b.With(HarvesterHeaderAt, Vector3.Zero, () => VehicleMeshes.HarvesterHeader(b));
            b.With(HarvesterReelAt, Vector3.Zero, () => VehicleMeshes.HarvesterReel(b));
        },
        ["harvester-body"] = VehicleMeshes.HarvesterBody,
        ["harvester-header"] = VehicleMeshes.HarvesterHeader,
        ["harvester-reel"] = VehicleMeshes.HarvesterReel,
        ["harvester-wheel-front"] = b => b.Wheel(Vector3.Zero, VehicleMeshes.HarvesterFrontWheelRadius, 0.6f, Tyre, RimYellow, 14),
        ["harvester-wheel-rear"] = b => b.Wheel(Vector3.Zero, VehicleMeshes.HarvesterRearWheelRadius, 0.4f, Tyre, RimYellow, 10),
        ["harvester-auger"] = VehicleMeshes.HarvesterAuger,
        ["trolley"] = b => { VehicleMeshes.Trolley(b); VehicleMeshes.TrolleyWheels(b); },
        ["trolley-body"] = VehicleMeshes.Trolley,
        ["trolley-wheel"] = b => b.Wheel(Vector3.Zero, VehicleMeshes.TrolleyWheelRadius, 0.35f, Tyre, RimYellow, 10),
        ["cultivator"] = VehicleMeshes.Cultivator,
        ["seed-drill"] = VehicleMeshes.SeedDrill,
        ["seed-heap"] = VehicleMeshes.SeedHeap,
        ["bale"] = SceneryMeshes.Bale,
        ["round-bale"] = SceneryMeshes.RoundBale,
        ["sack"] = SceneryMeshes.GrainSack,
        ["log"] = SceneryMeshes.Log,
        ["timber"] = SceneryMeshes.TimberStack,
        ["crate-tomato"] = b => SceneryMeshes.Crate(b, Tomato),
        ["crate-cabbage"] = b => SceneryMeshes.Crate(b, Cabbage),
        ["crate-carrot"] = b => SceneryMeshes.Crate(b, Carrot),
        ["farmhouse"] = SceneryMeshes.Farmhouse,
        ["barn"] = SceneryMeshes.Barn,
        ["shed"] = SceneryMeshes.Shed,
        ["silo"] = SceneryMeshes.Silo,
        ["stall"] = SceneryMeshes.Stall,
        ["windmill-tower"] = SceneryMeshes.WindmillTower,
        ["windmill-sails"] = SceneryMeshes.WindmillSails,
        ["weather-vane"] = SceneryMeshes.WeatherVane,
        ["tree-oak"] = SceneryMeshes.OakTree,
        ["tree-oak-far"] = SceneryMeshes.OakTreeFar,
        ["tree-pine"] = SceneryMeshes.PineTree,
        ["tree-pine-far"] = SceneryMeshes.PineTreeFar,
        ["bush"] = SceneryMeshes.Bush,
        ["rock"] = SceneryMeshes.Rock,
        ["stump"] = SceneryMeshes.Stump,
        ["fence"] = SceneryMeshes.Fence,
        ["gate"] = SceneryMeshes.Gate,
        ["barrier"] = SceneryMeshes.Barrier,
        ["sign"] = SceneryMeshes.Sign,
        ["sign-lettering"] = SceneryMeshes.SignLettering,
        ["arrow"] = SceneryMeshes.Arrow,
        ["stop-ring"] = SceneryMeshes.StopRing,
        ["checkpoint"] = SceneryMeshes.Checkpoint,
        ["finish-arch"] = SceneryMeshes.FinishArch,
        ["confetti"] = SceneryMeshes.Confetti,
        ["traffic-cone"] = SceneryMeshes.TrafficCone,
        ["beacon"] = SceneryMeshes.Beacon,
        ["wheat-standing"] = SceneryMeshes.StandingWheat,
        ["wheat-standing-far"] = SceneryMeshes.StandingWheatFar,
        ["wheat-cut"] = SceneryMeshes.Stubble,
        ["soil-patch"] = SceneryMeshes.SoilPatch,
        ["sown-rows"] = SceneryMeshes.SownRows,
        ["field-wheat"] = b => SceneryMeshes.FieldSurface(b, Wheat),
        ["field-stubble"] = b => SceneryMeshes.FieldSurface(b, Stubble),
        ["field-soil"] = b => SceneryMeshes.FieldSurface(b, Soil),
        ["field-sown"] = b => SceneryMeshes.FieldSurface(b, Seedling),
        ["road"] = SceneryMeshes.Road,
        ["bridge"] = SceneryMeshes.Bridge,
        ["rail-track"] = SceneryMeshes.RailTrack,
        ["water"] = Water,
        ["farmer"] = b => Figures.Person(b, Vector3.Zero, Shirt, Denim),
        ["farmhand"] = b => Figures.Person(b, Vector3.Zero, SignGreen, Bark),
        ["villager"] = b => Figures.Person(b, Vector3.Zero, ImplementBlue, Whitewash),
        ["waving-farmer"] = b => Figures.Person(b, Vector3.Zero, Shirt, Denim, waving: true),
        ["cow"] = Figures.Cow,
        ["sheep"] = Figures.Sheep,
        ["dog"] = Figures.Dog,
        ["chicken"] = Figures.Chicken,
        ["cow-far"] = Figures.CowFar,
        ["sheep-far"] = Figures.SheepFar,
        ["chicken-far"] = Figures.ChickenFar,
    };

    /// <summary>Where the harvester's header and reel sit on the body (the prefab puts its parts there too).</summary>
    public static readonly Vector3 HarvesterHeaderAt = new(0, 0, 3.6f);
    /// <summary>
    /// Measured from the same origin as the header, not from the header itself: the reel sits 0.5
    /// further along z and 1.45 higher. Changing either offset also changes the merged harvester
    /// mesh.
    /// </summary>
    public static readonly Vector3 HarvesterReelAt = new(0, 1.45f, 4.1f);

    /// <summary>Meshes drawn coarser from afar: their far version and from how many metres (where its detail is a pixel or two).</summary>
    private static readonly Dictionary<string, (string Far, float Distance)> FarVersions = new(StringComparer.Ordinal)
    {
        ["wheat-standing"] = ("wheat-standing-far", 55f),
        ["tree-oak"] = ("tree-oak-far", 70f),
        ["tree-pine"] = ("tree-pine-far", 70f),
        ["cow"] = ("cow-far", 45f),
        ["sheep"] = ("sheep-far", 45f),
        ["chicken"] = ("chicken-far", 25f),
        ["farm-vegetable-bed"] = ("farm-vegetable-bed-far", 45f),
        ["farm-reeds"] = ("farm-reeds-far", 40f),
    };

    /// <summary>
    /// Meshes that cast a soft shadow on the ground, and how wide against their footprint: the ellipse's falloff
    /// leaves its rim faint, so a boxy vehicle takes more than its bounds, and a tree's crown a little less.
    /// </summary>
    private static readonly Dictionary<string, float> Shadows = new(StringComparer.Ordinal)
    {
        ["tractor"] = 1.25f,
        ["tractor-body"] = 1.3f,
        ["harvester"] = 1.2f,
        ["harvester-body"] = 1.25f,
        ["trolley"] = 1.25f,
        ["trolley-body"] = 1.3f,
        ["cultivator"] = 1.2f,
        ["seed-drill"] = 1.2f,
        ["train-locomotive"] = 1.15f,
        ["train-wagon-van"] = 1.15f,
        ["train-wagon-hopper"] = 1.15f,
        ["train-wagon-logs"] = 1.15f,
        ["cow"] = 1.3f,
        ["sheep"] = 1.35f,
        ["dog"] = 1.4f,
        ["chicken"] = 1.5f,
        ["farmer"] = 2f,
        ["farmhand"] = 2f,
        ["villager"] = 2f,
        ["waving-farmer"] = 1.7f,
        ["villager-red"] = 2f,
        ["villager-yellow"] = 2f,
        ["villager-waving"] = 1.7f,
        ["child-cheering"] = 1.9f,
        ["drummer"] = 1.9f,
        ["trumpeter"] = 1.9f,
        ["tree-oak"] = 0.95f,
        ["tree-pine"] = 1f,
        ["pine-tall"] = 1f,
        ["bush"] = 1.15f,
        ["stump"] = 1.4f,
        ["bale"] = 1.35f,
        ["round-bale"] = 1.35f,
        ["sack"] = 1.4f,
        ["log"] = 1.2f,
        ["timber"] = 1.25f,
        ["log-pile"] = 1.2f,
        ["crate-tomato"] = 1.35f,
        ["crate-cabbage"] = 1.35f,
        ["crate-carrot"] = 1.35f,
        ["crate-stack"] = 1.3f,
    };

    /// <summary>The names of the meshes that cast a shadow (tests check each one exists).</summary>
    public static IEnumerable<string> ShadowCasters => Shadows.Keys;

    /// <summary>
    /// Read and written only under its own lock. Callers share the stored instance, so a change to
    /// a returned mesh shows wherever that name is used. Unknown names are not stored.
    /// </summary>
    private readonly Dictionary<string, MeshData> _built = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the bare shape name, without the "terrain-" prefix. The meshes "terrain" and
    /// "terrain-farm" are therefore two entries in _built made from one Terrain here.
    /// </summary>
    private readonly Dictionary<string, Terrain> _grounds = new(StringComparer.Ordinal);

    /// <summary>Mesh names: the makers', "terrain" (the farm as the menu shows it) and "terrain-NAME" for every ground shape.</summary>
    private static readonly Dictionary<string, Action<MeshBuilder>> MarkedMakers = MeshAttribute.FindMakers();

    /// <summary>
    /// Listing the names builds no mesh. A name present in both maker tables would appear twice, as
    /// nothing removes duplicates.
    /// </summary>
    public static IEnumerable<string> Names =>
        Makers.Keys.Concat(MarkedMakers.Keys).Append("terrain").Concat(TerrainCatalog.Names.Select(n => "terrain-" + n));

    /// <summary>Whether there is a mesh called <paramref name="name"/>, without making it.</summary>
    public static bool Exists(string name) =>
        name == "terrain" || Makers.ContainsKey(name) || MarkedMakers.ContainsKey(name)
        || (name.StartsWith("terrain-", StringComparison.Ordinal) && TerrainCatalog.Get(name["terrain-".Length..]) != null);

    /// <summary>The mesh called <paramref name="name"/>, or null if there is none.</summary>
    public MeshData? Mesh(string name)
    {
        // Held through the whole build, so two threads asking for the same new name get one mesh,
        // and requests for other names wait meanwhile. The recursive call for the far version
        // relies on the lock letting its own thread in again.
        lock (_built)
        {
            if (_built.TryGetValue(name, out var m)) return m;
            // Plain "terrain" has no hyphen, so the prefix test after it would miss it. For
            // "terrain-farm" the prefix is cut off and GroundOf gets "farm"; if there is no such
            // shape, the name goes on to the maker tables and then to null.
            if (name == "terrain") m = Ground.BuildMesh(name);
            else if (name.StartsWith("terrain-", StringComparison.Ordinal) && GroundOf(name["terrain-".Length..]) is { } ground) m = ground.BuildMesh(name);
            else if (Makers.TryGetValue(name, out var make) || MarkedMakers.TryGetValue(name, out make))
            {
                // A fresh builder for each mesh keeps settings such as the UvScale that Water
                // changes from leaking into the next one.
                var b = new MeshBuilder();
                make(b);
                m = b.Build(name);
            }
            else return null;
            // Stored before the shadow and far settings are made, which still reach the cached
            // mesh because it is the same object. The lock keeps other callers of Mesh from
            // getting it half set up.
            _built[name] = m;
            // Names without an entry keep the ShadowScale the mesh was built with.
            if (Shadows.TryGetValue(name, out float shadow)) m.ShadowScale = shadow;
            if (FarVersions.TryGetValue(name, out var far))
            {
                // The far mesh is built along with the near one: asking for "cow" also makes
                // "cow-far" and sets the distance to 45. The recursion ends there, since no far
                // name is itself a key in FarVersions. A far name without a maker would leave Far
                // null.
                m.Far = Mesh(far.Far);
                m.FarDistance = far.Distance;
            }
            return m;
        }
    }

    /// <summary>The farm's ground as the menu shows it.</summary>
    public Terrain Ground => GroundOf("farm")!;

    /// <summary>The ground of the shape called <paramref name="shape"/>, built once; null if there is no such shape.</summary>
    public Terrain? GroundOf(string shape)
    {
        // Generation runs inside the lock, so a shape is generated once even when several threads
        // ask for it together. Callers then share that Terrain.
        lock (_grounds)
        {
            if (_grounds.TryGetValue(shape, out var t)) return t;
            var s = TerrainCatalog.Get(shape);
            // A miss is not remembered, so an unknown shape is looked up in the catalog again on
            // the next request.
            if (s == null) return null;
            return _grounds[shape] = Terrain.Generate(s);
        }
    }

    /// <summary>A 40 m square water surface with tiling coordinates for a scrolling texture.</summary>
    private static void Water(MeshBuilder b)
    {
        b.UvScale = 8f;
        // Four by four tiles of 10 m, centred on the origin: index 0 starts at -20 and index 3
        // ends at 20.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                float x0 = -20 + i * 10, z0 = -20 + j * 10;
                // The corners run counter-clockwise seen from above, along +z and then +x, which
                // by the right-hand rule faces the surface up; the reverse order would face it
                // down. The colour needs its Palette prefix because plain Water means this method
                // inside the class.
                b.Quad(new(x0, 0, z0), new(x0, 0, z0 + 10), new(x0 + 10, 0, z0 + 10), new(x0 + 10, 0, z0), Palette.Water);
            }
    }
}
