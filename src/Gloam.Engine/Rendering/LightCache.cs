using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A level's bake kept whole in the data folder: each batch's geometry as the bake split it, with its light. The
/// file is named by a hash of the geometry as merged (before any split) and of the lamps, so a warm load finds it
/// without splitting anything, and reads it straight into the arrays the meshes use.
/// </summary>
public static class LightCache
{
    private const int FormatVersion = 2;
    /// <summary>Only a regular file under this is a bake: a huge file planted in the cache is not read.</summary>
    private const long MaxBytes = 256L << 20;

    private enum Kind { None = 0, Merged = 1, Split = 2 }

    /// <summary>
    /// A hash of everything the bake is made from: every batch's merged mesh (the split depends on its triangles,
    /// texture coordinates and surface colours as well as its shape), whether it is lit, the lamps, and the split's
    /// own settings.
    /// </summary>
    public static ulong Key(IReadOnlyList<StaticBatch> batches, IReadOnlyList<LightData> lights)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> head = stackalloc byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(head, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], batches.Count);
        BinaryPrimitives.WriteSingleLittleEndian(head[8..], LightBake.MaxEdge);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], StaticBatcher.MaxVertices);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], lights.Count);
        h.AppendData(head);
        Span<byte> sizes = stackalloc byte[16];
        foreach (var b in batches)
        {
            var m = b.CasterMesh;
            BinaryPrimitives.WriteInt32LittleEndian(sizes, m.VertexCount);
            BinaryPrimitives.WriteInt32LittleEndian(sizes[4..], m.Indices.Length);
            BinaryPrimitives.WriteInt32LittleEndian(sizes[8..], m.SubMeshCount);
            BinaryPrimitives.WriteInt32LittleEndian(sizes[12..], (b.Material.Unlit ? 1 : 0) | (m.Surface != null ? 2 : 0));
            h.AppendData(sizes);
            h.AppendData(MemoryMarshal.AsBytes(m.Positions.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.Uvs.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.SubMeshStarts.AsSpan()));
            if (m.Surface != null) h.AppendData(MemoryMarshal.AsBytes(m.Surface.AsSpan()));
        }
        foreach (var l in lights)
        {
            var copy = l;
            h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<LightData>(ref copy)));
        }
        Span<byte> digest = stackalloc byte[32];
        h.GetHashAndReset(digest);
        return BinaryPrimitives.ReadUInt64LittleEndian(digest);
    }

    /// <summary>
    /// Puts a kept bake in place: each batch takes the split mesh and light the file holds for it. False, with every
    /// batch as it was, when the file is missing, cut short, made for other batches or not one of ours.
    /// </summary>
    public static bool TryRead(string path, IReadOnlyList<StaticBatch> batches)
    {
        try
        {
            if (!File.Exists(path) || Directory.Exists(path)) return false;
            using var handle = DataFile.OpenForReading(path);
            var r = new Reader(handle, RandomAccess.GetLength(handle));
            if (r.Length > MaxBytes || r.Int() != FormatVersion || r.Int() != batches.Count) return false;
            var meshes = new MeshData?[batches.Count];
            var light = new Vector3[]?[batches.Count];
            for (int i = 0; i < batches.Count; i++)
            {
                var merged = batches[i].CasterMesh;
                switch ((Kind)r.Int())
                {
                    case Kind.None:
                        break;
                    case Kind.Merged:
                        if (r.Int() != merged.VertexCount) return false;
                        light[i] = r.Array<Vector3>(merged.VertexCount);
                        break;
                    case Kind.Split:
                        int v = r.Int(), n = r.Int(), subs = r.Int(), surface = r.Int();
                        // the sub-meshes are the batch's materials; the surface colours come with the merge
                        if (v is < 0 or > StaticBatcher.MaxVertices || n < 0 || n % 3 != 0 || subs != merged.SubMeshCount
                            || surface != (merged.Surface != null ? 1 : 0)) return false;
                        var pos = r.Array<Vector3>(v); var nrm = r.Array<Vector3>(v); var uv = r.Array<Vector2>(v);
                        var surf = surface != 0 ? r.Array<Color>(v) : null;
                        var idx = r.Array<int>(n); var starts = r.Array<int>(subs);
                        light[i] = r.Array<Vector3>(v);
                        if (!r.Ok || !Valid(idx, v, starts)) return false;
                        meshes[i] = new MeshData(merged.Name, pos, nrm, uv, idx, starts) { Surface = surf };
                        break;
                    default:
                        return false;
                }
                if (!r.Ok) return false;
            }
            if (!r.AtEnd) return false;
            for (int i = 0; i < batches.Count; i++)
            {
                var m = meshes[i] ?? batches[i].CasterMesh;
                m.Baked = light[i];
                batches[i].Mesh = m;
            }
            return true;
        }
        // a pipe or a device in the cache is not a bake either
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    private static bool Valid(int[] idx, int vertices, int[] starts)
    {
        foreach (int i in idx) if ((uint)i >= (uint)vertices) return false;
        if (starts.Length == 0 || starts[0] != 0) return false;
        for (int k = 1; k < starts.Length; k++) if (starts[k] < starts[k - 1] || starts[k] > idx.Length) return false;
        return true;
    }

    /// <summary>Keeps the bake through a temporary file renamed over the old one; false when the folder cannot be written.</summary>
    public static bool Write(string path, IReadOnlyList<StaticBatch> batches)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            // a temporary of its own, made new, renamed into place: a link planted in the cache is replaced, never written through
            DataFile.WriteAtomic(path, f =>
            {
                var word = new byte[4];
                void Int(int x) { BinaryPrimitives.WriteInt32LittleEndian(word, x); f.Write(word); }
                void Put<T>(T[] a) where T : struct => f.Write(MemoryMarshal.AsBytes(a.AsSpan()));
                Int(FormatVersion);
                Int(batches.Count);
                foreach (var b in batches)
                {
                    var m = b.Mesh;
                    if (m.Baked == null) { Int((int)Kind.None); continue; }
                    if (ReferenceEquals(m, b.CasterMesh))
                    {
                        Int((int)Kind.Merged); Int(m.VertexCount); Put(m.Baked);
                        continue;
                    }
                    Int((int)Kind.Split); Int(m.VertexCount); Int(m.Indices.Length); Int(m.SubMeshCount); Int(m.Surface != null ? 1 : 0);
                    Put(m.Positions); Put(m.Normals); Put(m.Uvs);
                    if (m.Surface != null) Put(m.Surface);
                    Put(m.Indices); Put(m.SubMeshStarts); Put(m.Baked);
                }
            }, backupPath: null, durable: false, out _);
            RemoveOthers(dir, path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    // bakes of an older format are never read again: they would only hold the room
    private static void RemoveOthers(string dir, string kept)
    {
        Span<byte> word = stackalloc byte[4];
        foreach (var f in Directory.GetFiles(dir, "*.bin"))
        {
            if (f == kept) continue;
            try
            {
                using (var h = DataFile.OpenForReading(f))
                    if (RandomAccess.Read(h, word, 0) == 4 && BinaryPrimitives.ReadInt32LittleEndian(word) == FormatVersion) continue;
                File.Delete(f);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { }
        }
    }

    /// <summary>Reads the file from the start into arrays, each straight from the disk; a short read leaves it not <see cref="Ok"/>.</summary>
    private sealed class Reader(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length)
    {
        private long _at;
        public long Length => length;
        public bool Ok { get; private set; } = true;
        public bool AtEnd => Ok && _at == length;
        private bool Has(long bytes) => Ok && bytes >= 0 && _at + bytes <= length;

        public int Int()
        {
            Span<byte> w = stackalloc byte[4];
            return Fill(w) ? BinaryPrimitives.ReadInt32LittleEndian(w) : -1;
        }

        public T[] Array<T>(int count) where T : struct
        {
            if (!Has((long)count * Unsafe.SizeOf<T>())) { Ok = false; return []; }
            var a = new T[count];
            Fill(MemoryMarshal.AsBytes(a.AsSpan()));
            return a;
        }

        private bool Fill(Span<byte> into)
        {
            if (!Ok || _at + into.Length > length) { Ok = false; return false; }
            int total = 0, n;
            while (total < into.Length && (n = RandomAccess.Read(handle, into[total..], _at + total)) > 0) total += n;
            _at += total;
            if (total != into.Length) Ok = false;
            return Ok;
        }
    }
}
