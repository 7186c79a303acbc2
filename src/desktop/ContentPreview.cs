/*
 * Registers a scene for each named model set and turns the command line's choice into a scene
 * name. SceneFor also stores an optional item range in the static Grid.Only, so it has to run
 * before the chosen set is built, because Grid.Add reads the range at that moment. Apart from
 * Track, a set calls Stage for lights, ground, camera and an empty Grid, then adds its models to
 * that Grid. From then on Grid works by itself in LateUpdate: it packs the models into rows and
 * backs the camera off until they fit. Track places its objects by hand and uses a fixed camera.
 */
using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>
/// Scenes that lay out the game's models for a look (and a screenshot): "Preview:cars",
/// "Preview:followers", "Preview:zombies", "Preview:obstacles", "Preview:effects" and
/// "Preview:track". Chosen with the game flag <c>--preview NAME</c>.
/// </summary>
internal static class ContentPreview
{
    public const string Flag = "--preview";
    public const string Prefix = "Preview:";

    /// <summary>
    /// Register, Names and the check in SceneFor all read this table, so a new set needs only an
    /// entry here. Keys match by exact case: "Cars" is not found.
    /// </summary>
    private static readonly Dictionary<string, Action> Sets = new(StringComparer.Ordinal)
    {
        ["cars"] = Cars,
        ["followers"] = Followers,
        ["zombies"] = Zombies,
        ["obstacles"] = Obstacles,
        ["effects"] = Effects,
        ["track"] = Track,
    };

    public static IEnumerable<string> Names => Sets.Keys;

    public static void Register(SceneManager scenes)
    {
        foreach (var (name, build) in Sets)
        {
            // The builder runs when the scene manager calls this lambda, so registering creates no
            // objects.
            scenes.Register(Prefix + name, _ => build());
        }
    }

    /// <summary>The preview scene the command line asks for, or null when it asks for none.</summary>
    public static string? SceneFor(DesktopOptions options)
    {
        var name = options.GameArg(Flag);
        if (name == null)
        {
            return null;
        }

        // "cars/3" or "cars/10-14" shows only those items of the set, for a closer look.
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        // Cleared before parsing, so a range left by an earlier call can't leak in, and a suffix
        // that doesn't parse shows the whole set.
        Grid.Only = null;
        if (slash >= 0)
        {
            // "3" splits into one piece that serves as both ends, giving (3, 3), while "10-14"
            // gives (10, 14). Item numbers start at zero.
            var range = name[(slash + 1)..].Split('-');
            if (int.TryParse(range[0], out var first) && int.TryParse(range[^1], out var last))
            {
                Grid.Only = (first, last);
            }

            // The suffix is cut off even when its numbers didn't parse, so "cars/x" still opens
            // the cars set.
            name = name[..slash];
        }

        // An unknown name returns the same null as a missing flag; only the log tells the two
        // cases apart.
        if (!Sets.ContainsKey(name))
        {
            Log.Error($"There is no preview called '{name}'; try one of: {string.Join(", ", Names)}.");
            return null;
        }

        return Prefix + name;
    }

    // ---- The sets ----

    private static void Cars()
    {
        var grid = Stage(new Color(0.90f, 0.93f, 0.96f), Color.FromHex("#C9D3DD"));
        // Only the direction counts, since Frame normalises it and finds the distance itself. 0.9
        // up for 1 back looks down at about 42 degrees.
        grid.ViewFrom = new Vector3(0f, 0.9f, -1f);
        for (var i = 0; i < CarFactory.CarCount; i++)
        {
            grid.Add(CarFactory.CreateCar(i), new Vector3(0f, CarFactory.CarLift, 0f));
        }
    }

    private static void Followers()
    {
        var grid = Stage(new Color(0.90f, 0.93f, 0.96f), Color.FromHex("#C9D3DD"));
        grid.ViewFrom = new Vector3(0f, 0.9f, -1f);
        for (var i = 0; i < CarFactory.FollowerCount; i++)
        {
            // The in-game size: 0.3 of a survivor's (3, 2, 3).
            grid.Add(CarFactory.CreateFollowerCar(i), Vector3.Zero, new Vector3(0.9f, 0.6f, 0.9f));
        }

        // A full-size car for comparison. Items are numbered in the order they are added, so this
        // one's number equals FollowerCount.
        grid.Add(CarFactory.CreateCar(0), new Vector3(0f, CarFactory.CarLift, 0f));
    }

    private static void Zombies()
    {
        var grid = Stage(new Color(0.88f, 0.93f, 0.86f), Palette.GrassLight);
        grid.ViewFrom = new Vector3(0f, 0.65f, -1f);
        // Item numbers follow the order of the enum's values, and the two survivors come after the
        // last kind.
        foreach (var kind in Enum.GetValues<ZombieKind>())
        {
            grid.Add(ZombieFactory.Create(kind), Vector3.Zero);
        }

        // Survivors as the stage builder scales them.
        grid.Add(PeopleFactory.CreateSurvivor(SurvivorSide.Left), new Vector3(0f, 5f, 0f), new Vector3(3f, 2f, 3f), Rotation.Euler(0f, 120f, 0f));
        grid.Add(PeopleFactory.CreateSurvivor(SurvivorSide.Right), new Vector3(0f, 5f, 0f), new Vector3(3f, 2f, 3f), Rotation.Euler(0f, -120f, 0f));
    }

    private static void Obstacles()
    {
        var grid = Stage(new Color(0.90f, 0.93f, 0.96f), Color.FromHex("#C9D3DD"));
        grid.ViewFrom = new Vector3(0f, 0.8f, -1f);
        // Add reads Yaw as it places each model, so this must be set before the loop. ViewFrom is
        // read only later, during layout and framing.
        grid.Yaw = 20f;
        foreach (var info in ObstacleCatalog.All)
        {
            // Dropping parts are shown landed, so they sit with the rest.
            var template = ObstacleFactory.Create(info.Model);
            // The part is lowered on the template before Add clones it, so the copy and its
            // measured bounds both have it down. A part at height 1 or less stays where it is.
            if (info.MovingPart is { } part && ModelParts.Find(template, part) is { } moving && moving.LocalPosition.Y > 1f)
            {
                moving.LocalPosition = moving.LocalPosition with { Y = 0f };
            }

            grid.Add(template, Vector3.Zero);
        }
    }

    private static void Effects()
    {
        var grid = Stage(new Color(0.55f, 0.6f, 0.68f), Palette.Asphalt);
        grid.Yaw = 0f;
        grid.Add(EffectFactory.CreateCarExplosion(), Vector3.Zero);
        grid.Add(EffectFactory.CreateCarExplosionSmoke(), Vector3.Zero);
        grid.Add(EffectFactory.CreateBlast(), new Vector3(0f, 3.5f, 0f));
        grid.Add(EffectFactory.CreateLandingMarker(), new Vector3(0f, 3.5f, 0f), Vector3.One * 12f, Rotation.Euler(90f, 0f, 0f));
        grid.Add(EffectFactory.CreateCrack(), new Vector3(0f, 3.5f, 0f));
        grid.Add(EffectFactory.CreateZombieDeath(), Vector3.Zero);
        grid.Add(EffectFactory.CreateCoinIcon(), new Vector3(0f, 5f, 0f), Vector3.One * 8f, Quaternion.Identity);
        grid.Add(EffectFactory.CreateGoalCelebration(), Vector3.Zero, Vector3.One * 0.4f);
    }

    /// <summary>A stretch of road as the game lays it out, seen from behind the car.</summary>
    private static void Track()
    {
        // Lights resets RenderSettings, so the fog has to be set after it. No Grid is made here,
        // so an item range such as "track/3" changes nothing.
        Lights(new Color(0.75f, 0.88f, 1f));
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Palette.Fog;
        RenderSettings.FogDensity = 0.0022f;

        var track = new GameObject("Track");
        Place(TrackFactory.CreatePlainPiece(), track.Transform, new Vector3(0f, 0f, TrackFactory.PieceLength));
        Place(TrackFactory.CreateGoalPiece(), track.Transform, new Vector3(0f, 0f, TrackFactory.PieceLength * 2f));
        Place(TrackFactory.CreatePlainPiece(), track.Transform, new Vector3(0f, 0f, TrackFactory.PieceLength * 3f));

        const float carZ = 1110f;
        Place(CarFactory.CreateCar(4), track.Transform, new Vector3(2f, CarFactory.CarLift, carZ)).SetActiveRecursively();
        for (var i = 0; i < 3; i++)
        {
            // The three followers spread across x = -3, 0 and 3, and trail the car by 16, 29 and
            // 42 units.
            var follower = Place(CarFactory.CreateFollowerCar(i), track.Transform, new Vector3(-3f + (i * 3f), 0f, carZ - 16f - (i * 13f)));
            follower.Transform.LocalScale = new Vector3(0.9f, 0.6f, 0.9f);
        }

        var left = Place(PeopleFactory.CreateSurvivor(SurvivorSide.Left), track.Transform, new Vector3(-25f, 5f, carZ + 70f));
        left.Transform.LocalScale = new Vector3(3f, 2f, 3f);
        // The parent's scale of (3, 2, 3) applies to this child. The offset of -2.5 becomes -5 and
        // cancels the survivor's height of 5, which puts the car at road level, and the scale of
        // 0.3 comes out as the (0.9, 0.6, 0.9) of the other followers.
        var waiting = Place(CarFactory.CreateFollowerCar(4), left.Transform, new Vector3(0f, -2.5f, -6.5f));
        waiting.Transform.LocalScale = Vector3.One * 0.3f;

        var kinds = Enum.GetValues<ZombieKind>();
        for (var i = 0; i < 12; i++)
        {
            var kind = kinds[i % kinds.Length];
            // Modulo arithmetic scatters the zombies the same way on every run, so screenshots can
            // be compared. For i = 0 to 4, x is -18, -5, 8, 21 and -6.
            var zombie = Place(ZombieFactory.Create(kind), track.Transform, new Vector3(-18f + ((i * 13) % 40), 0f, carZ + 40f + (i * 11f)));
            // Headings fall within 150 to 209 degrees, roughly facing back towards the car.
            zombie.Transform.LocalRotation = Rotation.Euler(0f, 180f + ((i * 37) % 60) - 30f, 0f);
        }

        Place(ObstacleFactory.Create(ObstacleModel.Barrels), track.Transform, new Vector3(20f, 0f, carZ + 60f));
        Place(ObstacleFactory.Create(ObstacleModel.RoadBarrier), track.Transform, new Vector3(-20f, 0f, carZ + 120f));
        Place(ObstacleFactory.Create(ObstacleModel.SlidingBar), track.Transform, new Vector3(0f, 0f, carZ + 170f));
        Place(ObstacleFactory.Create(ObstacleModel.TopplingBillboard), track.Transform, new Vector3(20f, 0f, carZ + 200f));

        var camera = MainCamera(Palette.Sky);
        // Replaces the narrow 22 degree view that MainCamera sets for the grid scenes.
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 38f, carZ - 52f);
        camera.Transform.LookAt(new Vector3(0f, 0f, carZ + 60f));
    }

    // ---- Helpers ----

    private static Grid Stage(Color background, Color? floor = null)
    {
        Lights(background);
        // Without a floor colour, the ground takes a darker shade of the background. It lies 0.05
        // below zero, so model faces at y = 0 don't share its plane and flicker.
        var ground = MeshRenderer.CreateObject("Ground", Mesh.CreatePlane(4000f, 4000f), Material.UnlitColor(floor ?? Palette.Darker(background, 0.08f), "Preview Ground"));
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        var camera = MainCamera(background);
        var grid = new GameObject("Preview Grid").AddComponent<Grid>();
        grid.Camera = camera;
        return grid;
    }

    private static void Lights(Color sky)
    {
        // Reset comes first: it drops what an earlier scene set, and would undo the ambient colour
        // if it ran later.
        RenderSettings.Reset();
        RenderSettings.AmbientColor = Color.Lerp(new Color(0.55f, 0.58f, 0.66f), sky, 0.25f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.85f;
        sun.Transform.LocalRotation = Rotation.Euler(50f, 30f, 0f);
    }

    private static Camera MainCamera(Color background)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.BackgroundColor = background;
        // A narrow angle seen from far away keeps near and far rows at a similar size. Grid.Frame
        // reads this value to work out its distance.
        camera.FieldOfView = 22f;
        camera.NearClip = 1f;
        camera.FarClip = 3000f;
        return camera;
    }

    private static GameObject Place(GameObject template, Transform parent, Vector3 position)
    {
        var copy = GameObject.Instantiate(template, parent);
        copy.Transform.LocalPosition = position;
        return copy;
    }

    /// <summary>
    /// Walks the whole tree because a child can be switched off on its own, and switching on its
    /// parent wouldn't show it.
    /// </summary>
    private static void SetActiveRecursively(this GameObject go)
    {
        go.SetActive(true);
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            go.Transform.GetChild(i).GameObject.SetActiveRecursively();
        }
    }

    /// <summary>Lays its models out in rows (columns to suit the window) and keeps the camera framing them all.</summary>
    private sealed class Grid : MonoBehaviour
    {
        /// <summary>
        /// The bounds are measured once, while the holder is still unmoved, so they stay valid as
        /// offsets wherever Layout puts the holder.
        /// </summary>
        private readonly List<(GameObject Model, Bounds Bounds)> _items = [];
        /// <summary>
        /// A column count is at least 1, so -1 forces a layout on the first LateUpdate that has
        /// items.
        /// </summary>
        private int _laidOutFor = -1;
        private int _offered;

        /// <summary>The range of item numbers to show (inclusive); null for all.</summary>
        public static (int First, int Last)? Only { get; set; }

        public Camera? Camera { get; set; }

        /// <summary>Where the camera looks from, relative to the layout (up and towards −z).</summary>
        public Vector3 ViewFrom { get; set; } = new(0f, 1.2f, -1f);

        /// <summary>How the models are turned (degrees about y) unless an item says otherwise; 180 shows a model's front.</summary>
        public float Yaw { get; set; } = 205f;

        /// <summary>
        /// Add the models before the first LateUpdate, as the sets do: layout runs again only when
        /// the column count changes, not when an item arrives.
        /// </summary>
        public void Add(GameObject template, Vector3 lift, Vector3? scale = null, Quaternion? rotation = null)
        {
            // Counted before the filter, so an item keeps its number whatever range is shown.
            var number = _offered++;
            if (Only is { } only && (number < only.First || number > only.Last))
            {
                return;
            }

            var model = GameObject.Instantiate(template);
            model.SetActiveRecursively();
            model.Transform.LocalScale = scale ?? Vector3.One;
            model.Transform.LocalRotation = rotation ?? Rotation.Euler(0f, Yaw, 0f);
            // The holder separates two positions: the model keeps its lift, scale and turn inside
            // it, while Layout moves only the holder.
            var holder = new GameObject(template.Name + " (slot)");
            model.Transform.SetParent(holder.Transform, false);
            model.Transform.LocalPosition = lift;
            // Measured last, so the box includes the scale, the turn, the lift and the parts just
            // switched on.
            var box = ModelParts.LocalBounds(holder);
            _items.Add((holder, box));
        }

        protected override void LateUpdate()
        {
            if (Camera == null || _items.Count == 0)
            {
                return;
            }

            var aspect = Camera.Aspect;
            // Wider windows get more columns: 12 items at an aspect of 1.6 give the root of 15.36,
            // about 3.9, so 4. The early return above guarantees at least one item, without which
            // Clamp would throw because its minimum exceeded its maximum.
            var columns = Math.Clamp((int)MathF.Round(MathF.Sqrt(_items.Count * aspect * 0.8f)), 1, _items.Count);
            if (columns != _laidOutFor)
            {
                _laidOutFor = columns;
                Layout(columns);
            }

            // Runs each frame, even without a new layout, so a small change of window shape still
            // keeps the models in view.
            Frame(aspect);
        }

        /// <summary>Shelf packing: models left to right in rows about as wide as the picture asks for.</summary>
        private void Layout(int columns)
        {
            const float gap = 5f;
            var area = 0f;
            var widest = 0f;
            foreach (var (_, b) in _items)
            {
                area += (b.Size.X + gap) * (b.Size.Z + gap);
                widest = MathF.Max(widest, b.Size.X + gap);
            }

            // The column count only steers the width and isn't met exactly. Twelve items of 10 by
            // 10 including the gap, with 4 columns, give a width of about 39, so 3 fit in a row.
            // The width is never below the widest item.
            var rowWidth = MathF.Max(widest, MathF.Sqrt(area * columns / MathF.Max(1f, MathF.Sqrt(_items.Count))) * 1.05f);
            var rows = new List<List<int>> { new() };
            var used = 0f;
            for (var i = 0; i < _items.Count; i++)
            {
                var w = _items[i].Bounds.Size.X + gap;
                // A row is closed only once it holds something, so no row is empty; Max over a row
                // below would throw on an empty one.
                if (used + w > rowWidth && rows[^1].Count > 0)
                {
                    rows.Add([]);
                    used = 0f;
                }

                rows[^1].Add(i);
                used += w;
            }

            // Tall models hide the row behind them as much as their height looks deep from the camera's angle.
            var hide = MathF.Abs(ViewFrom.Z) / MathF.Max(0.1f, ViewFrom.Y) * 0.6f;
            // With ViewFrom (0, 0.9, -1), hide is about 0.67, so a model 4 deep whose top is at 3
            // needs 4 + 2 + 5 = 11.
            var depths = rows.Select(r => r.Max(i => _items[i].Bounds.Size.Z + (_items[i].Bounds.Max.Y * hide)) + gap).ToList();
            // Starts at the far edge and works towards the camera, so the first row is at the back
            // and the whole stack is centred on z = 0. Depths of 11 and 9 put the rows at 4.5 and
            // -5.5.
            var z = depths.Sum() * 0.5f;
            for (var r = 0; r < rows.Count; r++)
            {
                var width = rows[r].Sum(i => _items[i].Bounds.Size.X + gap);
                var x = -width * 0.5f;
                z -= depths[r] * 0.5f;
                foreach (var i in rows[r])
                {
                    var (model, b) = _items[i];
                    var w = b.Size.X + gap;
                    // Subtracting the box's centre puts the middle of the visible model in its
                    // slot, wherever its pivot is. Height stays 0 because the lift is already
                    // inside the holder.
                    model.Transform.Position = new Vector3(x + (w * 0.5f) - b.Center.X, 0f, z - b.Center.Z);
                    x += w;
                }

                z -= depths[r] * 0.5f;
            }
        }

        private void Frame(float aspect)
        {
            Bounds? all = null;
            foreach (var (model, b) in _items)
            {
                var box = b.Transformed(model.Transform.LocalToWorldMatrix);
                all = all?.Encapsulate(box) ?? box;
            }

            // Back off along a fixed view direction until every corner of the layout is in the picture,
            // then slide sideways so the picture is centred on the layout.
            var bounds = all!.Value;
            var direction = Vector3.Normalize(ViewFrom);
            var look = Rotation.LookRotation(-direction);
            var right = Vector3.Transform(Vector3.UnitX, look);
            var up = Vector3.Transform(Vector3.UnitY, look);
            // The factor 0.95 leaves a small margin around the layout.
            var tanY = MathF.Tan(Camera!.FieldOfView * 0.5f * Mathf.Deg2Rad) * 0.95f;
            var tanX = tanY * aspect;
            var target = bounds.Center;
            var distance = 0f;
            // Sliding the target changes which corners are tightest, so distance and centring are
            // worked out again in each pass.
            for (var pass = 0; pass < 4; pass++)
            {
                // Bisection: far moves only to distances that fit, near only to ones that don't.
                // Forty halvings shrink the interval to less than a float can resolve.
                float near = 1f, far = 20000f;
                for (var step = 0; step < 40; step++)
                {
                    var d = (near + far) * 0.5f;
                    if (Extent(bounds, target + (direction * d), look, out _, out _, out var sx, out var sy) && sx <= tanX && sy <= tanY)
                    {
                        far = d;
                    }
                    else
                    {
                        near = d;
                    }
                }

                distance = far;
                Extent(bounds, target + (direction * distance), look, out var mx, out var my, out _, out _);
                // A slope times the distance is a sideways shift at the target's depth: a middle
                // of 0.02 at distance 300 moves the target 6 units.
                target += ((right * mx) + (up * my)) * distance;
            }

            Camera.Transform.Position = target + (direction * distance);
            Camera.Transform.LocalRotation = look;
        }

        /// <summary>The middle (mx, my) and half-spread (sx, sy) of the corners' view slopes; false when a corner is behind the eye.</summary>
        private static bool Extent(Bounds b, Vector3 eye, Quaternion look, out float mx, out float my, out float sx, out float sy)
        {
            // Undoing the camera's rotation puts the corners in view space, where z is the depth
            // in front of the eye.
            var inverse = Quaternion.Inverse(look);
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            var ok = true;
            for (var i = 0; i < 8; i++)
            {
                // The three bits of i pick the minimum or maximum on each axis, so i = 5 is
                // maximum x, minimum y, maximum z.
                var corner = new Vector3(
                    (i & 1) == 0 ? b.Min.X : b.Max.X,
                    (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var v = Vector3.Transform(corner - eye, inverse);
                // Clamping the depth keeps the divisions below finite, while the false result
                // tells the search to back off further.
                if (v.Z <= 0.5f)
                {
                    ok = false;
                    v.Z = 0.5f;
                }

                minX = MathF.Min(minX, v.X / v.Z);
                maxX = MathF.Max(maxX, v.X / v.Z);
                minY = MathF.Min(minY, v.Y / v.Z);
                maxY = MathF.Max(maxY, v.Y / v.Z);
            }

            mx = (minX + maxX) * 0.5f;
            my = (minY + maxY) * 0.5f;
            sx = (maxX - minX) * 0.5f;
            sy = (maxY - minY) * 0.5f;
            return ok;
        }
    }
}
