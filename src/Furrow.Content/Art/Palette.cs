/*
 * Holds the named colours that the mesh builders share, as readonly static fields with no
 * behaviour of their own. Builders import the class with using static and write the bare names, so
 * changing one value recolours each mesh that uses it. Tomato, for example, is fruit on a market
 * stall, a flag and the stripes of the crossing barrier. A builder class that declares its own
 * colour under the same name hides the one here within its body.
 */
using Furrow.Engine;

namespace Furrow.Content.Art;

/// <summary>The game's colours: warm, saturated, readable at a distance. Every generated mesh and texture draws from here.</summary>
public static class Palette
{
    /// <summary>
    /// Components are given as red, green, blue; an entry needs a fourth, alpha, only when it is to
    /// differ from the default.
    /// </summary>
    public static readonly Rgba TractorRed = new(200, 64, 47);
    public static readonly Rgba TractorRedDark = new(150, 44, 36);
    public static readonly Rgba HarvesterGreen = new(86, 150, 62);
    public static readonly Rgba HarvesterGreenDark = new(58, 108, 44);
    public static readonly Rgba ImplementBlue = new(54, 104, 160);
    public static readonly Rgba ImplementOrange = new(230, 136, 40);
    public static readonly Rgba Tyre = new(40, 38, 38);
    public static readonly Rgba RimYellow = new(236, 192, 60);
    public static readonly Rgba Steel = new(150, 150, 156);
    public static readonly Rgba SteelDark = new(88, 88, 96);
    /// <summary>
    /// Passes an explicit alpha, as Water and Marker do, so geometry in these three colours depends
    /// on how alpha is drawn, not just on its tint.
    /// </summary>
    public static readonly Rgba Glass = new(150, 200, 220, 200);
    public static readonly Rgba Wheat = new(227, 180, 72);
    public static readonly Rgba WheatDark = new(190, 140, 50);
    public static readonly Rgba Straw = new(232, 204, 120);
    public static readonly Rgba Stubble = new(196, 164, 92);
    public static readonly Rgba Soil = new(120, 82, 54);
    public static readonly Rgba SoilDark = new(92, 62, 42);
    public static readonly Rgba Grass = new(108, 160, 70);
    public static readonly Rgba GrassDark = new(80, 128, 56);
    public static readonly Rgba Leaf = new(70, 136, 60);
    /// <summary>
    /// Hedges alternate this with Leaf from clump to clump; the contrast keeps overlapping domes
    /// readable as separate shapes, so adjust the two together.
    /// </summary>
    public static readonly Rgba LeafDark = new(46, 104, 52);
    public static readonly Rgba Bark = new(112, 76, 50);
    public static readonly Rgba Wood = new(170, 120, 74);
    public static readonly Rgba WoodDark = new(128, 86, 54);
    public static readonly Rgba BarnRed = new(168, 52, 44);
    public static readonly Rgba Whitewash = new(238, 230, 214);
    public static readonly Rgba Roof = new(90, 70, 66);
    public static readonly Rgba RoofTile = new(176, 92, 62);
    public static readonly Rgba Stone = new(170, 164, 150);
    public static readonly Rgba Water = new(64, 140, 190, 210);
    public static readonly Rgba Skin = new(232, 182, 140);
    public static readonly Rgba Denim = new(60, 90, 150);
    public static readonly Rgba Shirt = new(220, 90, 70);
    public static readonly Rgba Hat = new(214, 178, 96);
    public static readonly Rgba Hair = new(84, 56, 40);
    public static readonly Rgba CowWhite = new(240, 238, 232);
    public static readonly Rgba CowBlack = new(46, 42, 40);
    public static readonly Rgba Wool = new(236, 232, 220);
    public static readonly Rgba DogBrown = new(160, 104, 60);
    public static readonly Rgba SignGreen = new(58, 150, 84);
    /// <summary>
    /// Has the lowest alpha in the palette, 180 against 200 for Glass and 210 for Water.
    /// </summary>
    public static readonly Rgba Marker = new(90, 220, 110, 180);
    public static readonly Rgba MarkerGold = new(250, 204, 70);
    public static readonly Rgba Hazard = new(236, 180, 40);
    public static readonly Rgba Sack = new(206, 182, 138);
    public static readonly Rgba Crate = new(186, 140, 90);
    public static readonly Rgba Tomato = new(214, 60, 44);
    public static readonly Rgba Cabbage = new(130, 186, 90);
    public static readonly Rgba Carrot = new(236, 130, 40);
    public static readonly Rgba Seed = new(196, 160, 96);
    public static readonly Rgba Seedling = new(120, 196, 80);
    public static readonly Rgba Road = new(122, 112, 100);
    public static readonly Rgba SiloSilver = new(196, 200, 204);
}
