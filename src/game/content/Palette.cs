/*
 * Parses hex strings into shared colours when the type is initialised, and blends lighter or
 * darker tints on demand, putting the source alpha back after each blend. Sculpt callbacks hand
 * these colours to a mesh builder along with each shape, so one merged part carries several
 * colours in a single draw. Sculpt.Cached keeps the finished mesh under its key alone, so the same
 * shape in two colourings needs two keys. Party is also read by position: the goal arch takes
 * entries 0, 1, 3 and 4 for its balloons, so it needs at least five entries, and reordering them
 * recolours the arch.
 */
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// The game's colours: bright, saturated and a little soft, so low-poly shapes read at a glance
/// under a warm sun. Every model takes its colours from here (cars add their own paint from
/// <see cref="CarCatalog"/>).
/// </summary>
public static class Palette
{
    // ---- World ----
    public static readonly Color Sky = Hex("#8FD3FF");
    public static readonly Color Fog = Hex("#BFE6FF");
    /// <summary>
    /// Alternates with GrassLight over 30 ground stripes, each 675 / 30 = 22.5 deep. The even count
    /// ends a piece on GrassLight, so the next one starts on Grass without a doubled stripe. The
    /// goal apron uses this colour alone.
    /// </summary>
    public static readonly Color Grass = Hex("#7BC950");
    public static readonly Color GrassDark = Hex("#5FAE3E");
    public static readonly Color GrassLight = Hex("#9ADB6A");
    public static readonly Color Dirt = Hex("#B98B5E");
    public static readonly Color Asphalt = Hex("#4A4E5A");
    public static readonly Color AsphaltDark = Hex("#3C404B");
    /// <summary>
    /// Lane dashes are boxes centred at y 0.02 and 0.04 thick, so they rise to 0.04 above the
    /// asphalt, whose top is at y 0.
    /// </summary>
    public static readonly Color LaneWhite = Hex("#F7F7F2");
    public static readonly Color LaneYellow = Hex("#FFCF3F");
    /// <summary>
    /// Paired with KerbWhite in 54 kerb boxes of 675 / 54 = 12.5 each; an even count keeps the
    /// pattern alternating across piece joints. The goal banner is this red with its letters in
    /// KerbWhite, so the two must stay easy to tell apart.
    /// </summary>
    public static readonly Color KerbRed = Hex("#E84A4A");
    public static readonly Color KerbWhite = Hex("#F4F1EA");
    public static readonly Color Sidewalk = Hex("#D8D2C4");
    /// <summary>
    /// Pavement joints in this colour span y 0.30 to 0.32, just above the slab's top at 0.30; level
    /// with it, they would compete with Sidewalk for the same pixels.
    /// </summary>
    public static readonly Color SidewalkDark = Hex("#C2BBAC");
    public static readonly Color Water = Hex("#4FC3F7");

    // ---- Nature ----
    public static readonly Color Trunk = Hex("#8B5A3C");
    public static readonly Color Leaf = Hex("#3FAE5A");
    public static readonly Color LeafLight = Hex("#6CCF5F");
    public static readonly Color LeafDark = Hex("#2E8B57");
    /// <summary>
    /// Autumn trees add a second, smaller crown in Lighter(LeafAutumn, 0.2), so a change here
    /// shifts both tones.
    /// </summary>
    public static readonly Color LeafAutumn = Hex("#F2A541");
    public static readonly Color Blossom = Hex("#FF9EC4");
    public static readonly Color Rock = Hex("#9A9A9F");
    public static readonly Color RockDark = Hex("#77777E");
    public static readonly Color Flower = Hex("#FFE066");

    // ---- Buildings and street furniture ----
    public static readonly Color WallCream = Hex("#FFF1D6");
    /// <summary>
    /// House walls cycle through five colours and roofs through four, so a pairing returns only
    /// after 20 houses on a side. The +x side starts two walls further on, at WallMint, so the two
    /// rows differ.
    /// </summary>
    public static readonly Color WallPeach = Hex("#FFC9A8");
    public static readonly Color WallMint = Hex("#BDEBD3");
    public static readonly Color WallSky = Hex("#BFDFFF");
    public static readonly Color WallLilac = Hex("#DCC8F5");
    public static readonly Color RoofRed = Hex("#D9534F");
    public static readonly Color RoofBlue = Hex("#4A7BD0");
    public static readonly Color RoofBrown = Hex("#9C5B3B");
    public static readonly Color RoofTeal = Hex("#2A9D8F");
    public static readonly Color Door = Hex("#8A4B2A");
    public static readonly Color Window = Hex("#7FD1F5");
    /// <summary>
    /// The frame box is 0.6 wider and taller than the pane, leaving a 0.3 border, and the pane is
    /// set 0.1 further out so that the frame does not hide it.
    /// </summary>
    public static readonly Color WindowFrame = Hex("#FFFFFF");
    public static readonly Color Fence = Hex("#FFFFFF");
    public static readonly Color FenceWood = Hex("#C8925C");
    public static readonly Color LampPost = Hex("#3E4654");
    /// <summary>
    /// Lamp heads are a separate mesh because they use the Glow material while their posts use
    /// Standard. Both loops must keep the same start and 75 spacing, or heads and posts drift
    /// apart.
    /// </summary>
    public static readonly Color LampGlow = Hex("#FFF4C2");

    // ---- Vehicles (shared parts; paint comes from the catalogue) ----
    public static readonly Color Tyre = Hex("#2B2D33");
    public static readonly Color Hub = Hex("#D5D8DE");
    public static readonly Color Glass = Hex("#8BD3F7");
    public static readonly Color GlassDark = Hex("#2F3E52");
    public static readonly Color HeadLamp = Hex("#FFF6C9");
    public static readonly Color TailLamp = Hex("#FF3B3B");
    public static readonly Color Chrome = Hex("#E3E7EC");
    public static readonly Color Bumper = Hex("#3A3D45");
    public static readonly Color Interior = Hex("#33363F");
    public static readonly Color SirenRed = Hex("#FF2E2E");
    public static readonly Color SirenBlue = Hex("#2E7BFF");
    public static readonly Color Rust = Hex("#A0522D");
    public static readonly Color RustDark = Hex("#6E3B22");

    // ---- People ----
    public static readonly Color SkinLight = Hex("#FFD7B5");
    public static readonly Color SkinTan = Hex("#E0A878");
    public static readonly Color SkinDark = Hex("#A66A43");
    public static readonly Color Hair = Hex("#5A3825");
    /// <summary>
    /// The right-hand survivor uses this twice, as the style's hair and for an extra box behind the
    /// head; both must match to read as one hairstyle.
    /// </summary>
    public static readonly Color HairBlond = Hex("#F2C14E");
    public static readonly Color Shirt = Hex("#FF6F61");
    public static readonly Color ShirtBlue = Hex("#3FA7D6");
    public static readonly Color Jeans = Hex("#3D5A80");
    public static readonly Color Shoe = Hex("#2F2F35");
    public static readonly Color Eye = Hex("#1E1E24");
    public static readonly Color Mouth = Hex("#B5334A");

    // ---- Zombies ----
    public static readonly Color ZombieSkin = Hex("#8CCB6E");
    public static readonly Color ZombieSkinPale = Hex("#B5D99C");
    public static readonly Color ZombieSkinGrey = Hex("#9DB4A0");
    public static readonly Color ZombieSkinOlive = Hex("#7FA650");
    public static readonly Color ZombieEye = Hex("#FFF25C");
    public static readonly Color ZombieMouth = Hex("#5B1F2A");
    public static readonly Color TornShirt = Hex("#5C7AEA");
    public static readonly Color TornPants = Hex("#6B4F3A");
    public static readonly Color PartyPurple = Hex("#A855F7");
    public static readonly Color PartyPink = Hex("#FF4FB8");
    public static readonly Color SportRed = Hex("#F03E3E");
    public static readonly Color SportWhite = Hex("#FAFAFA");
    public static readonly Color HelmetOrange = Hex("#FF8A00");
    public static readonly Color Jersey = Hex("#FFB703");
    public static readonly Color Overalls = Hex("#577590");

    // ---- Hazards and effects ----
    public static readonly Color HazardYellow = Hex("#FFC928");
    /// <summary>
    /// Dark squares of the finish line fall where column + row is even: row 0 starts dark, row 1
    /// starts with KerbWhite. The 16 columns are 48 / 16 = 3 wide.
    /// </summary>
    public static readonly Color HazardBlack = Hex("#26262C");
    public static readonly Color Barrel = Hex("#E4572E");
    public static readonly Color BarrelBlue = Hex("#3A86FF");
    public static readonly Color Wood = Hex("#D49A5B");
    public static readonly Color WoodDark = Hex("#A8703D");
    public static readonly Color Concrete = Hex("#B8B8B2");
    public static readonly Color ConcreteDark = Hex("#96968F");
    public static readonly Color Steel = Hex("#7D8794");
    public static readonly Color SteelDark = Hex("#555E6B");
    public static readonly Color Cone = Hex("#FF7A1A");
    public static readonly Color Bomb = Hex("#2A2A33");
    public static readonly Color Fuse = Hex("#C9A46B");
    public static readonly Color Spark = Hex("#FFF07A");
    public static readonly Color Fire = Hex("#FF7B1C");
    /// <summary>
    /// Shared beyond fire: it also colours the survivor marker, the goal banner's trim and the
    /// odd-numbered arch lights, so changing it alters those too.
    /// </summary>
    public static readonly Color FireHot = Hex("#FFD23F");
    public static readonly Color FireCore = Hex("#FFF6D0");
    public static readonly Color Smoke = Hex("#5D5F66");
    public static readonly Color SmokeLight = Hex("#8D9099");
    public static readonly Color Exhaust = Hex("#E9ECF1");
    public static readonly Color Marker = Hex("#FF3D3D");
    public static readonly Color MarkerInner = Hex("#FFE14D");
    public static readonly Color Reach = Hex("#5CFF9D");
    public static readonly Color ReachInner = Hex("#D8FFE6");
    public static readonly Color Crack = Hex("#23252B");
    public static readonly Color Goo = Hex("#7CFC00");
    public static readonly Color GooDark = Hex("#3F9B2B");
    public static readonly Color Coin = Hex("#FFC83D");
    public static readonly Color CoinRim = Hex("#E89E1A");
    public static readonly Color SmileFace = Hex("#FFE04A");

    /// <summary>Confetti and balloons at the goal.</summary>
    public static readonly Color[] Party =
    [
        Hex("#FF5E5B"), Hex("#FFD23F"), Hex("#3BCEAC"), Hex("#4D96FF"), Hex("#B565F0"), Hex("#FF8FC7"), Hex("#7BD148"),
    ];

    /// <summary>A colour halfway (or <paramref name="t"/> of the way) to white.</summary>
    public static Color Lighter(Color c, float t = 0.35f) => Color.Lerp(c, Color.White, t) with { A = c.A };

    /// <summary>A colour <paramref name="t"/> of the way to black.</summary>
    public static Color Darker(Color c, float t = 0.3f) => Color.Lerp(c, Color.Black, t) with { A = c.A };

    /// <summary>
    /// Runs inside the static field initialisers, so an exception thrown here surfaces as a
    /// TypeInitializationException when the palette is first used, and makes all its colours
    /// unavailable, not just the one being parsed.
    /// </summary>
    private static Color Hex(string hex) => Color.FromHex(hex);
}
