/*
 * Turns a carrier name into a toy vehicle design: a list of coloured, sized and grouped parts plus
 * its wheels. A private table pairs each name with a builder method, and callers reach the
 * builders only through a lookup by name or a call that runs them all. Builders share nothing but
 * the palette fields and the small helpers for colours, vectors, parts and wheels, so a design can
 * be changed without touching the others. In all of them +Z is the front, Y is up and wheels rest
 * on y = 0.
 */
using System.Numerics;
using DoodleDerby.Platform;
using static DoodleDerby.Content.Carriers.PieceShape;

namespace DoodleDerby.Content.Carriers;

/// <summary>
/// The carrier designs, one per picture name, as a table: a new carrier is one more row. Each
/// is a bright toy built of a few low-poly primitives (at most 20 meshes, well under 2500
/// triangles) with its own colours and outline, so the two carriers read apart from the fight
/// camera. Groups of parts fall outside-in: trim first, then the larger pieces; the core body
/// always stays.
/// </summary>
public static class CarrierCatalogue
{
    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    /// <summary>
    /// Shared colours for parts that look alike across carriers. Changing one recolours every
    /// design that uses it: White, for example, is the first car's bumpers and also the rocket's
    /// whole hull.
    /// </summary>
    private static readonly Color Tyre = C(46, 48, 58);
    private static readonly Color Steel = C(200, 206, 216);
    private static readonly Color Glass = C(170, 222, 250);
    private static readonly Color White = C(250, 250, 250);
    private static readonly Color Black = C(30, 30, 36);
    private static readonly Color Yellow = C(255, 214, 40);
    private static readonly Color Wood = C(176, 118, 64);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Builds one part, centred on pos. A part given no group belongs to the core body that stays;
    /// 0 falls first, then 1, then 2. Because group comes before euler, a turned body part must
    /// name the argument, as the bicycle's frame does with euler: V(-18f, 0f, 0f); a bare vector
    /// there would not compile. A positive X angle tips the top of a part towards the front.
    /// </summary>
    private static CarrierPiece P(string name, PieceShape shape, Vector3 size, Vector3 pos, Color color, int group = CarrierPiece.Body, Vector3 euler = default) =>
        new(name, shape, size, pos, color, group) { Euler = euler };

    /// <summary>
    /// Lifts the wheel's centre by half its diameter so that its lowest point touches y = 0: a
    /// diameter of 0.95 puts the centre at 0.475. Callers therefore give no height, and wheels of
    /// different sizes still share the same ground.
    /// </summary>
    private static CarrierWheel W(float x, float z, float d, float w = 0.22f) => new(V(x, d * 0.5f, z), d, w);

    /// <summary>
    /// Mirrors one wheel across both axes, front pair first, so x and z are half distances:
    /// Four(0.66f, 0.8f, 0.62f) sets the wheels 1.32 apart across and 1.6 apart lengthwise. The
    /// layout is centred on the origin; a carrier that needs uneven axles must list its wheels with
    /// W instead.
    /// </summary>
    private static CarrierWheel[] Four(float x, float z, float d, float w = 0.22f) =>
        [W(-x, z, d, w), W(x, z, d, w), W(-x, -z, d, w), W(x, -z, d, w)];

    /// <summary>Builders of every design, by carrier name, in catalogue order.</summary>
    private static readonly (string Name, Func<CarrierDesign> Make)[] Table =
    [
        (CarrierNames.Bicycle, Bicycle),
        (CarrierNames.Car_01, Car01),
        (CarrierNames.Car_02, Car02),
        (CarrierNames.Motorbike, Motorbike),
        (CarrierNames.Dinosaur, Dinosaur),
        (CarrierNames.Pumpkin, Pumpkin),
        (CarrierNames.SiegeHammer, SiegeHammer),
        (CarrierNames.Rocket, Rocket),
        (CarrierNames.Duck, Duck),
        (CarrierNames.Tank, Tank),
        (CarrierNames.Snail, Snail),
        (CarrierNames.Teapot, Teapot),
        (CarrierNames.Whale, Whale),
    ];

    /// <summary>
    /// Must stay below Table: static initialisers run from top to bottom, and above it this would
    /// read a null array. The order is that of the rows, which differs from
    /// CarrierNames.InLevelOrder near the end, so an index into one list does not fit the other.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, row => row.Name);

    /// <summary>A fresh design for <paramref name="name"/>, or null for a name the table does not hold.</summary>
    public static CarrierDesign? Design(string name)
    {
        // Compares exactly, case included, and stops at the first match, so a second row with the
        // same name would never be reached here, though Designs would still build it. Only the
        // matching builder runs, and it runs anew on each call.
        foreach (var row in Table)
            if (string.Equals(row.Name, name, StringComparison.Ordinal)) return row.Make();
        // An unknown or null name matches no row and ends here without an exception, so the caller
        // has to check the result.
        return null;
    }

    /// <summary>Fresh designs of every row (each game builds its own, so no mesh is shared between games).</summary>
    public static List<CarrierDesign> Designs()
    {
        // The list has one entry per row, in table order, so the capacity is exact and it never
        // has to grow.
        var list = new List<CarrierDesign>(Table.Length);
        foreach (var row in Table) list.Add(row.Make());
        return list;
    }

    /// <summary>
    /// Each builder repeats its name from the table inside the design it returns. The two must
    /// agree, or a design looked up under one name would carry another.
    /// </summary>
    private static CarrierDesign Bicycle()
    {
        var frame = C(40, 150, 240);
        // The vector after the name is written by hand, not worked out from the parts, so look at
        // it again when parts move or grow. The fork's 15-degree tilt brings its top to about z =
        // 0.72, right under the handlebar. Both wheels sit on the centre line, which is why Four
        // is not used.
        return new(CarrierNames.Bicycle, V(0.8f, 1.5f, 2.2f), Tyre, Yellow,
        [
            P("Frame", Box, V(0.14f, 0.14f, 1.1f), V(0f, 0.75f, 0f), frame, euler: V(-18f, 0f, 0f)),
            P("SeatPost", Box, V(0.12f, 0.6f, 0.12f), V(0f, 0.95f, -0.35f), frame),
            P("Fork", Box, V(0.12f, 0.75f, 0.12f), V(0f, 0.85f, 0.62f), frame, euler: V(15f, 0f, 0f)),
            P("Seat", Box, V(0.3f, 0.1f, 0.42f), V(0f, 1.28f, -0.38f), C(120, 70, 50), 0),
            P("Bell", Sphere, V(0.14f, 0.14f, 0.14f), V(0.22f, 1.3f, 0.7f), Yellow, 0),
            P("Handlebar", Box, V(0.8f, 0.09f, 0.09f), V(0f, 1.25f, 0.72f), Steel, 1),
            P("Basket", Box, V(0.5f, 0.32f, 0.36f), V(0f, 1.08f, 0.98f), C(255, 150, 60), 1),
            P("Mudguard", Box, V(0.2f, 0.06f, 0.6f), V(0f, 1.0f, -0.72f), C(255, 90, 120), 2),
            P("Pedals", Box, V(0.55f, 0.1f, 0.16f), V(0f, 0.45f, 0f), Black, 2),
        ],
        [W(0f, 0.7f, 0.95f, 0.12f), W(0f, -0.7f, 0.95f, 0.12f)]);
    }

    /// <summary>
    /// Flat markings must stand slightly proud of the surface they decorate or the two would
    /// flicker or hide each other. The body's top is at 0.8 and the stripe reaches 0.83; the side
    /// windows are 1.23 wide on a 1.2 cabin. The windows share group 2 with the cabin so that they
    /// leave together and are not left hanging.
    /// </summary>
    private static CarrierDesign Car01()
    {
        var paint = C(240, 76, 70);
        return new(CarrierNames.Car_01, V(1.5f, 1.35f, 2.5f), Tyre, Steel,
        [
            P("Body", Box, V(1.4f, 0.5f, 2.4f), V(0f, 0.55f, 0f), paint),
            P("Cabin", Box, V(1.2f, 0.5f, 1.25f), V(0f, 1.05f, -0.15f), paint, 2),
            P("Windscreen", Box, V(1.1f, 0.4f, 0.08f), V(0f, 1.05f, 0.5f), Glass, 1, V(-20f, 0f, 0f)),
            P("BumperFront", Box, V(1.46f, 0.2f, 0.18f), V(0f, 0.4f, 1.24f), White, 0),
            P("BumperBack", Box, V(1.46f, 0.2f, 0.18f), V(0f, 0.4f, -1.24f), White, 0),
            P("LampLeft", Sphere, V(0.22f, 0.18f, 0.12f), V(-0.45f, 0.65f, 1.2f), Yellow, 1),
            P("LampRight", Sphere, V(0.22f, 0.18f, 0.12f), V(0.45f, 0.65f, 1.2f), Yellow, 1),
            P("Spoiler", Box, V(1.3f, 0.08f, 0.3f), V(0f, 1.0f, -1.15f), Black, 0),
            P("RoofLight", Cylinder, V(0.3f, 0.15f, 0.3f), V(0f, 1.37f, -0.15f), C(80, 160, 255), 2),
            // Livery: a racing stripe nose to tail, and windows all round the cabin.
            P("Stripe", Box, V(0.34f, 0.04f, 2.42f), V(0f, 0.81f, 0f), White),
            P("SideWindows", Box, V(1.23f, 0.26f, 0.8f), V(0f, 1.1f, -0.2f), Glass, 2),
        ],
        Four(0.66f, 0.8f, 0.62f));
    }

    private static CarrierDesign Car02()
    {
        // A pickup: tall cab in front, low open bed behind.
        var paint = C(70, 196, 110);
        // The window and bed sides go in group 1, before the cab in group 2, while the side
        // windows leave with the cab. The band is 1.53 wide on a 1.5 chassis, so one box shows on
        // both flanks. It belongs to the body, as the chassis does.
        return new(CarrierNames.Car_02, V(1.6f, 1.55f, 2.7f), Tyre, Yellow,
        [
            P("Chassis", Box, V(1.5f, 0.45f, 2.6f), V(0f, 0.6f, 0f), paint),
            P("Cab", Box, V(1.4f, 0.7f, 1.0f), V(0f, 1.15f, 0.6f), paint, 2),
            P("Window", Box, V(1.3f, 0.36f, 0.06f), V(0f, 1.25f, 1.11f), Glass, 1),
            P("BedLeft", Box, V(0.1f, 0.35f, 1.2f), V(-0.7f, 1.0f, -0.65f), C(40, 140, 80), 1),
            P("BedRight", Box, V(0.1f, 0.35f, 1.2f), V(0.7f, 1.0f, -0.65f), C(40, 140, 80), 1),
            P("Tailgate", Box, V(1.5f, 0.35f, 0.1f), V(0f, 1.0f, -1.26f), C(40, 140, 80), 0),
            P("Crate", Box, V(0.6f, 0.45f, 0.6f), V(0f, 1.05f, -0.6f), Wood, 0),
            P("Lightbar", Box, V(1.0f, 0.12f, 0.16f), V(0f, 1.57f, 0.6f), Yellow, 0),
            P("Grille", Box, V(1.2f, 0.3f, 0.08f), V(0f, 0.65f, 1.32f), Steel, 2),
            // Livery: a white band along the flanks, and the cab's side windows.
            P("Band", Box, V(1.53f, 0.1f, 2.4f), V(0f, 0.66f, 0f), White),
            P("SideWindows", Box, V(1.43f, 0.3f, 0.6f), V(0f, 1.25f, 0.65f), Glass, 2),
        ],
        Four(0.72f, 0.85f, 0.75f, 0.26f));
    }

    private static CarrierDesign Motorbike()
    {
        var paint = C(255, 150, 40);
        // One cylinder makes both roundels: turned 90 degrees about Z it lies across the tank, and
        // its length of 0.54 against the tank's width of 0.5 leaves 0.02 showing on each side.
        // Widen the tank and the roundels sink into it. Paint is given outright because the first
        // part listed is black, not the bike's orange.
        return new(CarrierNames.Motorbike, V(0.9f, 1.45f, 2.3f), Tyre, Steel,
        [
            P("Frame", Box, V(0.3f, 0.35f, 1.3f), V(0f, 0.7f, 0f), Black),
            P("Tank", Sphere, V(0.5f, 0.4f, 0.75f), V(0f, 1.0f, 0.2f), paint),
            P("Seat", Box, V(0.38f, 0.14f, 0.65f), V(0f, 1.0f, -0.45f), C(90, 60, 50), 0),
            P("Fairing", Cone, V(0.55f, 0.5f, 0.5f), V(0f, 1.05f, 0.75f), paint, 1, V(80f, 0f, 0f)),
            P("Headlight", Sphere, V(0.2f, 0.2f, 0.12f), V(0f, 1.0f, 1.02f), Yellow, 0),
            P("Handlebar", Box, V(0.85f, 0.08f, 0.08f), V(0f, 1.3f, 0.6f), Steel, 1),
            P("Exhaust", Cylinder, V(0.14f, 0.8f, 0.14f), V(0.3f, 0.5f, -0.55f), Steel, 0, V(80f, 0f, 0f)),
            P("TailFin", Box, V(0.08f, 0.35f, 0.3f), V(0f, 1.2f, -0.85f), paint, 1),
            // Livery: a white roundel on each side of the tank.
            P("Roundels", Cylinder, V(0.3f, 0.54f, 0.3f), V(0f, 1.0f, 0.2f), White, 1, V(0f, 0f, 90f)),
        ],
        [W(0f, 0.78f, 0.82f, 0.2f), W(0f, -0.78f, 0.82f, 0.2f)])
        { Paint = paint };
    }

    /// <summary>
    /// Neck and head share group 2 so the head never floats without its neck; the eyes leave
    /// earlier, in group 1. The neck's 35-degree tilt carries its top forward to about z = 0.98,
    /// inside the head.
    /// </summary>
    private static CarrierDesign Dinosaur()
    {
        var skin = C(120, 210, 80);
        var belly = C(230, 240, 150);
        return new(CarrierNames.Dinosaur, V(1.3f, 2.0f, 2.8f), C(70, 120, 50), belly,
        [
            P("Torso", Sphere, V(1.2f, 1.0f, 1.7f), V(0f, 0.9f, 0f), skin),
            P("Neck", Cylinder, V(0.4f, 0.8f, 0.4f), V(0f, 1.45f, 0.75f), skin, 2, V(35f, 0f, 0f)),
            P("Head", Sphere, V(0.55f, 0.5f, 0.8f), V(0f, 1.85f, 1.05f), skin, 2),
            P("Tail", Cone, V(0.5f, 1.2f, 0.5f), V(0f, 0.95f, -1.2f), skin, 1, V(-95f, 0f, 0f)),
            P("Belly", Sphere, V(0.9f, 0.6f, 1.2f), V(0f, 0.65f, 0.1f), belly),
            P("Spike1", Cone, V(0.25f, 0.35f, 0.25f), V(0f, 1.5f, 0.35f), C(255, 120, 60), 0),
            P("Spike2", Cone, V(0.3f, 0.4f, 0.3f), V(0f, 1.55f, -0.1f), C(255, 120, 60), 0),
            P("Spike3", Cone, V(0.25f, 0.35f, 0.25f), V(0f, 1.45f, -0.55f), C(255, 120, 60), 0),
            P("EyeLeft", Sphere, V(0.12f, 0.12f, 0.12f), V(-0.22f, 1.95f, 1.3f), Black, 1),
            P("EyeRight", Sphere, V(0.12f, 0.12f, 0.12f), V(0.22f, 1.95f, 1.3f), Black, 1),
        ],
        Four(0.5f, 0.6f, 0.45f, 0.28f));
    }

    /// <summary>
    /// The rib is narrower than the gourd but 0.05 taller and 0.1 deeper, so it breaks through only
    /// along the middle and reads as a raised segment. Nothing here is in group 2: a design may
    /// leave a group empty.
    /// </summary>
    private static CarrierDesign Pumpkin()
    {
        var orange = C(255, 130, 30);
        return new(CarrierNames.Pumpkin, V(1.6f, 1.7f, 1.8f), Tyre, C(120, 200, 60),
        [
            P("Gourd", Sphere, V(1.6f, 1.2f, 1.6f), V(0f, 0.95f, 0f), orange),
            P("Rib", Sphere, V(1.1f, 1.25f, 1.7f), V(0f, 0.95f, 0f), C(240, 110, 20)),
            P("Stem", Cylinder, V(0.2f, 0.35f, 0.2f), V(0f, 1.7f, 0f), C(110, 80, 40), 1),
            P("Leaf", Box, V(0.5f, 0.05f, 0.3f), V(0.25f, 1.6f, 0.1f), C(90, 190, 70), 0, V(0f, 30f, -20f)),
            P("EyeLeft", Cone, V(0.3f, 0.25f, 0.1f), V(-0.35f, 1.15f, 0.76f), Black, 0, V(90f, 0f, 0f)),
            P("EyeRight", Cone, V(0.3f, 0.25f, 0.1f), V(0.35f, 1.15f, 0.76f), Black, 0, V(90f, 0f, 0f)),
            P("Mouth", Box, V(0.7f, 0.14f, 0.1f), V(0f, 0.75f, 0.78f), Black, 1),
            P("Hat", Cone, V(0.6f, 0.7f, 0.6f), V(-0.25f, 1.95f, -0.2f), C(130, 70, 200), 1, V(0f, 0f, 15f)),
        ],
        Four(0.72f, 0.55f, 0.5f));
    }

    /// <summary>
    /// The posts are body parts and stay, while the beam across them and the arm go together in
    /// group 2. The hammer head goes before them, in group 1, so it never hangs without the arm.
    /// The arm's -12 degrees raises its front end to about 1.97, within the head.
    /// </summary>
    private static CarrierDesign SiegeHammer()
    {
        return new(CarrierNames.SiegeHammer, V(1.6f, 2.1f, 2.6f), C(110, 70, 40), Steel,
        [
            P("Deck", Box, V(1.5f, 0.25f, 2.4f), V(0f, 0.55f, 0f), Wood),
            P("PostLeft", Box, V(0.15f, 1.1f, 0.15f), V(-0.55f, 1.2f, -0.2f), C(150, 100, 55)),
            P("PostRight", Box, V(0.15f, 1.1f, 0.15f), V(0.55f, 1.2f, -0.2f), C(150, 100, 55)),
            P("Beam", Box, V(1.3f, 0.15f, 0.15f), V(0f, 1.75f, -0.2f), C(150, 100, 55), 2),
            P("Arm", Box, V(0.12f, 0.12f, 1.6f), V(0f, 1.8f, 0.45f), C(150, 100, 55), 2, V(-12f, 0f, 0f)),
            P("HammerHead", Box, V(0.7f, 0.45f, 0.45f), V(0f, 1.9f, 1.2f), C(120, 130, 150), 1),
            P("Banner", Box, V(0.05f, 0.5f, 0.4f), V(-0.6f, 1.55f, -1.0f), C(230, 50, 60), 0),
            P("Barrel", Cylinder, V(0.45f, 0.5f, 0.45f), V(0.3f, 0.92f, -0.85f), C(140, 90, 45), 0),
            P("Rock", Sphere, V(0.35f, 0.3f, 0.35f), V(-0.3f, 0.82f, -0.7f), C(150, 150, 150), 1),
        ],
        Four(0.8f, 0.85f, 0.7f, 0.2f));
    }

    /// <summary>
    /// Parts meet end to end along Z. The hull is a cylinder 2.0 long laid flat around z = -0.1, so
    /// it runs from -1.1 to 0.9; the nose, 0.7 long around 1.25, starts at 0.9, and the flame,
    /// turned the other way, starts at -1.1. Changing one length means moving its neighbours.
    /// </summary>
    private static CarrierDesign Rocket()
    {
        var hull = White;
        var red = C(240, 60, 70);
        return new(CarrierNames.Rocket, V(1.3f, 1.4f, 2.9f), Tyre, red,
        [
            P("Hull", Cylinder, V(0.95f, 2.0f, 0.95f), V(0f, 0.85f, -0.1f), hull, euler: V(90f, 0f, 0f)),
            P("Nose", Cone, V(0.95f, 0.7f, 0.95f), V(0f, 0.85f, 1.25f), red, 2, V(90f, 0f, 0f)),
            P("Window", Sphere, V(0.4f, 0.4f, 0.2f), V(0f, 1.25f, 0.5f), Glass, 1),
            P("FinLeft", Box, V(0.5f, 0.08f, 0.5f), V(-0.6f, 0.85f, -0.9f), red, 0),
            P("FinRight", Box, V(0.5f, 0.08f, 0.5f), V(0.6f, 0.85f, -0.9f), red, 0),
            P("FinTop", Box, V(0.08f, 0.5f, 0.5f), V(0f, 1.45f, -0.9f), red, 1),
            P("Flame", Cone, V(0.6f, 0.6f, 0.6f), V(0f, 0.85f, -1.4f), C(255, 190, 40), 0, V(-90f, 0f, 0f)),
        ],
        Four(0.5f, 0.75f, 0.45f))
        { Paint = red };
    }

    /// <summary>
    /// Sizes apply before the turn: the beak's 0.4 height becomes its length once tipped 90
    /// degrees, and its 0.2 depth becomes its thickness, which gives a flat bill. Beak and eyes
    /// fall before the head that carries them.
    /// </summary>
    private static CarrierDesign Duck()
    {
        var yellow = C(255, 222, 50);
        var orange = C(255, 140, 30);
        return new(CarrierNames.Duck, V(1.3f, 1.9f, 2.2f), C(60, 110, 200), orange,
        [
            P("Body", Sphere, V(1.25f, 0.95f, 1.7f), V(0f, 0.85f, -0.1f), yellow),
            P("Head", Sphere, V(0.7f, 0.7f, 0.7f), V(0f, 1.55f, 0.55f), yellow, 2),
            P("Beak", Cone, V(0.35f, 0.4f, 0.2f), V(0f, 1.5f, 1.05f), orange, 1, V(90f, 0f, 0f)),
            P("WingLeft", Sphere, V(0.2f, 0.5f, 0.9f), V(-0.62f, 0.95f, -0.15f), C(245, 200, 40), 0),
            P("WingRight", Sphere, V(0.2f, 0.5f, 0.9f), V(0.62f, 0.95f, -0.15f), C(245, 200, 40), 0),
            P("Tail", Cone, V(0.4f, 0.45f, 0.3f), V(0f, 1.2f, -1.0f), yellow, 1, V(-60f, 0f, 0f)),
            P("EyeLeft", Sphere, V(0.1f, 0.12f, 0.1f), V(-0.2f, 1.68f, 0.85f), Black, 0),
            P("EyeRight", Sphere, V(0.1f, 0.12f, 0.1f), V(0.2f, 1.68f, 0.85f), Black, 0),
        ],
        Four(0.45f, 0.55f, 0.42f));
    }

    /// <summary>
    /// The tracks are plain boxes with the wheels buried in them. At 0.32 wide against 0.3, the
    /// wheels show by 0.01 on each face, and they reach 0.05 below the tracks to touch the ground.
    /// The star is a thin square turned 45 degrees into a diamond, set on the turret's +X side at
    /// 0.45.
    /// </summary>
    private static CarrierDesign Tank()
    {
        var olive = C(110, 150, 70);
        return new(CarrierNames.Tank, V(1.7f, 1.35f, 2.6f), Black, Steel,
        [
            P("Hull", Box, V(1.3f, 0.45f, 2.3f), V(0f, 0.55f, 0f), olive),
            P("TrackLeft", Box, V(0.3f, 0.5f, 2.5f), V(-0.72f, 0.3f, 0f), C(70, 70, 70)),
            P("TrackRight", Box, V(0.3f, 0.5f, 2.5f), V(0.72f, 0.3f, 0f), C(70, 70, 70)),
            P("Turret", Box, V(0.9f, 0.4f, 1.0f), V(0f, 0.98f, -0.15f), C(130, 170, 80), 2),
            P("Barrel", Cylinder, V(0.16f, 1.3f, 0.16f), V(0f, 1.0f, 0.9f), C(90, 110, 60), 2, V(90f, 0f, 0f)),
            P("Hatch", Cylinder, V(0.4f, 0.12f, 0.4f), V(0f, 1.24f, -0.3f), C(90, 120, 60), 1),
            P("Antenna", Box, V(0.04f, 0.7f, 0.04f), V(0.35f, 1.5f, -0.5f), Steel, 0),
            P("Star", Box, V(0.02f, 0.25f, 0.25f), V(0.46f, 0.98f, -0.15f), White, 0, V(45f, 0f, 0f)),
            P("Crate", Box, V(0.5f, 0.25f, 0.35f), V(0f, 0.9f, -1.0f), Wood, 1),
        ],
        Four(0.72f, 0.8f, 0.4f, 0.32f));
    }

    /// <summary>
    /// The swirl is one flattened sphere, 0.85 wide through a 0.8 shell, so it shows on both
    /// flanks. It can fall while the shell, a body part, stays. Paint takes the shell's pink, since
    /// the first part listed is the green foot.
    /// </summary>
    private static CarrierDesign Snail()
    {
        var shell = C(240, 110, 190);
        var skin = C(170, 230, 120);
        return new(CarrierNames.Snail, V(1.2f, 1.7f, 2.4f), C(120, 80, 160), Yellow,
        [
            P("Foot", Box, V(0.8f, 0.35f, 2.2f), V(0f, 0.45f, 0f), skin),
            P("Shell", Sphere, V(0.8f, 1.2f, 1.2f), V(0f, 1.05f, -0.3f), shell),
            P("Swirl", Sphere, V(0.85f, 0.6f, 0.6f), V(0f, 1.15f, -0.3f), C(255, 170, 220), 1),
            P("Head", Sphere, V(0.55f, 0.55f, 0.55f), V(0f, 0.8f, 0.95f), skin, 2),
            P("StalkLeft", Cylinder, V(0.08f, 0.55f, 0.08f), V(-0.15f, 1.25f, 1.05f), skin, 0, V(15f, 0f, -15f)),
            P("StalkRight", Cylinder, V(0.08f, 0.55f, 0.08f), V(0.15f, 1.25f, 1.05f), skin, 0, V(15f, 0f, 15f)),
            P("EyeLeft", Sphere, V(0.14f, 0.14f, 0.14f), V(-0.23f, 1.52f, 1.12f), Black, 0),
            P("EyeRight", Sphere, V(0.14f, 0.14f, 0.14f), V(0.23f, 1.52f, 1.12f), Black, 0),
        ],
        Four(0.48f, 0.75f, 0.38f))
        { Paint = shell };
    }

    /// <summary>
    /// The band's 1.32 diameter just clears the 1.3 pot, so it shows as a thin ring; a larger pot
    /// would swallow it. The knob is in group 0 and the lid in group 2, so the knob is gone before
    /// its support.
    /// </summary>
    private static CarrierDesign Teapot()
    {
        var china = C(90, 200, 230);
        return new(CarrierNames.Teapot, V(1.4f, 1.8f, 2.4f), Tyre, White,
        [
            P("Pot", Sphere, V(1.3f, 1.1f, 1.3f), V(0f, 0.95f, 0f), china),
            P("Band", Cylinder, V(1.32f, 0.15f, 1.32f), V(0f, 0.9f, 0f), White),
            P("Spout", Cylinder, V(0.2f, 0.9f, 0.2f), V(0f, 1.15f, 0.85f), china, 1, V(50f, 0f, 0f)),
            P("Handle", Box, V(0.14f, 0.6f, 0.3f), V(0f, 1.05f, -0.78f), china, 1),
            P("Lid", Cylinder, V(0.7f, 0.14f, 0.7f), V(0f, 1.52f, 0f), White, 2),
            P("Knob", Sphere, V(0.2f, 0.2f, 0.2f), V(0f, 1.68f, 0f), C(255, 120, 150), 0),
            P("Flower", Sphere, V(0.25f, 0.25f, 0.06f), V(0.45f, 1.05f, 0.5f), C(255, 120, 150), 0, V(0f, 40f, 0f)),
        ],
        Four(0.55f, 0.62f, 0.42f));
    }

    /// <summary>
    /// The spout is a cone turned 180 degrees, point down, so that it widens upwards like spray. It
    /// falls first with the eyes, then the fins, and the tail last.
    /// </summary>
    private static CarrierDesign Whale()
    {
        var blue = C(70, 130, 230);
        return new(CarrierNames.Whale, V(1.5f, 1.8f, 3.0f), C(40, 60, 120), White,
        [
            P("Body", Sphere, V(1.4f, 1.2f, 2.4f), V(0f, 0.95f, 0.1f), blue),
            P("Belly", Sphere, V(1.1f, 0.7f, 2.0f), V(0f, 0.7f, 0.2f), C(220, 235, 255)),
            P("Tail", Box, V(1.1f, 0.1f, 0.45f), V(0f, 1.25f, -1.3f), blue, 2, V(-20f, 0f, 0f)),
            P("FinLeft", Box, V(0.6f, 0.08f, 0.3f), V(-0.8f, 0.75f, 0.4f), blue, 1, V(0f, 0f, -25f)),
            P("FinRight", Box, V(0.6f, 0.08f, 0.3f), V(0.8f, 0.75f, 0.4f), blue, 1, V(0f, 0f, 25f)),
            P("Spout", Cone, V(0.35f, 0.5f, 0.35f), V(0f, 1.75f, 0.4f), C(160, 220, 255), 0, V(180f, 0f, 0f)),
            P("EyeLeft", Sphere, V(0.14f, 0.14f, 0.14f), V(-0.6f, 1.05f, 0.85f), Black, 0),
            P("EyeRight", Sphere, V(0.14f, 0.14f, 0.14f), V(0.6f, 1.05f, 0.85f), Black, 0),
        ],
        Four(0.5f, 0.8f, 0.4f));
    }
}
