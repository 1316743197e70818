/*
 * Paints the shop's pictures in memory and hands them out as sprites by name. A request looks in
 * one shared cache first; on a miss a drawing method lays shapes over one another on a Raster,
 * back to front, and ToSprite copies the result into a texture. Get splits a free-form name to
 * choose the drawing, while the icon, badge, ray and spark properties pass a fixed key and their
 * own drawing to Named. Later shapes cover earlier ones, so the order of calls inside a drawing
 * method is part of the picture.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The shop's pictures, drawn in code: coin piles that grow with the pack, phoenixes, chests of three
/// kinds, a dragon head in each head's accent colour, the two currency icons, the discount badges and the
/// rays behind a granted purchase. Each is made once, at first use, and shared; main thread.
/// </summary>
public static class ShopPictures
{
    /// <summary>Pixels across an offer picture; the card shows it at this size.</summary>
    public const int OFFER_SIZE = 128;

    /// <summary>
    /// DrawPhoenixIcon is laid out on a 48-pixel grid, so its scale factor is exactly 1 at this
    /// size.
    /// </summary>
    public const int ICON_SIZE = 48;
    public const int BADGE_SIZE = 64;
    public const int RAYS_SIZE = 256;

    /// <summary>
    /// Keys are case-sensitive. A null value is an answer too: Get has already found that the name
    /// has no picture.
    /// </summary>
    private static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);

    private static readonly Color Gold = Color.FromBytes(255, 200, 60);
    private static readonly Color GoldDark = Color.FromBytes(196, 128, 24);
    private static readonly Color GoldLight = Color.FromBytes(255, 236, 150);
    private static readonly Color Flame = Color.FromBytes(255, 120, 30);
    private static readonly Color FlameDeep = Color.FromBytes(220, 50, 30);
    private static readonly Color FlameLight = Color.FromBytes(255, 220, 90);
    private static readonly Color Wood = Color.FromBytes(150, 92, 48);
    private static readonly Color WoodDark = Color.FromBytes(96, 56, 28);
    private static readonly Color Silver = Color.FromBytes(200, 206, 220);
    private static readonly Color SilverDark = Color.FromBytes(120, 128, 146);
    private static readonly Color Outline = Color.FromBytes(30, 20, 14);

    /// <summary>The names the backend's offers use for their pictures.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "coins_1", "coins_2", "coins_3", "phoenix_1", "phoenix_2", "phoenix_3", "chest_free", "chest_silver", "chest_gold",
        "head_1", "head_2", "head_3", "head_4", "head_5", "head_6", "head_7",
    ];

    public static Sprite CoinIcon => Named("icon_coin", () => DrawCoinIcon(ICON_SIZE));

    public static Sprite PhoenixIcon => Named("icon_phoenix", () => DrawPhoenixIcon(ICON_SIZE));

    /// <summary>The badges for 20 %, 30 % and 50 %, in that order.</summary>
    public static Sprite?[] DiscountBadges =>
    [
        Named("discount_20", () => DrawBadge(BADGE_SIZE, "-20%", Color.FromBytes(60, 170, 90))),
        Named("discount_30", () => DrawBadge(BADGE_SIZE, "-30%", Color.FromBytes(235, 140, 30))),
        Named("discount_50", () => DrawBadge(BADGE_SIZE, "-50%", Color.FromBytes(220, 50, 60))),
    ];

    /// <summary>Soft golden rays, turned slowly behind a granted purchase.</summary>
    public static Sprite Rays => Named("rays", () => DrawRays(RAYS_SIZE));

    /// <summary>A small four-pointed sparkle for the celebration's sparks.</summary>
    public static Sprite Spark => Named("spark", () => DrawSpark(32));

    /// <summary>The picture of that name, or none when the shop has no such picture.</summary>
    public static Sprite? Get(string? name)
    {
        // The dictionary throws on a null key, so this test has to come before the lookup.
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // A hit may hold null, which spares an unknown name from being parsed again.
        if (Cache.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var canvas = Draw(name);
        var sprite = canvas?.ToSprite(name);
        // Stored even when null, so Draw runs at most once for a name that comes in through Get.
        Cache[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// Runs the drawing only when the cache has no sprite under the key, so callers share one
    /// instance and the result is not null.
    /// </summary>
    private static Sprite Named(string name, Func<Raster> draw)
    {
        // A present key is not enough: Get("icon_coin") called before CoinIcon stores null under
        // that key, and the null is replaced here by the real sprite.
        if (!Cache.TryGetValue(name, out var sprite) || sprite is null)
        {
            sprite = draw().ToSprite(name);
            Cache[name] = sprite;
        }

        return sprite;
    }

    /// <summary>
    /// Splits the name at its last underscore and matches the two halves: "coins_2" gives kind
    /// "coins", tail "2" and number 2. A name without an underscore is all kind with an empty tail.
    /// </summary>
    private static Raster? Draw(string name)
    {
        var dash = name.LastIndexOf('_');
        var kind = dash < 0 ? name : name[..dash];
        var tail = dash < 0 ? string.Empty : name[(dash + 1)..];
        // The success flag can be dropped because a failed parse leaves 0, which lies outside each
        // numeric range below. "chest_gold" also yields 0, but the chest arms test the tail
        // instead.
        _ = int.TryParse(tail, out var number);
        // Head numbers start at 1, so "head_1" takes Heads[0]; the upper bound follows the length
        // of the table. The guards also keep the pack numbers handed to the drawing methods within
        // 1 to 3.
        return kind switch
        {
            "coins" when number is >= 1 and <= 3 => DrawCoinPile(number),
            "phoenix" when number is >= 1 and <= 3 => DrawPhoenix(number),
            "chest" when tail is "free" => DrawChest(Wood, WoodDark, Color.FromBytes(170, 170, 180)),
            "chest" when tail is "silver" => DrawChest(SilverDark, Color.FromBytes(70, 76, 92), Silver),
            "chest" when tail is "gold" => DrawChest(Color.FromBytes(120, 40, 60), Color.FromBytes(70, 20, 36), Gold),
            "head" when number >= 1 && number <= SnakeSceneValues.Heads.Length => DrawHead(SnakeSceneValues.Heads[number - 1]),
            _ => null,
        };
    }

    private static Raster DrawCoinPile(int pack)
    {
        var r = new Raster(OFFER_SIZE);
        var s = OFFER_SIZE / 128f;

        // Rows of stacked coins: a wider, taller pile for a larger pack.
        int[] stacks = pack switch { 1 => [3], 2 => [3, 5, 2], _ => [4, 6, 7, 5, 3] };
        // Stacks stand 0.9 of a coin apart, 23.4 pixels, so neighbours overlap slightly. For pack
        // 2 the three stacks take 70.2 pixels, which puts the first centre at (128 - 70.2) / 2 +
        // 13 = 41.9 and the middle one at 65.3.
        var width = 26f * s;
        var left = (OFFER_SIZE - (stacks.Length * width * 0.9f)) / 2f + (width / 2f);
        for (var i = 0; i < stacks.Length; i++)
        {
            var x = left + (i * width * 0.9f);
            // Every second stack sits 4 pixels lower, which makes it look nearer than its
            // neighbours.
            var front = i % 2 == 1 ? 4f * s : 0f;
            // Goes from the bottom up, so each coin covers the back of the one below. At 9 pixels
            // a coin, the top of a stack of seven is centred at 110 - 54 = 56.
            for (var c = 0; c < stacks[i]; c++)
            {
                var y = (110f * s) + front - (c * 9f * s);
                Coin(r, x, y, 13f * s, 5.5f * s);
            }
        }

        if (pack == 1)
        {
            // A lone coin standing beside the stack.
            r.Ellipse(88f * s, 84f * s, 20f * s, 20f * s, GoldDark);
            // Shrinking discs leave rings visible: a dark rim from 17 to 20, and a light ring from
            // 8 to 11.
            r.Ellipse(88f * s, 84f * s, 17f * s, 17f * s, Gold);
            r.Ellipse(88f * s, 84f * s, 11f * s, 11f * s, GoldLight);
            r.Ellipse(88f * s, 84f * s, 8f * s, 8f * s, Gold);
        }

        return r;
    }

    /// <summary>
    /// Draws one lying coin around (x, y). The dark ellipse goes first and a little lower, so only
    /// a crescent of it stays visible as the coin's edge; its drop is tied to ry and is 2.5 pixels
    /// at the pile's ry of 5.5. Gold over the light ellipse leaves a thin shining ring.
    /// </summary>
    private static void Coin(Raster r, float x, float y, float rx, float ry)
    {
        r.Ellipse(x, y + (2.5f * ry / 5.5f), rx, ry, GoldDark);
        r.Ellipse(x, y, rx, ry, Gold);
        r.Ellipse(x, y, rx * 0.65f, ry * 0.6f, GoldLight);
        r.Ellipse(x, y, rx * 0.5f, ry * 0.45f, Gold);
    }

    /// <summary>
    /// The same bird serves all three sizes: size 2 adds a glow, and size 3 has a larger glow and
    /// three loose sparks. The points are fixed for a canvas of 128, with c = 64 as the axis.
    /// </summary>
    private static Raster DrawPhoenix(int size)
    {
        var r = new Raster(OFFER_SIZE);
        var c = OFFER_SIZE / 2f;

        // A warmer glow for the bigger packs.
        if (size >= 2)
        {
            // Drawn first so that it stays behind the bird. Size 2 gives radius 56 and alpha 130,
            // size 3 gives 62 and 160; the alpha must stay within 255 to survive the cast to byte.
            r.Glow(c, c + 4f, 44f + (size * 6f), Color.FromBytes(255, 150, 40, (byte)(70 + (size * 30))));
        }

        // Wings: two swept flames either side, tail feathers below.
        r.Polygon([new(c, 66f), new(14f, 30f), new(30f, 62f), new(18f, 70f), new(40f, 80f)], FlameDeep);
        // Mirrors the left wing about x = 64: 14 pairs with 114, 30 with 98, 18 with 110 and 40
        // with 88. A change to one wing needs its mirror image in the other.
        r.Polygon([new(c, 66f), new(114f, 30f), new(98f, 62f), new(110f, 70f), new(88f, 80f)], FlameDeep);
        r.Polygon([new(c, 62f), new(22f, 40f), new(38f, 66f), new(c, 74f)], Flame);
        r.Polygon([new(c, 62f), new(106f, 40f), new(90f, 66f), new(c, 74f)], Flame);
        r.Polygon([new(c - 8f, 78f), new(c - 22f, 120f), new(c, 100f), new(c + 22f, 120f), new(c + 8f, 78f)], Flame);
        r.Polygon([new(c - 4f, 80f), new(c - 10f, 112f), new(c, 98f), new(c + 10f, 112f), new(c + 4f, 80f)], FlameLight);

        // Body, head, crest and beak.
        r.Ellipse(c, 68f, 13f, 20f, Flame);
        r.Ellipse(c, 70f, 7f, 13f, FlameLight);
        r.Ellipse(c, 40f, 10f, 10f, Flame);
        r.Polygon([new(c - 4f, 32f), new(c - 10f, 14f), new(c, 28f), new(c + 10f, 14f), new(c + 4f, 32f)], FlameDeep);
        r.Polygon([new(c - 3f, 44f), new(c, 54f), new(c + 3f, 44f)], GoldLight);
        r.Ellipse(c - 4f, 38f, 2f, 2f, Outline);
        r.Ellipse(c + 4f, 38f, 2f, 2f, Outline);
        if (size == 3)
        {
            r.Ellipse(18f, 104f, 4f, 4f, FlameLight);
            r.Ellipse(110f, 100f, 3f, 3f, FlameLight);
            r.Ellipse(104f, 16f, 3f, 3f, FlameLight);
        }

        return r;
    }

    /// <summary>
    /// All chests share one shape and differ only in these three colours. Coordinates are fixed for
    /// a 128-pixel canvas, so another OFFER_SIZE would need them laid out again.
    /// </summary>
    private static Raster DrawChest(Color body, Color band, Color metal)
    {
        var r = new Raster(OFFER_SIZE);

        // Shadow, box, lid, bands, lock.
        r.Ellipse(64f, 112f, 50f, 8f, new Color(0f, 0f, 0f, 0.35f));
        // Borders come from painting a larger outline box first: this one starts at 14 and the
        // body at 17, which leaves 3 pixels of dark edge showing.
        r.Box(14f, 58f, 114f, 110f, 6f, Outline);
        r.Box(17f, 61f, 111f, 107f, 4f, body);
        r.Box(10f, 30f, 118f, 62f, 14f, Outline);
        r.Box(13f, 33f, 115f, 59f, 12f, Color.Lerp(body, Color.White, 0.12f));
        // Covers the seam: the lid's fill ends at 59 and the body's starts at 61, while this band
        // runs from 55 to 66.
        r.Box(13f, 55f, 115f, 66f, 2f, band);
        // The two straps come after lid, body and band so that they run unbroken over all of them;
        // the lock then goes on top.
        r.Box(30f, 30f, 42f, 108f, 2f, metal);
        r.Box(86f, 30f, 98f, 108f, 2f, metal);
        r.Box(54f, 52f, 74f, 78f, 4f, Outline);
        r.Box(56f, 54f, 72f, 76f, 3f, metal);
        r.Ellipse(64f, 63f, 3f, 3f, Outline);
        r.Box(63f, 63f, 65f, 71f, 0.5f, Outline);
        return r;
    }

    /// <summary>
    /// Builds a head from its recipe, with y growing from the snout to the back of the skull. The
    /// accent is painted first, so the skull and snout hide its root and only what reaches past
    /// them shows.
    /// </summary>
    private static Raster DrawHead(HeadRecipe head)
    {
        var r = new Raster(OFFER_SIZE);
        var skin = head.AccentColor;
        var dark = Color.Lerp(skin, Color.Black, 0.45f);
        var light = Color.Lerp(skin, Color.White, 0.35f);
        var c = OFFER_SIZE / 2f;

        // Seen from above, snout up: horns or frills behind, the skull, the snout, the eyes.
        var halfWidth = head.HalfWidth * 3.2f;
        var length = head.Length * 3.4f;
        var top = 14f;
        var back = top + length;
        // An accent with no case here gives a plain head.
        switch (head.Accent)
        {
            case HeadAccent.SweptHorns:
                r.Polygon([new(c - 22f, back - 20f), new(c - 50f, back + 14f), new(c - 12f, back - 6f)], light);
                r.Polygon([new(c + 22f, back - 20f), new(c + 50f, back + 14f), new(c + 12f, back - 6f)], light);
                break;
            case HeadAccent.Crown:
                // Five spikes around the centre. Bases are 14 pixels apart but tips 16, so the
                // outer ones lean outwards: for i = 2 the base is centred at c + 28 and the tip is
                // at c + 32.
                for (var i = -2; i <= 2; i++)
                {
                    r.Polygon([new(c + (i * 14f) - 6f, back - 14f), new(c + (i * 16f), back + 14f), new(c + (i * 14f) + 6f, back - 14f)], light);
                }

                break;
            case HeadAccent.Frills:
                r.Polygon([new(c - 20f, back - 34f), new(c - 56f, back - 10f), new(c - 14f, back)], dark);
                r.Polygon([new(c + 20f, back - 34f), new(c + 56f, back - 10f), new(c + 14f, back)], dark);
                break;
            case HeadAccent.CurledHorns:
                r.Ring(c - 34f, back - 16f, 16f, 6f, light);
                r.Ring(c + 34f, back - 16f, 16f, 6f, light);
                break;
            case HeadAccent.NoseHorn:
                r.Polygon([new(c - 7f, top + 22f), new(c, top - 8f), new(c + 7f, top + 22f)], light);
                break;
            case HeadAccent.Whiskers:
                r.Polygon([new(c - 18f, top + 24f), new(c - 58f, top + 44f), new(c - 18f, top + 30f)], light);
                r.Polygon([new(c + 18f, top + 24f), new(c + 58f, top + 44f), new(c + 18f, top + 30f)], light);
                break;
            case HeadAccent.Crest:
                r.Polygon([new(c - 8f, top + 30f), new(c, back + 14f), new(c + 8f, top + 30f)], dark);
                break;
        }

        // The skin's centre and half-height add up to 0.58 + 0.42 = 1, so the skull ends exactly
        // at back. The outline beneath it is 3 pixels wider on each side.
        r.Ellipse(c, top + (length * 0.58f), halfWidth + 3f, length * 0.45f, Outline);
        r.Ellipse(c, top + (length * 0.58f), halfWidth, length * 0.42f, skin);
        // A taper of 0 keeps the snout as wide as the skull, 1 halves it, and 0.4 leaves 0.8 of
        // the width.
        var snout = halfWidth * (1f - (head.SnoutTaper * 0.5f));
        r.Ellipse(c, top + (length * 0.25f), snout + 3f, length * 0.27f, Outline);
        r.Ellipse(c, top + (length * 0.25f), snout, length * 0.24f, skin);
        // Spans 0.3 to 0.9 of the length and comes after both outlines, so it runs across the line
        // where snout meets skull.
        r.Ellipse(c, top + (length * 0.6f), halfWidth * 0.45f, length * 0.3f, light);
        r.Ellipse(c - (snout * 0.4f), top + 8f, 2.5f, 2.5f, dark);
        r.Ellipse(c + (snout * 0.4f), top + 8f, 2.5f, 2.5f, dark);
        var eyeY = top + (length * 0.5f);
        var eyeX = halfWidth * 0.62f;
        // Each eye is three layers: a dark rim, the iris, and a narrow upright slit. The order
        // must hold or the larger shapes hide the smaller.
        r.Ellipse(c - eyeX, eyeY, 8f, 6f, Outline);
        r.Ellipse(c + eyeX, eyeY, 8f, 6f, Outline);
        r.Ellipse(c - eyeX, eyeY, 6f, 4.5f, head.EyeColor);
        r.Ellipse(c + eyeX, eyeY, 6f, 4.5f, head.EyeColor);
        r.Ellipse(c - eyeX, eyeY, 1.5f, 4f, Outline);
        r.Ellipse(c + eyeX, eyeY, 1.5f, 4f, Outline);
        return r;
    }

    /// <summary>
    /// Sizes follow from c apart from small fixed margins. At 48 pixels the dark disc has radius 23
    /// and the gold one 20, raised by one pixel so that the rim looks thicker below.
    /// </summary>
    private static Raster DrawCoinIcon(int size)
    {
        var r = new Raster(size);
        var c = size / 2f;
        r.Ellipse(c, c, c - 1f, c - 1f, GoldDark);
        r.Ellipse(c, c - 1f, c - 4f, c - 4f, Gold);
        r.Ring(c, c - 1f, c * 0.58f, c * 0.1f, GoldDark);
        r.Box(c - (c * 0.12f), c * 0.62f, c + (c * 0.12f), c * 1.34f, 1f, GoldDark);
        return r;
    }

    /// <summary>
    /// Three nested shapes, darkest outside, scaled from a 48-pixel layout by s.
    /// </summary>
    private static Raster DrawPhoenixIcon(int size)
    {
        var r = new Raster(size);
        var s = size / 48f;
        r.Polygon([new(24f * s, 2f * s), new(38f * s, 22f * s), new(40f * s, 34f * s), new(24f * s, 46f * s), new(8f * s, 34f * s), new(10f * s, 22f * s)], FlameDeep);
        r.Polygon([new(24f * s, 10f * s), new(34f * s, 26f * s), new(34f * s, 34f * s), new(24f * s, 42f * s), new(14f * s, 34f * s), new(14f * s, 26f * s)], Flame);
        r.Ellipse(24f * s, 33f * s, 6f * s, 8f * s, FlameLight);
        return r;
    }

    private static Raster DrawBadge(int size, string label, Color color)
    {
        var r = new Raster(size);
        var c = size / 2f;

        // A rosette: a twelve-pointed star under a disc, the discount written in block digits.
        var points = new Vector2[24];
        for (var i = 0; i < points.Length; i++)
        {
            // Points are 15 degrees apart and alternate between an outer and an inner radius, 31
            // and 26.24 on a 64-pixel badge.
            var angle = i * MathF.PI / 12f;
            var radius = i % 2 == 0 ? c - 1f : c * 0.82f;
            points[i] = new Vector2(c + (MathF.Cos(angle) * radius), c + (MathF.Sin(angle) * radius));
        }

        r.Polygon(points, color);
        r.Ellipse(c, c, c * 0.74f, c * 0.74f, Color.Lerp(color, Color.White, 0.15f));
        // At 64 pixels a block is about 2.46 pixels, so a four-character label, 15 blocks wide,
        // takes about 37 of the disc's 47 pixels. A longer label needs a smaller scale.
        r.BlockText(label, c, c, size / 26f, Color.White);
        return r;
    }

    private static Raster DrawRays(int size)
    {
        var r = new Raster(size);
        var c = size / 2f;
        const int Count = 12;
        for (var i = 0; i < Count; i++)
        {
            var a = i * MathF.Tau / Count;
            // Half a ray's angle, 7.5 degrees. With 12 rays at 30-degree steps, each ray is 15
            // degrees wide and so is each gap.
            var spread = MathF.PI / Count * 0.5f;
            r.Polygon(
                [
                    new(c, c),
                    new(c + (MathF.Cos(a - spread) * c), c + (MathF.Sin(a - spread) * c)),
                    new(c + (MathF.Cos(a + spread) * c), c + (MathF.Sin(a + spread) * c)),
                ],
                new Color(1f, 0.85f, 0.35f, 0.45f));
        }

        // Must come last: it scales the alpha already on the canvas, so a ray painted afterwards
        // would keep a hard end.
        r.FadeEdges(c);
        return r;
    }

    private static Raster DrawSpark(int size)
    {
        var r = new Raster(size);
        var c = size / 2f;
        // The tips touch the middle of each side, and the inner corners lie 4 pixels from the
        // centre on both axes, which pinches the star.
        r.Polygon([new(c, 0f), new(c + 4f, c - 4f), new(size, c), new(c + 4f, c + 4f), new(c, size), new(c - 4f, c + 4f), new(0f, c), new(c - 4f, c - 4f)], Color.White);
        return r;
    }

    /// <summary>A square picture drawn shape over shape, each edge smoothed by sampling 4 × 4 points a pixel.</summary>
    private sealed class Raster
    {
        /// <summary>
        /// Samples per axis, so 16 a pixel; edge coverage therefore moves in steps of 1/16.
        /// </summary>
        private const int Samples = 4;
        /// <summary>
        /// Rows one after another, pixel (x, y) at y * Size + x, with red, green, blue and alpha in
        /// X to W. Colour is not multiplied by alpha. A new array is all zero, which is a
        /// transparent canvas.
        /// </summary>
        private readonly Vector4[] _pixels;

        public Raster(int size)
        {
            Size = size;
            _pixels = new Vector4[size * size];
        }

        public int Size { get; }

        /// <summary>
        /// Scales each point so that the ellipse becomes a unit circle. A zero radius paints
        /// nothing, since the division gives infinity or NaN and the comparison fails.
        /// </summary>
        public void Ellipse(float cx, float cy, float rx, float ry, Color color) =>
            Fill(cx - rx, cy - ry, cx + rx, cy + ry, color, (x, y) =>
            {
                var dx = (x - cx) / rx;
                var dy = (y - cy) / ry;
                return (dx * dx) + (dy * dy) <= 1f;
            });

        /// <summary>
        /// The thickness is the full width of the band, centred on the radius: radius 16 with
        /// thickness 6 fills from 13 to 19.
        /// </summary>
        public void Ring(float cx, float cy, float radius, float thickness, Color color) =>
            Fill(cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness, color, (x, y) =>
                MathF.Abs(new Vector2(x - cx, y - cy).Length() - radius) <= thickness * 0.5f);

        /// <summary>A rounded box from (x0, y0) to (x1, y1).</summary>
        public void Box(float x0, float y0, float x1, float y1, float radius, Color color) =>
            Fill(x0, y0, x1, y1, color, (x, y) =>
            {
                // qx and qy measure how far a point reaches into a corner zone and are 0
                // elsewhere. In a box from 0 to 20 with radius 6, point (1, 1) gives 25 + 25 > 36
                // and is cut off, while (1, 10) gives 25 + 0 and stays. Radius 0 leaves square
                // corners, which BlockText relies on.
                var qx = MathF.Max(MathF.Max(x0 + radius - x, x - (x1 - radius)), 0f);
                var qy = MathF.Max(MathF.Max(y0 + radius - y, y - (y1 - radius)), 0f);
                return x >= x0 && x <= x1 && y >= y0 && y <= y1 && ((qx * qx) + (qy * qy) <= radius * radius);
            });

        /// <summary>
        /// Takes the corners in order around the outline; the last joins the first by itself, and
        /// the shape may be concave.
        /// </summary>
        public void Polygon(Vector2[] points, Color color)
        {
            var min = points.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
            var max = points.Aggregate(new Vector2(float.MinValue), Vector2.Max);
            Fill(min.X, min.Y, max.X, max.Y, color, (x, y) => Inside(points, x, y));
        }

        /// <summary>A soft round glow, strongest in the middle.</summary>
        public void Glow(float cx, float cy, float radius, Color color)
        {
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var d = new Vector2(x + 0.5f - cx, y + 0.5f - cy).Length() / radius;
                    if (d < 1f)
                    {
                        // The square makes the light drop quickly: halfway out only a quarter of
                        // the colour's alpha is left.
                        Blend(x, y, color, (1f - d) * (1f - d));
                    }
                }
            }
        }

        /// <summary>Fades everything towards a transparent rim at <paramref name="radius"/> from the middle.</summary>
        public void FadeEdges(float radius)
        {
            var c = Size / 2f;
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var d = new Vector2(x + 0.5f - c, y + 0.5f - c).Length() / radius;
                    // Only alpha changes; the colour can stay because it is stored unmultiplied.
                    // Halfway to the radius alpha is halved, and from the radius outwards it is 0.
                    _pixels[(y * Size) + x].W *= Math.Clamp(1f - d, 0f, 1f);
                }
            }
        }

        /// <summary>Digits, '-' and '%' from a 3 × 5 block font, centred on (cx, cy), each block <paramref name="scale"/> pixels.</summary>
        public void BlockText(string text, float cx, float cy, float scale, Color color)
        {
            // Each character takes three blocks and a gap of one, with no gap after the last: four
            // characters make 15 blocks.
            var width = (text.Length * 4f) - 1f;
            var left = cx - (width * scale / 2f);
            var top = cy - (2.5f * scale);
            for (var i = 0; i < text.Length; i++)
            {
                if (!Glyphs.TryGetValue(text[i], out var rows))
                {
                    // An unknown character still takes its place, because positions come from i,
                    // and so leaves a blank.
                    continue;
                }

                for (var row = 0; row < 5; row++)
                {
                    for (var col = 0; col < 3; col++)
                    {
                        if (rows[row][col] == '#')
                        {
                            var x = left + (((i * 4) + col) * scale);
                            var y = top + (row * scale);
                            Box(x, y, x + scale, y + scale, 0f, color);
                        }
                    }
                }
            }
        }

        /// <summary>
        /// Copies the canvas into a new texture, four bytes a pixel in the order red, green, blue,
        /// alpha. Apply comes after the loop so that it sees every byte written.
        /// </summary>
        public Sprite ToSprite(string name)
        {
            var texture = new Texture2D(Size, Size, name) { FilterMode = FilterMode.Bilinear };
            var bytes = texture.Pixels;
            for (var i = 0; i < _pixels.Length; i++)
            {
                var p = _pixels[i];
                bytes[(i * 4) + 0] = ToByte(p.X);
                bytes[(i * 4) + 1] = ToByte(p.Y);
                bytes[(i * 4) + 2] = ToByte(p.Z);
                bytes[(i * 4) + 3] = ToByte(p.W);
            }

            texture.Apply();
            var sprite = Sprite.Create(texture);
            sprite.Name = name;
            return sprite;
        }

        /// <summary>
        /// Clamps first because a value above 1 would not fit a byte after scaling; 0.5 becomes
        /// 128.
        /// </summary>
        private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

        /// <summary>
        /// Counts the edges that a line running right from the point crosses; an odd count means
        /// inside. In a square from 0 to 10, point (5, 5) crosses only the right edge, while (12,
        /// 5) crosses none.
        /// </summary>
        private static bool Inside(Vector2[] points, float x, float y)
        {
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[i];
                var b = points[j];
                // The strict comparison on both ends counts a corner shared by two edges
                // consistently, and it skips level edges, so the division never meets a zero
                // height.
                if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
                {
                    inside = !inside;
                }
            }

            return inside;
        }

        /// <summary>
        /// Shared by the solid shapes: the box limits which pixels are tried, and the test decides
        /// each sample. The box must enclose the shape or its edges are cut off. Clipping to the
        /// canvas lets callers draw partly or wholly outside it.
        /// </summary>
        private void Fill(float x0, float y0, float x1, float y1, Color color, Func<float, float, bool> inside)
        {
            var left = Math.Max(0, (int)MathF.Floor(x0));
            var right = Math.Min(Size - 1, (int)MathF.Ceiling(x1));
            var top = Math.Max(0, (int)MathF.Floor(y0));
            var bottom = Math.Min(Size - 1, (int)MathF.Ceiling(y1));
            for (var y = top; y <= bottom; y++)
            {
                for (var x = left; x <= right; x++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < Samples; sy++)
                    {
                        for (var sx = 0; sx < Samples; sx++)
                        {
                            // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on each
                            // axis. A pixel with 8 of 16 inside is blended at half strength.
                            if (inside(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples)))
                            {
                                hits++;
                            }
                        }
                    }

                    if (hits > 0)
                    {
                        Blend(x, y, color, hits / (float)(Samples * Samples));
                    }
                }
            }
        }

        /// <summary>Straight-alpha "over" of <paramref name="color"/> at <paramref name="coverage"/>.</summary>
        private void Blend(int x, int y, Color color, float coverage)
        {
            ref var dst = ref _pixels[(y * Size) + x];
            var a = color.A * coverage;
            var outA = a + (dst.W * (1f - a));
            // With both layers fully transparent the division below would be by zero and put NaN
            // in the pixel.
            if (outA <= 0f)
            {
                return;
            }

            var src = new Vector3(color.R, color.G, color.B);
            // Half-covering white over opaque black gives alpha 1 and grey 0.5. Over an empty
            // pixel it gives alpha 0.5 and still pure white, since dividing by outA takes the
            // alpha back out and keeps smoothed edges from darkening.
            var rgb = ((src * a) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a))) / outA;
            dst = new Vector4(rgb, outA);
        }

        /// <summary>
        /// Each glyph needs five rows of at least three characters, as BlockText indexes them
        /// without checking. A label with a new character needs an entry here to show it.
        /// </summary>
        private static readonly Dictionary<char, string[]> Glyphs = new()
        {
            ['0'] = ["###", "#.#", "#.#", "#.#", "###"],
            ['2'] = ["###", "..#", "###", "#..", "###"],
            ['3'] = ["###", "..#", "###", "..#", "###"],
            ['5'] = ["###", "#..", "###", "..#", "###"],
            ['-'] = ["...", "...", "###", "...", "..."],
            ['%'] = ["#.#", "..#", ".#.", "#..", "#.#"],
        };
    }
}
