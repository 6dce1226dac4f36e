using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>
/// The looks of the game's particle effects: the smoke a new carrier grows out of, the sparks and
/// dust of a hit, the confetti of a win, and the small pictures they are drawn with. The pictures
/// are painted once per process and shared; each setup only fills in an effect it is given.
/// </summary>
public static class EffectsContent
{
    /// <summary>Shader names the host reads: alpha-blended puffs, or light added on top (sparks, flashes).</summary>
    public const string AlphaShader = "Particles/Alpha";
    public const string AdditiveShader = "Particles/Additive";

    public const string SparkFlashName = "Flash";
    public const string SparkDustName = "Dust";

    /// <summary>Turns a cone, which flies along the object's +Z, to fly up.</summary>
    public static readonly Quaternion PointUp = MathUtil.FromEuler(new Vector3(-90f, 0f, 0f));

    private static readonly Lazy<Texture> PuffLazy = new(PaintPuff);
    private static readonly Lazy<Texture> ConfettiLazy = new(PaintConfetti);

    /// <summary>A cauliflower of soft blobs, lit from above: reads as a billow rather than a dot.</summary>
    public static Texture Puff => PuffLazy.Value;

    /// <summary>A white paper strip with rounded ends; tinted per particle.</summary>
    public static Texture Confetti => ConfettiLazy.Value;

    /// <summary>Red to violet, for confetti picked at random along it.</summary>
    public static Gradient Rainbow() => new(
        [
            new GradientColorKey(Color.FromBytes(255, 72, 72), 0f),
            new GradientColorKey(Color.FromBytes(255, 160, 40), 0.2f),
            new GradientColorKey(Color.FromBytes(255, 228, 60), 0.4f),
            new GradientColorKey(Color.FromBytes(70, 210, 100), 0.6f),
            new GradientColorKey(Color.FromBytes(60, 150, 255), 0.8f),
            new GradientColorKey(Color.FromBytes(180, 90, 255), 1f),
        ],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);

    /// <summary>An effect that plays only when asked, once: one burst at its start, no steady stream.</summary>
    private static void OneShot(ParticleEffect fx, float duration, int burst, int max)
    {
        fx.PlayOnAwake = false;
        fx.Loop = false;
        fx.Duration = duration;
        fx.EmissionRate = 0f;
        fx.Bursts.Clear();
        fx.Bursts.Add(new ParticleBurst(0f, burst));
        fx.MaxParticles = max;
    }

    /// <summary>
    /// The puff a carrier grows out of: a few dozen grey-white billows that burst out, slow, swell
    /// and fade within about 0.8 s, covering the carrier while it grows (0.65 s).
    /// </summary>
    public static void SetUpSmoke(ParticleEffect smoke)
    {
        OneShot(smoke, duration: 0.25f, burst: 26, max: 48);
        smoke.Bursts.Add(new ParticleBurst(0.12f, 12));
        // A wide cone pointing up: the puffs roll out over the track and up, none sink into it.
        smoke.Shape = ParticleShape.Cone;
        smoke.ConeAngle = 80f;
        smoke.ShapeRadius = 0.7f;
        smoke.StartSpeed = new FloatRange(1.5f, 3.5f);
        smoke.Drag = 3.5f;
        smoke.StartLifetime = new FloatRange(0.45f, 0.6f);
        smoke.StartSize = new FloatRange(1.1f, 1.7f);
        smoke.SizeAtBirth = 0.45f;
        smoke.SizeAtDeath = 1.6f;
        smoke.StartRotation = new FloatRange(0f, 360f);
        smoke.AngularSpeed = new FloatRange(-60f, 60f);
        smoke.GravityModifier = -0.08f;
        smoke.StartColorRandom = Gradient.TwoColor(Color.White, new Color(0.78f, 0.79f, 0.84f));
        smoke.ColorOverLifetime = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.9f, 0.9f, 0.93f), 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.95f, 0.08f), new GradientAlphaKey(0.75f, 0.55f), new GradientAlphaKey(0f, 1f)]);
        smoke.Transform.LocalRotation = PointUp;
        smoke.RenderMode = ParticleRenderMode.Billboard;
        smoke.Material = new Material(AlphaShader, "SmokePuff") { Transparent = true, MainTexture = Puff };
    }

    /// <summary>
    /// A hit: hot sparks streaking out fast, cooling, shrinking and dropping; a flash at the point
    /// of contact; a few dust puffs. Everything is over within <paramref name="spark"/>'s duration,
    /// since the spark's object is switched off when that ends.
    /// </summary>
    public static void SetUpSpark(ParticleEffect spark)
    {
        OneShot(spark, duration: 0.45f, burst: 28, max: 40);
        spark.Shape = ParticleShape.Sphere;
        spark.ShapeRadius = 0.1f;
        spark.StartSpeed = new FloatRange(6f, 11f);
        spark.Drag = 2f;
        spark.GravityModifier = 1.6f;
        spark.StartLifetime = new FloatRange(0.2f, 0.4f);
        spark.StartSize = new FloatRange(0.1f, 0.16f);
        spark.SizeAtDeath = 0.35f;
        spark.ColorOverLifetime = new Gradient(
            [
                new GradientColorKey(Color.FromBytes(255, 240, 170), 0f),
                new GradientColorKey(Color.FromBytes(255, 170, 40), 0.3f),
                new GradientColorKey(Color.FromBytes(255, 80, 10), 1f),
            ],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        spark.RenderMode = ParticleRenderMode.Stretched;
        spark.StretchFactor = 0.06f;
        spark.Material = new Material(AdditiveShader, "Spark") { Transparent = true };

        var flash = spark.GameObject.CreateChild(SparkFlashName).AddComponent<ParticleEffect>();
        OneShot(flash, duration: 0.1f, burst: 2, max: 4);
        flash.Shape = ParticleShape.Sphere;
        flash.ShapeRadius = 0f;
        flash.StartSpeed = 0f;
        flash.StartLifetime = new FloatRange(0.1f, 0.14f);
        flash.StartSize = new FloatRange(1.6f, 2.1f);
        flash.SizeAtBirth = 0.6f;
        flash.SizeAtDeath = 1.3f;
        flash.ColorOverLifetime = Gradient.TwoColor(new Color(1f, 0.95f, 0.75f, 0.9f), new Color(1f, 0.6f, 0.2f, 0f));
        flash.Material = new Material(AdditiveShader, "SparkFlash") { Transparent = true };

        var dust = spark.GameObject.CreateChild(SparkDustName).AddComponent<ParticleEffect>();
        OneShot(dust, duration: 0.1f, burst: 6, max: 8);
        dust.Shape = ParticleShape.Sphere;
        dust.ShapeRadius = 0.2f;
        dust.StartSpeed = new FloatRange(0.8f, 1.8f);
        dust.Drag = 3f;
        dust.GravityModifier = -0.05f;
        dust.StartLifetime = new FloatRange(0.32f, 0.42f);
        dust.StartSize = new FloatRange(0.6f, 0.9f);
        dust.SizeAtBirth = 0.6f;
        dust.SizeAtDeath = 1.5f;
        dust.StartRotation = new FloatRange(0f, 360f);
        dust.AngularSpeed = new FloatRange(-90f, 90f);
        dust.ColorOverLifetime = new Gradient(
            [new GradientColorKey(new Color(0.80f, 0.76f, 0.70f), 0f), new GradientColorKey(new Color(0.70f, 0.68f, 0.66f), 1f)],
            [new GradientAlphaKey(0.75f, 0f), new GradientAlphaKey(0.5f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        dust.Material = new Material(AlphaShader, "SparkDust") { Transparent = true, MainTexture = Puff };
    }

    /// <summary>
    /// A win: rainbow confetti thrown up in a fountain, then tumbling down slowly (drag holds the
    /// fall to about 2 m/s), still in the air for a couple of seconds after the win panel opens.
    /// The object's up is the fountain's axis.
    /// </summary>
    public static void SetUpConfetti(ParticleEffect fx)
    {
        fx.PlayOnAwake = false;
        fx.Loop = false;
        fx.Duration = 0.9f;
        fx.EmissionRate = 24f;
        fx.Bursts.Clear();
        fx.Bursts.Add(new ParticleBurst(0f, 40));
        fx.MaxParticles = 72;
        // A wide, low fountain: the closing camera frames the carrier high in the view, under the
        // banner and timer, so the confetti spreads out sideways more than it climbs.
        fx.Shape = ParticleShape.Cone;
        fx.ConeAngle = 60f;
        fx.ShapeRadius = 0.5f;
        fx.StartSpeed = new FloatRange(3.5f, 5.5f);
        fx.Drag = 1.9f;
        fx.GravityModifier = 0.38f;
        fx.StartLifetime = new FloatRange(2.4f, 3.2f);
        fx.StartSize = new FloatRange(0.28f, 0.4f);
        fx.StartRotation = new FloatRange(0f, 360f);
        fx.AngularSpeed = new FloatRange(-300f, 300f);
        fx.StartColorRandom = Rainbow();
        fx.ColorOverLifetime = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.8f), new GradientAlphaKey(0f, 1f)]);
        fx.RenderMode = ParticleRenderMode.Flutter;
        fx.FlutterRate = 2.2f;
        fx.Material = new Material(AlphaShader, "Confetti") { Transparent = true, MainTexture = Confetti };
        fx.Transform.LocalRotation = PointUp;
    }

    /// <summary>
    /// The dust the wheels raise on the road: small pale puffs that rise a little, swell and thin
    /// out within about half a second. Emitted by distance driven, not by time.
    /// </summary>
    public static void SetUpWheelDust(ParticleEffect dust, float width)
    {
        dust.PlayOnAwake = false;
        dust.Loop = false;
        dust.EmissionRate = 0f;
        dust.Bursts.Clear();
        dust.MaxParticles = 24;
        dust.Shape = ParticleShape.Sphere;
        dust.ShapeRadius = MathF.Max(0.15f, width * 0.4f);
        dust.StartSpeed = new FloatRange(0.3f, 0.9f);
        dust.Drag = 3f;
        dust.GravityModifier = -0.04f;
        dust.StartLifetime = new FloatRange(0.4f, 0.6f);
        dust.StartSize = new FloatRange(0.3f, 0.5f);
        dust.SizeAtBirth = 0.5f;
        dust.SizeAtDeath = 1.8f;
        dust.StartRotation = new FloatRange(0f, 360f);
        dust.AngularSpeed = new FloatRange(-60f, 60f);
        dust.ColorOverLifetime = new Gradient(
            [new GradientColorKey(new Color(0.86f, 0.82f, 0.74f), 0f), new GradientColorKey(new Color(0.78f, 0.77f, 0.76f), 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.55f, 0.15f), new GradientAlphaKey(0f, 1f)]);
        dust.Material = new Material(AlphaShader, "WheelDust") { Transparent = true, MainTexture = Puff };
    }

    public const string SplashFoamName = "Foam";

    /// <summary>
    /// A carrier plunging into the lake: a crown of droplets thrown up and falling back, and a
    /// ring of foam that spreads and fades on the surface. The object's up is the splash's axis.
    /// </summary>
    public static void SetUpSplash(ParticleEffect splash)
    {
        OneShot(splash, duration: 0.15f, burst: 30, max: 40);
        splash.Shape = ParticleShape.Cone;
        splash.ConeAngle = 30f;
        splash.ShapeRadius = 0.6f;
        splash.StartSpeed = new FloatRange(3.5f, 6.5f);
        splash.Drag = 0.6f;
        splash.GravityModifier = 1.3f;
        splash.StartLifetime = new FloatRange(0.6f, 0.95f);
        splash.StartSize = new FloatRange(0.14f, 0.26f);
        splash.SizeAtDeath = 0.6f;
        splash.ColorOverLifetime = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.FromBytes(170, 215, 245), 1f)],
            [new GradientAlphaKey(0.95f, 0f), new GradientAlphaKey(0.8f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        splash.RenderMode = ParticleRenderMode.Stretched;
        splash.StretchFactor = 0.05f;
        splash.Material = new Material(AlphaShader, "Splash") { Transparent = true };
        splash.Transform.LocalRotation = PointUp;

        var foam = splash.GameObject.CreateChild(SplashFoamName).AddComponent<ParticleEffect>();
        OneShot(foam, duration: 0.1f, burst: 10, max: 12);
        foam.Shape = ParticleShape.Sphere;
        foam.ShapeRadius = 0.7f;
        foam.StartSpeed = new FloatRange(0.6f, 1.4f);
        foam.Drag = 2.5f;
        foam.StartLifetime = new FloatRange(0.7f, 1.0f);
        foam.StartSize = new FloatRange(0.8f, 1.2f);
        foam.SizeAtBirth = 0.5f;
        foam.SizeAtDeath = 1.8f;
        foam.StartRotation = new FloatRange(0f, 360f);
        foam.ColorOverLifetime = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.FromBytes(210, 235, 250), 1f)],
            [new GradientAlphaKey(0.85f, 0f), new GradientAlphaKey(0.6f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        foam.Material = new Material(AlphaShader, "Foam") { Transparent = true, MainTexture = Puff };
    }

    private static Texture Smooth(Texture texture)
    {
        texture.FilterMode = FilterMode.Bilinear;
        return texture;
    }

    private static Texture PaintPuff()
    {
        const int Size = 64;
        var c = new Canvas2D(Size, Size, new Color(1f, 1f, 1f, 0f));
        // Lower blobs a touch grey, upper ones white: the billow looks lit from above.
        SoftBlob(c, new Vector2(32f, 38f), 20f, new Color(0.86f, 0.87f, 0.9f));
        SoftBlob(c, new Vector2(20f, 34f), 14f, new Color(0.9f, 0.9f, 0.93f));
        SoftBlob(c, new Vector2(44f, 35f), 14f, new Color(0.9f, 0.9f, 0.93f));
        SoftBlob(c, new Vector2(26f, 23f), 14f, Color.White);
        SoftBlob(c, new Vector2(40f, 22f), 13f, Color.White);
        SoftBlob(c, new Vector2(33f, 29f), 12f, Color.White);
        return Smooth(c.ToTexture("SmokePuff"));
    }

    /// <summary>Rings of low alpha stacked inwards: a disc that fades out towards its rim.</summary>
    private static void SoftBlob(Canvas2D c, Vector2 centre, float radius, Color color)
    {
        const int Rings = 10;
        for (int i = 0; i < Rings; i++)
            c.FillCircle(centre, radius * (1f - i / (float)Rings), color.WithAlpha(0.16f));
    }

    private static Texture PaintConfetti()
    {
        const int Size = 32;
        var c = new Canvas2D(Size, Size, new Color(1f, 1f, 1f, 0f));
        c.FillRoundRect(new Vector2(3f, 9f), new Vector2(29f, 23f), 3f, Color.White);
        return Smooth(c.ToTexture("Confetti"));
    }
}
