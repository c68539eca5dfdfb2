using System.Buffers.Binary;
using System.Security.Cryptography;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>
/// The pictures on the level-selection cards: each level drawn from its start in the window, once, and kept in the
/// data folder's cache/cards under a hash of what it is made of (its scene file, the materials, the forms), so an
/// edited level is drawn again and an unchanged one is read back. Only a run with a window makes them (it sets
/// <see cref="Current"/>); a headless run never asks. A card asks for its picture; one not made yet is queued and
/// drawn between two frames of the menu.
/// </summary>
public sealed class LevelPictures
{
    public const int Width = 480, Height = 300;
    // bump when the way a picture is taken changes, so old ones are not read back
    private const int Version = 1;
    private static ReadOnlySpan<byte> Magic => "GLPC"u8;

    /// <summary>The window run's maker; null headless, where cards keep their plates.</summary>
    public static LevelPictures? Current { get; set; }

    private readonly string _content;
    private readonly string? _cacheDir;
    private readonly Func<string, (int Width, int Height, byte[] Rgba)?> _draw;
    private readonly Queue<string> _wanted = new();
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureData?> _made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _hashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    /// <param name="draw">Draws a level's start in the window and reads the screen back (top row first); null when it could not.</param>
    public LevelPictures(string contentRoot, string? cacheDir, Func<string, (int Width, int Height, byte[] Rgba)?> draw)
    {
        _content = contentRoot;
        _cacheDir = cacheDir;
        _draw = draw;
    }

    public static string TextureName(string scene) => "level-picture:" + scene;

    /// <summary>True while a card waits for a picture to be drawn.</summary>
    public bool HasWork => _wanted.Count > 0;

    /// <summary>
    /// The picture's texture, registered with the engine, once it exists; null while it is queued or when it could not
    /// be drawn. Asked every frame by a card that waits: nothing is allocated once the level has been asked for.
    /// </summary>
    public string? Find(Engine.Engine engine, string scene)
    {
        if (!_names.TryGetValue(scene, out var name)) _names[scene] = name = TextureName(scene);
        if (engine.Rendering.GetTexture(name) != null) return name;
        if (!_made.TryGetValue(scene, out var picture))
        {
            if (!_asked.Add(scene)) return null;
            picture = Read(scene);
            if (picture == null)
            {
                _wanted.Enqueue(scene);
                return null;
            }
            _made[scene] = picture;
        }
        if (picture == null) return null;
        engine.Rendering.RegisterTexture(picture);
        return name;
    }

    /// <summary>Draws the next level a card waits for and keeps its picture (call between frames, on the window's thread).</summary>
    public void MakeNext()
    {
        if (_wanted.Count == 0) return;
        var scene = _wanted.Dequeue();
        var shot = _draw(scene);
        var picture = shot is { } s ? Fit(TextureName(scene), s.Width, s.Height, s.Rgba) : null;
        _made[scene] = picture;
        if (picture != null) Write(scene, picture);
    }

    /// <summary>The middle of a screen at the card's proportions, averaged down to its size.</summary>
    public static TextureData Fit(string name, int width, int height, byte[] rgba)
    {
        float aspect = Width / (float)Height;
        int cw = Math.Min(width, (int)(height * aspect)), ch = Math.Min(height, (int)(width / aspect));
        int x0 = (width - cw) / 2, y0 = (height - ch) / 2;
        var outPx = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int sy0 = y0 + y * ch / Height, sy1 = Math.Max(sy0 + 1, y0 + (y + 1) * ch / Height);
            for (int x = 0; x < Width; x++)
            {
                int sx0 = x0 + x * cw / Width, sx1 = Math.Max(sx0 + 1, x0 + (x + 1) * cw / Width);
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * width + sx) * 4;
                        r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; n++;
                    }
                int o = (y * Width + x) * 4;
                outPx[o] = (byte)(r / n); outPx[o + 1] = (byte)(g / n); outPx[o + 2] = (byte)(b / n); outPx[o + 3] = 255;
            }
        }
        return new TextureData(name, Width, Height, outPx);
    }

    /// <summary>A hash of what the level's picture shows: its scene file, the materials and every form recipe.</summary>
    public string Hash(string scene)
    {
        if (_hashes.TryGetValue(scene, out var h)) return h;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> v = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(v, Version);
        sha.AppendData(v);
        var files = new List<string> { Path.Combine(_content, "scenes", scene + ".json"), Path.Combine(_content, "materials.json") };
        var forms = Path.Combine(_content, "forms");
        if (Directory.Exists(forms)) files.AddRange(Directory.GetFiles(forms, "*.json").OrderBy(f => f, StringComparer.Ordinal));
        foreach (var f in files)
            if (File.Exists(f)) sha.AppendData(File.ReadAllBytes(f));
        h = Convert.ToHexString(sha.GetHashAndReset(), 0, 8).ToLowerInvariant();
        _hashes[scene] = h;
        return h;
    }

    private string? PathOf(string scene) => _cacheDir == null ? null : Path.Combine(_cacheDir, $"{scene}-{Hash(scene)}.rgba");

    private TextureData? Read(string scene)
    {
        var path = PathOf(scene);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            int need = 12 + Width * Height * 4;
            if (bytes.Length != need || !bytes.AsSpan(0, 4).SequenceEqual(Magic)
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != Width || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)) != Height)
                return null;
            return new TextureData(TextureName(scene), Width, Height, bytes[12..]);
        }
        // a picture that cannot be read is drawn again
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private void Write(string scene, TextureData picture)
    {
        var path = PathOf(scene);
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(_cacheDir!);
            // the pictures of the level's earlier versions go
            foreach (var old in Directory.GetFiles(_cacheDir!, scene + "-*.rgba"))
                if (old != path) File.Delete(old);
            var bytes = new byte[12 + picture.Rgba.Length];
            Magic.CopyTo(bytes);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), Width);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), Height);
            picture.Rgba.CopyTo(bytes, 12);
            // whole or not at all: a half-written picture would be read back as garbage
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        // no picture kept is only a picture drawn again next time
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
