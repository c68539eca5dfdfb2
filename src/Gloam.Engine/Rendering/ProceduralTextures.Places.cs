namespace Gloam.Engine.Rendering;

// The surfaces of the places: the house's wallpaper and panelling, the cellar's rubble, the chapel's dressed
// stone and tiles, the tunnels' rock, the yard's earth and grass, the workshop's sheet metal and oily floor.
public static partial class ProceduralTextures
{
    private static TextureData? Place(string name, int size) => name switch
    {
        "wallpaper" => Make(name, size, Wallpaper),
        "panelling" => Make(name, size, Panelling),
        "floorboards" => Make(name, size, Floorboards),
        "rubble" => Make(name, size, Rubble),
        "ashlar" => Make(name, size, Ashlar),
        "tiles" => Make(name, size, Tiles),
        "rock" => Make(name, size, Rock),
        "earth_grass" => Make(name, size, EarthGrass),
        "sheet_metal" => Make(name, size, SheetMetal),
        "oil_concrete" => Make(name, size, OilConcrete),
        _ => null,
    };

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static (float, float, float) Wallpaper(float u, float v, int size)
    {
        // a damask: a lozenge lattice with a flower in each cell, in two tones, stained by damp from below
        const int cells = 4;
        float cu = u * cells, cv = v * cells * 1.5f;
        float fu = cu - MathF.Floor(cu) - 0.5f, fv = cv - MathF.Floor(cv) - 0.5f;
        float lozenge = MathF.Abs(fu) + MathF.Abs(fv);
        float petals = 0.5f + 0.5f * MathF.Cos(6f * MathF.Atan2(fv, fu));
        float r = MathF.Sqrt(fu * fu + fv * fv);
        bool motif = r < 0.12f + 0.14f * petals || MathF.Abs(lozenge - 0.47f) < 0.025f;
        float stripe = (u * cells * 4) % 1f < 0.08f ? 0.93f : 1f;
        float g = (motif ? 0.62f : 0.82f) * stripe * (0.94f + 0.06f * Fbm(u, v, 16, 101, 3));
        float damp = Smooth(0.55f, 0.8f, Fbm(u, v, 3, 103, 4) + (v - 0.5f) * 0.35f);
        float tide = MathF.Abs(Fbm(u, v, 3, 103, 4) + (v - 0.5f) * 0.35f - 0.56f) < 0.012f ? 0.75f : 1f;
        g *= (1 - 0.4f * damp) * tide;
        return (g * (1 - 0.05f * damp), g * (1 - 0.02f * damp), g * (1 - 0.18f * damp));
    }

    private static (float, float, float) Panelling(float u, float v, int size)
    {
        // raised panels between stiles: two panels across a tile, the grain running up
        float pu = (u * 2) % 1f, pv = v;
        float du = MathF.Min(pu, 1 - pu), dv = MathF.Min(pv, 1 - pv);
        float grain = Noise(u * 0.25f, v * 3f, 8, 111);
        float g = 0.7f + 0.15f * (0.5f + 0.5f * MathF.Sin((u * 60 + grain * 8) * MathF.PI));
        float edge = MathF.Min(du, dv);
        if (edge < 0.1f) g *= 0.92f;                       // the stile
        else if (edge < 0.13f) g *= 0.6f;                  // the shadow of the moulding
        else if (edge < 0.16f) g *= 1.1f;                  // its lit edge
        return (g, g * 0.9f, g * 0.8f);
    }

    private static (float, float, float) Floorboards(float u, float v, int size)
    {
        // narrow boards along u, their ends staggered, worn lighter down the middle of the room
        const int boards = 8;
        float bv = v * boards;
        int board = (int)MathF.Floor(bv);
        float within = bv - board;
        float along = (u + Rand(board, 3, 113) * 0.9f) % 1f;
        float grain = Noise(along * 2f, within * 0.3f + board, 12, 117);
        float g = (0.62f + 0.2f * Rand(board, 5, 119)) * (0.85f + 0.15f * MathF.Sin((along * 30 + grain * 10) * MathF.PI));
        g *= 0.88f + 0.12f * Fbm(u, v, 8, 121, 3);
        if (within < 0.06f) g *= 0.3f;
        if (MathF.Abs(along - 0.5f) < 1.5f / size) g *= 0.4f;
        // a nail at each end of a board
        if (MathF.Abs(along - 0.52f) < 2f / size && MathF.Abs(within - 0.5f) < 0.08f) g *= 0.5f;
        return (g, g * 0.88f, g * 0.76f);
    }

    /// <summary>Irregular blocks: the distance to the nearest of a jittered grid of centres against the second nearest.</summary>
    private static (float Edge, int Cell) Cells(float u, float v, int period, int seed, float sx = 1f)
    {
        float x = u * period * sx, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float d1 = 9, d2 = 9; int id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = ((gx % (int)(period * sx)) + (int)(period * sx)) % (int)(period * sx), wy = ((gy % period) + period) % period;
                float px = gx + 0.2f + 0.6f * Rand(wx, wy, seed), py = gy + 0.2f + 0.6f * Rand(wx, wy, seed + 1);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < d1) { d2 = d1; d1 = d; id = wx * 131 + wy; }
                else if (d < d2) d2 = d;
            }
        return (d2 - d1, id);
    }

    private static (float, float, float) Rubble(float u, float v, int size)
    {
        // rough stones of many sizes in dark mortar, damp at the foot
        var (edge, cell) = Cells(u, v, 6, 131, 1.3f);
        float n = Fbm(u, v, 16, 137, 4);
        if (edge < 0.08f) return Grey(0.3f + 0.1f * n);
        float tone = 0.5f + 0.3f * Rand(cell, 1, 139);
        float g = tone * (0.75f + 0.35f * n) * (0.85f + 0.15f * Smooth(0.08f, 0.3f, edge));
        return (g, g * 0.97f, g * 0.92f);
    }

    private static (float, float, float) Ashlar(float u, float v, int size)
    {
        // dressed blocks in courses, fine joints, tooling marks
        const int rows = 4, cols = 2;
        float ry = v * rows;
        int row = (int)MathF.Floor(ry);
        float cx = u * cols + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(cx);
        float fx = cx - col, fy = ry - row;
        float n = Fbm(u, v, 32, 141, 3);
        if (fx < 0.015f || fy < 0.03f) return Grey(0.45f);
        float tone = 0.78f + 0.14f * Rand(((col % cols) + cols) % cols, row, 143);
        float tool = 0.97f + 0.03f * MathF.Sin((u * 180 + v * 40) * MathF.PI);
        return Grey(tone * (0.85f + 0.15f * n) * tool);
    }

    private static (float, float, float) Tiles(float u, float v, int size)
    {
        // square floor tiles, light and dark in turn, worn and cracked
        const int n = 4;
        int tx = (int)(u * n), ty = (int)(v * n);
        float fx = u * n - tx, fy = v * n - ty;
        if (fx < 0.04f || fy < 0.04f) return Grey(0.35f);
        bool dark = (tx + ty) % 2 == 1;
        float wear = Fbm(u, v, 8, 151, 4);
        float g = (dark ? 0.38f : 0.85f) * (0.85f + 0.25f * wear);
        if (MathF.Abs(Fbm(u, v, 6, 153, 4) - 0.5f) < 0.004f) g *= 0.6f;
        return dark ? (g * 0.95f, g * 0.75f, g * 0.62f) : (g, g * 0.97f, g * 0.9f);
    }

    private static (float, float, float) Rock(float u, float v, int size)
    {
        // fractured rock with strata and wet streaks
        float n = Fbm(u, v, 4, 161, 5);
        float strata = 0.5f + 0.5f * MathF.Sin((v * 14 + n * 3) * MathF.PI);
        var (edge, _) = Cells(u, v, 3, 163);
        float g = 0.45f + 0.25f * n + 0.1f * strata;
        g *= 0.62f + 0.38f * Smooth(0f, 0.12f, edge);      // fractures, soft at their sides
        float wet = Smooth(0.55f, 0.75f, Noise(u * 4f, v * 0.5f, 4, 167));
        g *= 1 - 0.25f * wet;
        return (g, g * 0.98f, g * 0.9f);
    }

    private static (float, float, float) EarthGrass(float u, float v, int size)
    {
        // packed earth with patches of dead grass: coloured, the material's colour only dims it
        float patch = Fbm(u, v, 4, 171, 4);
        float blades = Rand((int)(u * size), (int)(v * size), 173);
        float earth = 0.35f + 0.15f * Fbm(u, v, 16, 175, 3);
        var dirt = (earth * 1.0f, earth * 0.82f, earth * 0.62f);
        float grass = Smooth(0.45f, 0.6f, patch);
        float gl = 0.3f + 0.3f * blades;
        var green = (gl * 0.62f, gl * 0.72f, gl * 0.38f);
        if (blades > 0.97f) grass *= 0.5f;
        return (dirt.Item1 + (green.Item1 - dirt.Item1) * grass, dirt.Item2 + (green.Item2 - dirt.Item2) * grass, dirt.Item3 + (green.Item3 - dirt.Item3) * grass);
    }

    private static (float, float, float) SheetMetal(float u, float v, int size)
    {
        // corrugated sheets, ridges running up, overlapping seams with rivets, rust at the laps
        float ridge = 0.5f + 0.5f * MathF.Cos(u * 16 * 2 * MathF.PI);
        float sheet = (v * 2) % 1f;
        float rust = MathF.Max(0f, Fbm(u, v, 6, 181, 4) - 0.55f + (sheet < 0.1f ? 0.2f : 0f)) * 3f;
        float g = 0.55f + 0.3f * ridge;
        if (sheet < 0.02f) g *= 0.5f;
        if (sheet > 0.04f && sheet < 0.06f && (u * 16) % 1f < 0.15f) g *= 1.3f;
        rust = Math.Clamp(rust, 0f, 1f);
        return (g * (1 - rust) + 0.5f * rust, g * (1 - rust) + 0.27f * rust, g * 1.02f * (1 - rust) + 0.14f * rust);
    }

    private static (float, float, float) OilConcrete(float u, float v, int size)
    {
        var (r, _, _) = Concrete(u, v, size);
        // dark oil soaked in round where the engines stood, with rings at the rims
        float oil = Fbm(u, v, 3, 191, 4);
        float soak = Smooth(0.52f, 0.62f, oil);
        float rim = MathF.Abs(oil - 0.55f) < 0.01f ? 0.85f : 1f;
        float g = r * (1 - 0.6f * soak) * rim;
        return (g, g * 0.98f, g * 0.95f);
    }
}
