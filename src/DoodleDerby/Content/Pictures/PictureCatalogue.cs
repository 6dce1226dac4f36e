/*
 * Holds a hand-drawn design for each carrier name and turns the designs into the texture pairs the
 * game shows and scores against. Designs looks up a design for each name in level order, Build
 * renders a model and an outline texture from each, and ToTextureToModels pairs the finished
 * entries with carrier templates. A design is built anew on each lookup, so the only state shared
 * here is constants and read-only colours. Parts use a unit square with y down and are painted in
 * list order, so a later filled part hides what lies under it in the model picture. The outline
 * picture has no fills, so there the overlapped edges stay visible.
 */
using System.Numerics;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Pictures;

/// <summary>One catalogue entry made into textures: the carrier's template name, its model picture and its outline picture.</summary>
public sealed record PictureEntry(string CarrierName, PictureDesign Design, Texture ShowTexture, Texture MatchTexture);

/// <summary>
/// The game's pictures, one per carrier, drawn in code. Each design was laid out so that painting
/// its outline lands on its own carrier: the silhouettes differ where the matcher looks (the
/// coarse balance of dark lines top to bottom and left to right), and the tests paint every
/// outline as a player would and check that it wins against every other picture.
/// </summary>
public static class PictureCatalogue
{
    /// <summary>Side of the model and outline pictures.</summary>
    public const int DefaultSide = 256;

    // The names themselves are kept in CarrierNames; these spell them where pictures are meant.
    public const string Bicycle = Content.CarrierNames.Bicycle;
    /// <summary>
    /// The Content prefix is needed: inside this class plain CarrierNames means the list property
    /// below, not the class that holds the constants.
    /// </summary>
    public const string Car_01 = Content.CarrierNames.Car_01;
    public const string Car_02 = Content.CarrierNames.Car_02;
    public const string Motorbike = Content.CarrierNames.Motorbike;
    public const string Dinosaur = Content.CarrierNames.Dinosaur;
    public const string Pumpkin = Content.CarrierNames.Pumpkin;
    public const string SiegeHammer = Content.CarrierNames.SiegeHammer;
    public const string Rocket = Content.CarrierNames.Rocket;
    public const string Duck = Content.CarrierNames.Duck;
    public const string Tank = Content.CarrierNames.Tank;
    public const string Snail = Content.CarrierNames.Snail;
    public const string Whale = Content.CarrierNames.Whale;
    public const string Teapot = Content.CarrierNames.Teapot;

    /// <summary>Carrier template names in catalogue order (level 1 shows the first): <see cref="Content.CarrierNames.InLevelOrder"/>.</summary>
    public static IReadOnlyList<string> CarrierNames => Content.CarrierNames.InLevelOrder;

    /// <summary>Every design, in catalogue order.</summary>
    public static IReadOnlyList<PictureDesign> Designs()
    {
        var designs = new List<PictureDesign>(CarrierNames.Count);
        // The ! only silences the compiler. It rests on the rule that each name in InLevelOrder
        // has an arm in Design; a new name without one would put a null in this list, and Build
        // would then fail while rendering it.
        foreach (var name in CarrierNames) designs.Add(Design(name)!);
        return designs;
    }

    /// <summary>The design of a carrier, or null for a name the catalogue does not hold.</summary>
    public static PictureDesign? Design(string name) => name switch
    {
        Content.CarrierNames.Bicycle => BicycleDesign(),
        Content.CarrierNames.Car_01 => Car01Design(),
        Content.CarrierNames.Car_02 => Car02Design(),
        Content.CarrierNames.Motorbike => MotorbikeDesign(),
        Content.CarrierNames.Dinosaur => DinosaurDesign(),
        Content.CarrierNames.Pumpkin => PumpkinDesign(),
        Content.CarrierNames.SiegeHammer => SiegeHammerDesign(),
        Content.CarrierNames.Rocket => RocketDesign(),
        Content.CarrierNames.Duck => DuckDesign(),
        Content.CarrierNames.Tank => TankDesign(),
        Content.CarrierNames.Snail => SnailDesign(),
        Content.CarrierNames.Whale => WhaleDesign(),
        Content.CarrierNames.Teapot => TeapotDesign(),
        _ => null,
    };

    /// <summary>Every entry rendered at <paramref name="side"/> pixels, in catalogue order.</summary>
    public static List<PictureEntry> Build(int side = DefaultSide, Log? log = null)
    {
        // Zero and negative sides land here too. The fallback is the default side, not the nearest
        // allowed one: 31 gives 256, while 32 is kept as it is.
        if (side < 32)
        {
            // The matcher samples 32 x 32 points; a smaller picture would repeat pixels and blur the outline.
            log?.Warning($"PictureCatalogue: side {side} is below 32; using {DefaultSide}.");
            side = DefaultSide;
        }
        // Each picture on its own thread: they share nothing, and drawing them one after another
        // was most of the half second a player waits for the first frame. The model and outline
        // pictures go separately, so the slowest design does not hold up the rest on one thread.
        var designs = Designs().ToArray();
        // Two slots per design: design d has its model picture at 2d and its outline picture at 2d
        // + 1, so design 3 owns slots 6 and 7. The loops below both depend on this layout.
        var pictures = new Texture[designs.Length * 2];
        // Each iteration writes only its own slot, so the array needs no lock and the order of
        // finishing does not matter. Two iterations may render the same design at once; rendering
        // only reads it, and each render rents its own band buffer. The call returns after the
        // iterations have ended, and an exception in one of them surfaces as an
        // AggregateException.
        Parallel.For(0, pictures.Length, i =>
        {
            // Integer division sends both slots of a pair to one design: 6 / 2 and 7 / 2 are both
            // 3. The parity of i then picks the picture.
            var design = designs[i / 2];
            pictures[i] = i % 2 == 0 ? design.RenderShow(side, log) : design.RenderMatch(side, log);
        });
        var entries = new List<PictureEntry>(designs.Length);
        // Runs on one thread after the rendering is done, so entries come out in catalogue order
        // whichever picture finished first. The entry takes its carrier name from the design, and
        // ToTextureToModels looks the template up by that name.
        for (int i = 0; i < designs.Length; i++)
            entries.Add(new PictureEntry(designs[i].Name, designs[i], pictures[2 * i], pictures[2 * i + 1]));
        return entries;
    }

    /// <summary>
    /// The catalogue as the texture manager takes it, each entry bound to its carrier template
    /// found by name. Entries whose template is missing are logged and left out, so the rest of
    /// the catalogue still plays.
    /// </summary>
    public static List<TextureToModel> ToTextureToModels(IReadOnlyList<PictureEntry> entries, Func<string, ObjectTemplate?> carrierByName, Log? log = null)
    {
        // The entry count is only an upper bound: entries without a template are skipped, so an
        // index into the result need not match the same index in entries.
        var result = new List<TextureToModel>(entries.Count);
        foreach (var entry in entries)
        {
            var carrier = carrierByName(entry.CarrierName);
            if (carrier is null)
            {
                log?.Warning($"PictureCatalogue: no carrier template named '{entry.CarrierName}'; its picture is left out.");
                // Only this entry is dropped. The order of those that remain is unchanged.
                continue;
            }
            result.Add(new TextureToModel(entry.ShowTexture, entry.MatchTexture, carrier));
        }
        return result;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// These colours reach the model picture only. The outline picture strokes every outlined part
    /// in PictureDesign.Ink on white, so recolouring cannot change what a painting is scored
    /// against. Tyre also serves as the eye colour of the animals and the fill of the tank's track,
    /// so a change here shows there too.
    /// </summary>
    private static readonly Color Tyre = new(0.2f, 0.2f, 0.24f);
    private static readonly Color Hub = new(0.78f, 0.8f, 0.84f);
    private static readonly Color Glass = new(0.72f, 0.88f, 0.97f);
    /// <summary>
    /// From here on the colours are ends of the vertical background gradient; each design passes
    /// its top colour first and its bottom colour second.
    /// </summary>
    private static readonly Color Sky = new(0.93f, 0.97f, 1f);
    private static readonly Color Cream = new(1f, 0.98f, 0.92f);
    private static readonly Color Mint = new(0.92f, 0.99f, 0.95f);
    private static readonly Color Blush = new(1f, 0.94f, 0.95f);

    /// <summary>
    /// Leaves Line unset, so the rim is drawn in a darker shade of Tyre, and leaves InOutline at
    /// true, so a player has to paint the ring.
    /// </summary>
    private static PicturePart Wheel(float x, float y, float r) => new EllipsePart(V(x, y), V(r, r)) { Fill = Tyre };

    /// <summary>
    /// A detail of the model picture only. It must come after its wheel in a part list, or the
    /// wheel's fill would cover it.
    /// </summary>
    private static PicturePart HubCap(float x, float y, float r) => new EllipsePart(V(x, y), V(r, r)) { Fill = Hub, InOutline = false };

    private static PictureDesign BicycleDesign()
    {
        var frame = new Color(0.2f, 0.62f, 0.86f);
        // The rims have a null Fill so that the background shows between the spokes; they then
        // need an explicit Line, as a part with neither falls back to Ink. A LinePart does not
        // close itself, so the rear frame triangle repeats its first point. The spokes reach 0.17
        // either side of the hub, just inside the rim's radius of 0.18. Their width of 0.008 is
        // about 2 pixels at side 256, and rendering never lets a line go below 1 pixel.
        return new PictureDesign(Content.CarrierNames.Bicycle, Sky, Cream,
        [
            new EllipsePart(V(0.24f, 0.66f), V(0.18f, 0.18f)) { Fill = null, Line = Tyre, LineWidth = 0.035f },
            new EllipsePart(V(0.76f, 0.66f), V(0.18f, 0.18f)) { Fill = null, Line = Tyre, LineWidth = 0.035f },
            new LinePart(V(0.24f, 0.66f), V(0.46f, 0.66f), V(0.38f, 0.4f), V(0.24f, 0.66f)) { Line = frame, LineWidth = 0.03f },
            new LinePart(V(0.38f, 0.4f), V(0.66f, 0.4f), V(0.46f, 0.66f)) { Line = frame, LineWidth = 0.03f },
            new LinePart(V(0.76f, 0.66f), V(0.66f, 0.4f), V(0.62f, 0.28f), V(0.72f, 0.26f)) { Line = frame, LineWidth = 0.03f },
            new RoundRectPart(V(0.3f, 0.33f), V(0.45f, 0.38f), 0.025f) { Fill = new Color(0.35f, 0.25f, 0.2f) },
            HubCap(0.24f, 0.66f, 0.03f),
            HubCap(0.76f, 0.66f, 0.03f),
            new LinePart(V(0.24f, 0.49f), V(0.24f, 0.83f)) { Line = Hub, LineWidth = 0.008f, InOutline = false },
            new LinePart(V(0.07f, 0.66f), V(0.41f, 0.66f)) { Line = Hub, LineWidth = 0.008f, InOutline = false },
            new LinePart(V(0.76f, 0.49f), V(0.76f, 0.83f)) { Line = Hub, LineWidth = 0.008f, InOutline = false },
            new LinePart(V(0.59f, 0.66f), V(0.93f, 0.66f)) { Line = Hub, LineWidth = 0.008f, InOutline = false },
        ]);
    }

    private static PictureDesign Car01Design()
    {
        var paint = new Color(0.93f, 0.33f, 0.3f);
        // The cabin's base at 0.47 lies under the body, whose top is at 0.45, so the body's fill
        // hides the seam in the model picture. In the outline both edges are stroked 0.04 wide,
        // covering 0.43 to 0.47 and 0.45 to 0.49, and merge into one thick line. The windows come
        // after the body and are left out of the outline.
        return new PictureDesign(Content.CarrierNames.Car_01, Sky, Cream,
        [
            new PolygonPart(V(0.24f, 0.47f), V(0.34f, 0.26f), V(0.64f, 0.26f), V(0.78f, 0.47f)) { Fill = paint },
            new RoundRectPart(V(0.07f, 0.45f), V(0.93f, 0.7f), 0.08f) { Fill = paint },
            new PolygonPart(V(0.3f, 0.45f), V(0.37f, 0.3f), V(0.49f, 0.3f), V(0.49f, 0.45f)) { Fill = Glass, InOutline = false },
            new PolygonPart(V(0.53f, 0.45f), V(0.53f, 0.3f), V(0.62f, 0.3f), V(0.71f, 0.45f)) { Fill = Glass, InOutline = false },
            new RoundRectPart(V(0.86f, 0.5f), V(0.92f, 0.55f), 0.02f) { Fill = new Color(1f, 0.93f, 0.5f), InOutline = false },
            Wheel(0.27f, 0.71f, 0.1f),
            Wheel(0.73f, 0.71f, 0.1f),
            HubCap(0.27f, 0.71f, 0.045f),
            HubCap(0.73f, 0.71f, 0.045f),
        ]);
    }

    private static PictureDesign Car02Design()
    {
        // A pickup: tall cab on the right, low open bed on the left.
        var paint = new Color(0.3f, 0.72f, 0.45f);
        // The cab's base at 0.5 is hidden by the body in the model picture but stays in the
        // outline as a line of its own, apart from the body's top edge at 0.44. The cab's roof
        // runs from 0.52 to 0.76, against 0.34 to 0.64 on Car_01, which moves the dark lines to
        // the right.
        return new PictureDesign(Content.CarrierNames.Car_02, Sky, Cream,
        [
            new PolygonPart(V(0.52f, 0.5f), V(0.52f, 0.2f), V(0.76f, 0.2f), V(0.92f, 0.44f), V(0.92f, 0.5f)) { Fill = paint },
            new RoundRectPart(V(0.06f, 0.44f), V(0.94f, 0.7f), 0.04f) { Fill = paint },
            new PolygonPart(V(0.58f, 0.42f), V(0.58f, 0.26f), V(0.73f, 0.26f), V(0.84f, 0.42f)) { Fill = Glass, InOutline = false },
            new LinePart(V(0.1f, 0.52f), V(0.46f, 0.52f)) { Line = Darken(paint), LineWidth = 0.012f, InOutline = false },
            Wheel(0.24f, 0.72f, 0.11f),
            Wheel(0.76f, 0.72f, 0.11f),
            HubCap(0.24f, 0.72f, 0.05f),
            HubCap(0.76f, 0.72f, 0.05f),
        ]);
    }

    private static PictureDesign MotorbikeDesign()
    {
        var paint = new Color(0.98f, 0.6f, 0.2f);
        // The bodywork starts at the rear wheel's centre and is painted over that wheel; the hub
        // cap comes later and covers the corner. The fork likewise starts at the front wheel's
        // centre. In the outline the bodywork's lines therefore run inside the rear wheel's ring.
        return new PictureDesign(Content.CarrierNames.Motorbike, Sky, Cream,
        [
            Wheel(0.22f, 0.7f, 0.15f),
            Wheel(0.8f, 0.7f, 0.15f),
            new LinePart(V(0.8f, 0.7f), V(0.7f, 0.36f), V(0.64f, 0.26f)) { Line = Tyre, LineWidth = 0.03f },
            new LinePart(V(0.58f, 0.27f), V(0.72f, 0.25f)) { Line = Tyre, LineWidth = 0.03f },
            new PolygonPart(V(0.22f, 0.7f), V(0.3f, 0.5f), V(0.5f, 0.4f), V(0.7f, 0.42f), V(0.64f, 0.58f), V(0.45f, 0.7f)) { Fill = paint },
            new RoundRectPart(V(0.24f, 0.4f), V(0.46f, 0.46f), 0.03f) { Fill = new Color(0.3f, 0.22f, 0.2f) },
            HubCap(0.22f, 0.7f, 0.06f),
            HubCap(0.8f, 0.7f, 0.06f),
            new EllipsePart(V(0.5f, 0.6f), V(0.06f, 0.05f)) { Fill = Hub, InOutline = false },
        ]);
    }

    private static PictureDesign DinosaurDesign()
    {
        var skin = new Color(0.55f, 0.8f, 0.35f);
        // Legs, tail and neck come before the body, so its ellipse covers the ends that meet it,
        // and the head in turn covers the top of the neck. Putting the body first would show those
        // joints in the model picture.
        return new PictureDesign(Content.CarrierNames.Dinosaur, Mint, Cream,
        [
            new RoundRectPart(V(0.36f, 0.64f), V(0.44f, 0.86f), 0.03f) { Fill = skin },
            new RoundRectPart(V(0.62f, 0.64f), V(0.7f, 0.86f), 0.03f) { Fill = skin },
            new PolygonPart(V(0.72f, 0.5f), V(0.96f, 0.66f), V(0.7f, 0.66f)) { Fill = skin },
            new PolygonPart(V(0.34f, 0.5f), V(0.2f, 0.2f), V(0.3f, 0.2f), V(0.46f, 0.46f)) { Fill = skin },
            new EllipsePart(V(0.2f, 0.17f), V(0.1f, 0.07f)) { Fill = skin },
            new EllipsePart(V(0.53f, 0.58f), V(0.24f, 0.15f)) { Fill = skin },
            new EllipsePart(V(0.16f, 0.15f), V(0.018f, 0.018f)) { Fill = Tyre, InOutline = false },
            new EllipsePart(V(0.5f, 0.52f), V(0.05f, 0.03f)) { Fill = new Color(0.4f, 0.65f, 0.25f), InOutline = false },
            new EllipsePart(V(0.6f, 0.62f), V(0.04f, 0.025f)) { Fill = new Color(0.4f, 0.65f, 0.25f), InOutline = false },
        ]);
    }

    private static PictureDesign PumpkinDesign()
    {
        var skin = new Color(1f, 0.58f, 0.15f);
        // Both large ellipses have the same fill and height, so the inner one appears only through
        // its edge, as a pair of ribs. It is part of the outline, while the narrow highlight is
        // not. The stem is painted first because its foot at 0.32 reaches below the top of the
        // body at 0.28.
        return new PictureDesign(Content.CarrierNames.Pumpkin, Cream, Blush,
        [
            new RoundRectPart(V(0.45f, 0.14f), V(0.55f, 0.32f), 0.03f) { Fill = new Color(0.45f, 0.55f, 0.2f) },
            new EllipsePart(V(0.5f, 0.58f), V(0.4f, 0.3f)) { Fill = skin },
            new EllipsePart(V(0.5f, 0.58f), V(0.2f, 0.3f)) { Fill = skin },
            new EllipsePart(V(0.5f, 0.58f), V(0.06f, 0.3f)) { Fill = new Color(1f, 0.66f, 0.25f), InOutline = false },
            new EllipsePart(V(0.66f, 0.2f), V(0.09f, 0.04f), -0.4f) { Fill = new Color(0.4f, 0.72f, 0.3f), InOutline = false },
        ]);
    }

    private static PictureDesign SiegeHammerDesign()
    {
        var wood = new Color(0.72f, 0.5f, 0.3f);
        var iron = new Color(0.55f, 0.58f, 0.64f);
        // The shaft is painted first so that the iron head hides its upper end and the beam its
        // foot. The head's highest corner is at y 0.02, which is half of OutlineWidth; moving it
        // further up would push its outline stroke off the picture.
        return new PictureDesign(Content.CarrierNames.SiegeHammer, Sky, Cream,
        [
            new LinePart(V(0.4f, 0.58f), V(0.74f, 0.22f)) { Line = wood, LineWidth = 0.04f },
            new PolygonPart(V(0.6f, 0.12f), V(0.7f, 0.02f), V(0.94f, 0.26f), V(0.84f, 0.36f)) { Fill = iron },
            new PolygonPart(V(0.28f, 0.58f), V(0.4f, 0.42f), V(0.52f, 0.58f)) { Fill = wood },
            new RoundRectPart(V(0.08f, 0.56f), V(0.9f, 0.7f), 0.03f) { Fill = wood },
            Wheel(0.26f, 0.74f, 0.11f),
            Wheel(0.72f, 0.74f, 0.11f),
            HubCap(0.26f, 0.74f, 0.04f),
            HubCap(0.72f, 0.74f, 0.04f),
            new EllipsePart(V(0.4f, 0.5f), V(0.025f, 0.025f)) { Fill = iron, InOutline = false },
        ]);
    }

    private static PictureDesign RocketDesign()
    {
        var body = new Color(0.94f, 0.94f, 0.97f);
        var red = new Color(0.92f, 0.3f, 0.35f);
        // The outlined parts mirror each other about x = 0.5, so a change to one fin needs the
        // same change to the other, at 1 - x. The body covers the base of the nose, which reaches
        // 0.02 below the body's top. The window belongs to the outline here, unlike the car
        // windows; the flame does not.
        return new PictureDesign(Content.CarrierNames.Rocket, new Color(0.9f, 0.92f, 1f), Blush,
        [
            new PolygonPart(V(0.36f, 0.6f), V(0.2f, 0.82f), V(0.36f, 0.78f)) { Fill = red },
            new PolygonPart(V(0.64f, 0.6f), V(0.8f, 0.82f), V(0.64f, 0.78f)) { Fill = red },
            new PolygonPart(V(0.36f, 0.3f), V(0.5f, 0.05f), V(0.64f, 0.3f)) { Fill = red },
            new RoundRectPart(V(0.36f, 0.28f), V(0.64f, 0.8f), 0.04f) { Fill = body, Line = new Color(0.5f, 0.52f, 0.6f) },
            new EllipsePart(V(0.5f, 0.44f), V(0.07f, 0.07f)) { Fill = Glass, Line = new Color(0.4f, 0.45f, 0.55f) },
            new PolygonPart(V(0.42f, 0.8f), V(0.5f, 0.95f), V(0.58f, 0.8f)) { Fill = new Color(1f, 0.75f, 0.25f), InOutline = false },
        ]);
    }

    private static PictureDesign DuckDesign()
    {
        var feather = new Color(1f, 0.85f, 0.25f);
        // The beak's two base corners lie inside the head's circle and are covered by it, so only
        // the part that sticks out is seen in the model picture. The wing and the eye are details
        // outside the outline.
        return new PictureDesign(Content.CarrierNames.Duck, Sky, new Color(0.85f, 0.94f, 1f),
        [
            new PolygonPart(V(0.06f, 0.33f), V(0.2f, 0.28f), V(0.2f, 0.38f)) { Fill = new Color(1f, 0.55f, 0.15f) },
            new EllipsePart(V(0.3f, 0.3f), V(0.14f, 0.14f)) { Fill = feather },
            new PolygonPart(V(0.8f, 0.6f), V(0.95f, 0.38f), V(0.9f, 0.66f)) { Fill = feather },
            new EllipsePart(V(0.55f, 0.66f), V(0.36f, 0.18f)) { Fill = feather },
            new EllipsePart(V(0.6f, 0.62f), V(0.15f, 0.08f), 0.2f) { Fill = new Color(0.98f, 0.76f, 0.2f), InOutline = false },
            new EllipsePart(V(0.27f, 0.26f), V(0.022f, 0.022f)) { Fill = Tyre, InOutline = false },
        ]);
    }

    private static PictureDesign TankDesign()
    {
        var olive = new Color(0.5f, 0.62f, 0.35f);
        // Painted from barrel to turret to hull to track, each part overlapping the one before:
        // the barrel starts at 0.58 while the turret ends at 0.62, for example. The track's radius
        // of 0.11 is half its height of 0.22, so its ends are full half circles. The hub caps sit
        // on its middle line and stay out of the outline, where the track is an empty capsule.
        return new PictureDesign(Content.CarrierNames.Tank, Mint, Cream,
        [
            new RoundRectPart(V(0.58f, 0.38f), V(0.96f, 0.44f), 0.02f) { Fill = olive },
            new RoundRectPart(V(0.32f, 0.3f), V(0.62f, 0.5f), 0.06f) { Fill = olive },
            new PolygonPart(V(0.12f, 0.62f), V(0.2f, 0.48f), V(0.8f, 0.48f), V(0.88f, 0.62f)) { Fill = olive },
            new RoundRectPart(V(0.06f, 0.6f), V(0.94f, 0.82f), 0.11f) { Fill = Tyre },
            HubCap(0.2f, 0.71f, 0.05f),
            HubCap(0.4f, 0.71f, 0.05f),
            HubCap(0.6f, 0.71f, 0.05f),
            HubCap(0.8f, 0.71f, 0.05f),
        ]);
    }

    private static PictureDesign SnailDesign()
    {
        var shell = new Color(0.85f, 0.55f, 0.75f);
        var skin = new Color(0.75f, 0.88f, 0.6f);
        return new PictureDesign(Content.CarrierNames.Snail, Mint, Cream,
        [
            new LinePart(V(0.17f, 0.68f), V(0.1f, 0.4f)) { Line = Darken(skin), LineWidth = 0.02f },
            new LinePart(V(0.22f, 0.68f), V(0.26f, 0.42f)) { Line = Darken(skin), LineWidth = 0.02f },
            new RoundRectPart(V(0.06f, 0.66f), V(0.94f, 0.8f), 0.07f) { Fill = skin },
            new EllipsePart(V(0.58f, 0.44f), V(0.27f, 0.27f)) { Fill = shell },
            new LinePart(Spiral(V(0.58f, 0.44f), 0.2f, 1.75f)) { Line = Darken(shell), LineWidth = 0.02f },
            new EllipsePart(V(0.1f, 0.4f), V(0.025f, 0.025f)) { Fill = Tyre, InOutline = false },
            new EllipsePart(V(0.26f, 0.42f), V(0.025f, 0.025f)) { Fill = Tyre, InOutline = false },
        ]);
    }

    private static PictureDesign WhaleDesign()
    {
        var blue = new Color(0.35f, 0.6f, 0.9f);
        // The spout forks, and a LinePart holds a single path, so it takes three parts and a
        // player paints it in three strokes. Both branches start at 0.18, just below the stem's
        // tip at 0.16, so they overlap it. The tail comes before the body, which covers its root.
        return new PictureDesign(Content.CarrierNames.Whale, Sky, new Color(0.82f, 0.92f, 1f),
        [
            new PolygonPart(V(0.74f, 0.56f), V(0.95f, 0.3f), V(0.86f, 0.56f), V(0.98f, 0.7f)) { Fill = blue },
            new EllipsePart(V(0.44f, 0.6f), V(0.38f, 0.24f)) { Fill = blue },
            new LinePart(V(0.36f, 0.34f), V(0.36f, 0.16f)) { Line = new Color(0.5f, 0.75f, 0.95f), LineWidth = 0.025f },
            new LinePart(V(0.36f, 0.18f), V(0.26f, 0.1f)) { Line = new Color(0.5f, 0.75f, 0.95f), LineWidth = 0.025f },
            new LinePart(V(0.36f, 0.18f), V(0.46f, 0.1f)) { Line = new Color(0.5f, 0.75f, 0.95f), LineWidth = 0.025f },
            new EllipsePart(V(0.44f, 0.7f), V(0.3f, 0.12f)) { Fill = new Color(0.75f, 0.87f, 0.98f), InOutline = false },
            new EllipsePart(V(0.2f, 0.56f), V(0.022f, 0.022f)) { Fill = Tyre, InOutline = false },
        ]);
    }

    private static PictureDesign TeapotDesign()
    {
        var china = new Color(0.55f, 0.78f, 0.8f);
        // The handle is a ring with no fill, so the background shows through it, and it needs its
        // explicit Line to avoid the fallback to Ink. It comes before the body, which hides its
        // inner side in the model picture; the outline keeps the whole ring. The lid and knob
        // follow the body and each overlap the part below them slightly.
        return new PictureDesign(Content.CarrierNames.Teapot, Cream, Blush,
        [
            new PolygonPart(V(0.3f, 0.58f), V(0.1f, 0.36f), V(0.06f, 0.38f), V(0.24f, 0.74f)) { Fill = china },
            new EllipsePart(V(0.78f, 0.56f), V(0.12f, 0.14f)) { Fill = null, Line = Darken(china), LineWidth = 0.035f },
            new EllipsePart(V(0.52f, 0.6f), V(0.28f, 0.24f)) { Fill = china },
            new PolygonPart(V(0.34f, 0.38f), V(0.42f, 0.28f), V(0.62f, 0.28f), V(0.7f, 0.38f)) { Fill = new Color(0.45f, 0.68f, 0.72f) },
            new EllipsePart(V(0.52f, 0.24f), V(0.05f, 0.05f)) { Fill = new Color(0.45f, 0.68f, 0.72f) },
            new EllipsePart(V(0.52f, 0.62f), V(0.08f, 0.06f)) { Fill = new Color(1f, 0.75f, 0.8f), InOutline = false },
        ]);
    }

    // An Archimedean spiral from the centre out to radius r, over the given number of turns.
    private static Vector2[] Spiral(Vector2 centre, float r, float turns)
    {
        // 64 steps give 65 points, within PicturePart.StackPoints, so the path is scaled on the
        // stack. With 1.75 turns each step covers about 10 degrees, small enough to look round.
        const int Steps = 64;
        var points = new Vector2[Steps + 1];
        // The end is included so that t reaches exactly 1 and the last point lies on the full
        // radius.
        for (int i = 0; i <= Steps; i++)
        {
            float t = (float)i / Steps;
            float a = t * turns * 2f * MathF.PI;
            // Angle and radius both grow in proportion to t, which keeps the arms evenly spaced.
            // For the snail, i = 0 is the centre itself, i = 32 is 0.1 out after 0.875 of a turn,
            // and i = 64 ends 0.2 straight above the centre, as y points down.
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * t);
        }
        return points;
    }

    /// <summary>
    /// Used where a part has no fill to derive its line from, or for a detail on top of a fill. It
    /// keeps 60 percent of each channel, so 0.55 becomes 0.33, slightly lighter than the 55 percent
    /// of the default edge in PictureDesign. The result is opaque whatever alpha the input has.
    /// </summary>
    private static Color Darken(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 1f);
}
