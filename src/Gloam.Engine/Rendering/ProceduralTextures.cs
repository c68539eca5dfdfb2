namespace Gloam.Engine.Rendering;

/// <summary>
/// The textures surfaces use, generated at start so nothing is shipped or downloaded. They are near-grey
/// detail maps: the material's colour tints them, so one "wood" texture serves dark and light wood alike.
/// Every generator tiles seamlessly and gives the same pixels on every run.
/// </summary>
public static partial class ProceduralTextures
{
    public const int DefaultSize = 256;

    public static readonly string[] Names = ["wood_planks", "plaster", "bricks", "concrete", "metal", "paper", "cloth", "white",
        "wallpaper", "panelling", "floorboards", "rubble", "ashlar", "tiles", "rock", "earth_grass", "sheet_metal", "oil_concrete", "decals"];

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    private static Task<TextureData>[]? s_warm;

    /// <summary>
    /// Starts making every texture at the default size on worker threads, so the first frame that shows
    /// them finds them made (start-up overlaps it with opening the window).
    /// </summary>
    public static void WarmUp()
    {
        if (s_warm != null) return;
        var tasks = new Task<TextureData>[Names.Length];
        for (int i = 0; i < Names.Length; i++)
        {
            var name = Names[i];
            tasks[i] = Task.Run(() => Generate(name));
        }
        s_warm = tasks;
    }

    /// <summary>The texture of that name: the one <see cref="WarmUp"/> made when there is one, else made now.</summary>
    public static TextureData Get(string name)
    {
        int i = Array.IndexOf(Names, name);
        // the same pixels either way: every generator is deterministic
        return s_warm != null && i >= 0 ? s_warm[i].GetAwaiter().GetResult() : Generate(name);
    }

    public static TextureData Generate(string name, int size = DefaultSize) => name switch
    {
        "wood_planks" => Make(name, size, WoodPlanks),
        "plaster" => Make(name, size, Plaster),
        "bricks" => Make(name, size, Bricks),
        "concrete" => Make(name, size, Concrete),
        "metal" => Make(name, size, Metal),
        "paper" => Make(name, size, Paper),
        "cloth" => Make(name, size, Cloth),
        "white" => Make(name, size, static (_, _, _) => (1f, 1f, 1f)),
        "decals" => Decals(name, size),
        _ => Place(name, size) ?? throw new ArgumentException($"No generated texture '{name}'.", nameof(name)),
    };

    private delegate (float R, float G, float B) Shade(float u, float v, int size);

    private static TextureData Make(string name, int size, Shade shade)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = shade(x / (float)size, y / (float)size, size);
                int i = (y * size + x) * 4;
                px[i] = ToByte(r); px[i + 1] = ToByte(g); px[i + 2] = ToByte(b); px[i + 3] = 255;
            }
        return new TextureData(name, size, size, px);
    }

    /// <summary>
    /// The marks of <see cref="Decal"/> in a 2 × 2 atlas (grime, damp, scratches, blood, in <see cref="Decal.Kinds"/>
    /// order): colour is what the mark multiplies the surface by, alpha how much of it shows.
    /// </summary>
    private static TextureData Decals(string name, int size)
    {
        var px = new byte[size * size * 4];
        int cell = size / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int k = (y / cell) * 2 + x / cell;
                float u = (x % cell + 0.5f) / cell, v = (y % cell + 0.5f) / cell;
                float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float n = Fbm(u, v, 4, 40 + k);
                (float R, float G, float B, float A) c = k switch
                {
                    // a soft blotch of dirt
                    0 => (0.42f, 0.38f, 0.33f, Smooth(1f - r + (n - 0.5f) * 0.9f) * 0.85f),
                    // a damp patch: darker at its rim where the water dried, a water line at the top
                    1 => (0.5f, 0.55f, 0.5f, Smooth(1f - r * 1.05f + (n - 0.5f) * 0.7f) * (0.55f + 0.45f * Smooth((r - 0.55f) * 4f))),
                    // scratch marks: four gouges raked down at a slant
                    2 => (0.3f, 0.27f, 0.24f, Scratches(u, v) * Smooth((1f - r) * 3f)),
                    // a smear of old blood with drips running down
                    _ => (0.32f, 0.04f, 0.03f, MathF.Max(Smooth((1f - r * 1.3f + (n - 0.5f) * 1.1f) * 2f), Drips(u, v, n)) * 0.9f),
                };
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
            }
        return new TextureData(name, size, size, px);
    }

    private static float Smooth(float x) { x = Math.Clamp(x * 2f, 0f, 1f); return x * x * (3f - 2f * x); }

    private static float Scratches(float u, float v)
    {
        float best = 0f;
        for (int i = 0; i < 4; i++)
        {
            float along = u - 0.2f - i * 0.16f + (v - 0.5f) * 0.35f;
            best = MathF.Max(best, MathF.Max(0f, 1f - MathF.Abs(along) * 60f) * (0.7f + 0.3f * Rand(i, (int)(v * 40f), 9)));
        }
        return best;
    }

    private static float Drips(float u, float v, float n)
    {
        float best = 0f;
        for (int i = 0; i < 3; i++)
        {
            float x = 0.35f + i * 0.14f + (Rand(i, 0, 17) - 0.5f) * 0.08f;
            float len = 0.25f + Rand(i, 1, 17) * 0.2f;
            if (v < 0.5f || v > 0.5f + len) continue;
            best = MathF.Max(best, MathF.Max(0f, 1f - MathF.Abs(u - x) * 70f) * (1f - (v - 0.5f) / len * 0.6f));
        }
        return best * (0.8f + 0.2f * n);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- noise that wraps at the texture edge ----

    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
        return h;
    }

    private static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0x1000000;

    /// <summary>Value noise on a <paramref name="period"/>-cell lattice that repeats across u, v in [0, 1).</summary>
    private static float Noise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int i) => ((i % period) + period) % period;
        float a = Rand(Wrap(x0), Wrap(y0), seed), b = Rand(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Rand(Wrap(x0), Wrap(y0 + 1), seed), d = Rand(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float u, float v, int period, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u, v, period << o, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static (float, float, float) Grey(float g) => (g, g, g);

    // ---- surfaces ----

    private static (float, float, float) WoodPlanks(float u, float v, int size)
    {
        const int planks = 4;
        float pv = v * planks;
        int plank = (int)MathF.Floor(pv);
        float within = pv - plank;
        // each plank is shifted along its length so the end joints do not line up
        float shift = Rand(plank, 7, 3);
        float along = (u + shift) % 1f;
        float grain = Noise(along * 1f, within * 0.25f + plank * 0.25f, 6, 11 + plank);
        float rings = 0.5f + 0.5f * MathF.Sin((along * 40f + grain * 12f) * MathF.PI * 2f / 8f);
        float tone = 0.72f + 0.18f * Rand(plank, 1, 5);
        float g = tone * (0.82f + 0.18f * rings) * (0.9f + 0.1f * Fbm(u, v, 16, 21));
        float px = 1f / size;
        if (within < 2.5f * px * planks || within > 1 - 1.5f * px * planks) g *= 0.35f; // seam between planks
        float joint = MathF.Abs(along - 0.5f);
        if (joint < 1.2f * px) g *= 0.45f; // end joint
        return (g * 1.0f, g * 0.93f, g * 0.85f);
    }

    private static (float, float, float) Plaster(float u, float v, int size)
    {
        float n = Fbm(u, v, 8, 31, 5);
        float stain = Fbm(u, v, 3, 37, 3);
        float g = 0.78f + 0.14f * n - 0.18f * MathF.Max(0, stain - 0.55f) * 3f;
        float crack = MathF.Abs(Fbm(u, v, 5, 41, 4) - 0.5f);
        if (crack < 0.0022f) g *= 0.8f;
        return Grey(g);
    }

    private static (float, float, float) Bricks(float u, float v, int size)
    {
        const int rows = 8, cols = 4;
        float ry = v * rows;
        int row = (int)MathF.Floor(ry);
        float cx = u * cols + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(cx);
        float fx = cx - col, fy = ry - row;
        float mortarX = 0.05f, mortarY = 0.1f;
        float n = Fbm(u, v, 16, 51, 3);
        if (fx < mortarX || fy < mortarY) return Grey(0.55f + 0.15f * n);
        float tone = 0.55f + 0.3f * Rand(((col % cols) + cols) % cols, row, 53);
        float g = tone * (0.85f + 0.15f * n);
        return (g * 1.1f, g * 0.78f, g * 0.68f);
    }

    private static (float, float, float) Concrete(float u, float v, int size)
    {
        float n = Fbm(u, v, 8, 61, 5);
        float speck = Rand((int)(u * size), (int)(v * size), 67) > 0.985f ? -0.15f : 0f;
        float g = 0.6f + 0.25f * (n - 0.5f) + speck;
        // form-work lines every quarter
        float fv = (v * 4f) % 1f;
        if (fv < 1.5f / size * 4f) g *= 0.8f;
        return Grey(g);
    }

    private static (float, float, float) Metal(float u, float v, int size)
    {
        // brushed streaks along u plus rust blotches
        float streak = Noise(u * 0.05f, v, 128, 71);
        float rust = MathF.Max(0f, Fbm(u, v, 4, 73, 4) - 0.58f) * 4f;
        float g = 0.7f + 0.15f * streak;
        float r = g, gg = g, b = g * 1.02f;
        r = r * (1 - rust) + 0.55f * rust;
        gg = gg * (1 - rust) + 0.3f * rust;
        b = b * (1 - rust) + 0.15f * rust;
        // rivets near the corners of each panel
        float pu = (u * 2f) % 1f, pv = (v * 2f) % 1f;
        float du = MathF.Min(pu, 1 - pu), dv = MathF.Min(pv, 1 - pv);
        if (MathF.Abs(du - 0.06f) < 0.015f && MathF.Abs(dv - 0.06f) < 0.015f) { r *= 1.25f; gg *= 1.25f; b *= 1.25f; }
        return (r, gg, b);
    }

    private static (float, float, float) Paper(float u, float v, int size)
    {
        float fibre = Fbm(u, v, 32, 81, 3);
        float age = Fbm(u, v, 2, 83, 3);
        float g = 0.9f + 0.06f * (fibre - 0.5f);
        return (g, g * (0.97f - 0.06f * age), g * (0.9f - 0.12f * age));
    }

    private static (float, float, float) Cloth(float u, float v, int size)
    {
        const float threads = 64f;
        float wu = 0.5f + 0.5f * MathF.Sin(u * threads * MathF.PI * 2f);
        float wv = 0.5f + 0.5f * MathF.Sin(v * threads * MathF.PI * 2f);
        bool over = ((int)(u * threads) + (int)(v * threads)) % 2 == 0;
        float weave = over ? wu : wv;
        float g = 0.62f + 0.2f * weave + 0.12f * (Fbm(u, v, 8, 91, 3) - 0.5f);
        return Grey(g);
    }
}
