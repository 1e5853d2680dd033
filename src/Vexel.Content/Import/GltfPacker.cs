/*
 * Turns a JSON glTF with outside files into one in-memory binary container. Pack works in three
 * passes over a single growing byte stream: it appends each buffer and remembers where it starts,
 * moves the existing buffer views to those starts, then appends each image with a new view of its
 * own. The passes must keep this order, because image views are created with final offsets and
 * would be shifted twice if they were added earlier. Bytes come in through Resolve, which decodes
 * data URIs or reads files, and Write lays out the header and chunks. A refusal is a null result
 * with the reason in the out parameter.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Vexel.Content.Import;

/// <summary>
/// Packs a .gltf document and the buffers and images it names into one glTF binary, so that the rest of the import
/// (validation, reading, building) sees one self-contained file. The document is outside input: a file it names must
/// lie inside the document's own folder (no absolute paths, no "..", no links out), and the total stays within
/// <see cref="ImportLimits.MAX_BYTES"/>.
/// </summary>
public static class GltfPacker
{
    /// <summary>
    /// Written little-endian, these three numbers put the ASCII bytes "glTF", "JSON" and "BIN" plus
    /// a zero byte into the file, as the binary glTF format requires.
    /// </summary>
    private const uint MAGIC = 0x46546C67;
    private const uint CHUNK_JSON = 0x4E4F534A;
    private const uint CHUNK_BIN = 0x004E4942;

    /// <summary>The binary, or null with the reason.</summary>
    public static byte[]? Pack(string gltfPath, out string? error)
    {
        error = null;
        var folder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(gltfPath))!);
        JsonObject document;
        try
        {
            document = JsonNode.Parse(File.ReadAllText(gltfPath)) as JsonObject ?? throw new FormatException("the document is not a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            error = "the .gltf document cannot be read: " + e.Message;
            return null;
        }

        var bin = new MemoryStream();
        long total = 0;
        string? problem = null;
        // Adds a running total over buffers and images to the per-file limit in Resolve, so many
        // files that each fit can still be refused together. The reason goes through a captured
        // local because a local function cannot use the enclosing method's out parameter.
        byte[]? Read(string uri, string what)
        {
            var bytes = Resolve(folder, uri, out var reason);
            if (bytes is null)
            {
                problem = what + ": " + reason;
                return null;
            }

            total += bytes.Length;
            if (total > ImportLimits.MAX_BYTES)
            {
                problem = $"the model and its files are larger than {ImportLimits.MAX_BYTES / (1024 * 1024)} MiB";
                return null;
            }

            return bytes;
        }

        var buffers = document["buffers"] as JsonArray ?? [];
        var offsets = new long[buffers.Count];
        for (var i = 0; i < buffers.Count; i++)
        {
            var uri = buffers[i]?["uri"]?.GetValue<string>();
            if (uri is null)
            {
                error = $"buffer {i} has no uri (a .gltf keeps its data in files or data URIs)";
                return null;
            }

            if (Read(uri, $"buffer {i}") is not { } bytes)
            {
                error = problem;
                return null;
            }

            offsets[i] = Append(bin, bytes);
        }

        foreach (var view in document["bufferViews"] as JsonArray ?? [])
        {
            if (view is not JsonObject v)
            {
                continue;
            }

            // A view without a buffer index becomes -1 and is refused with the out-of-range ones,
            // which also keeps the offsets lookup below within its array.
            var buffer = v["buffer"]?.GetValue<int>() ?? -1;
            if (buffer < 0 || buffer >= offsets.Length)
            {
                error = "a buffer view names a buffer the document does not have";
                return null;
            }

            // View offsets were relative to their own buffer and become relative to the merged
            // one. If buffer 0 has 10 bytes, buffer 1 starts at 12 after padding, so a view at 8
            // in buffer 1 ends up at 20. A missing byteOffset counts as 0.
            v["byteOffset"] = (v["byteOffset"]?.GetValue<long>() ?? 0) + offsets[buffer];
            v["buffer"] = 0;
        }

        var views = document["bufferViews"] as JsonArray ?? new JsonArray();
        document["bufferViews"] = views;
        var images = document["images"] as JsonArray ?? [];
        for (var i = 0; i < images.Count; i++)
        {
            // An image without a uri already takes its data from a buffer view, which the loop
            // above has moved, so it stays as it is.
            if (images[i] is not JsonObject image || image["uri"]?.GetValue<string>() is not { } uri)
            {
                continue;
            }

            if (Read(uri, $"image {i}") is not { } bytes)
            {
                error = problem;
                return null;
            }

            var offset = Append(bin, bytes);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
            image.Remove("uri");
            image["bufferView"] = views.Count - 1;
            // glTF requires a MIME type once an image comes from a buffer view; one the document
            // already gives is kept.
            image["mimeType"] ??= MimeType(uri, bytes);
        }

        if (bin.Length > 0)
        {
            // The one buffer left has no uri, which in binary glTF means the BIN chunk. Its length
            // excludes the padding Write adds at the end.
            document["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
        }
        else
        {
            document.Remove("buffers");
        }

        return Write(Encoding.UTF8.GetBytes(document.ToJsonString()), bin.ToArray());
    }

    /// <summary>A data URI's bytes, or a file's inside the folder; null with the reason otherwise.</summary>
    public static byte[]? Resolve(string folder, string uri, out string? reason)
    {
        reason = null;
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            var comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            {
                reason = "a data URI that is not base64";
                return null;
            }

            try
            {
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                reason = "a data URI whose base64 is broken";
                return null;
            }
        }

        // Unescaping comes before the path checks so that they see the real path: "%2E%2E/a.bin"
        // is judged as "../a.bin". The colon test turns away other URI schemes and drive letters.
        var relative = Uri.UnescapeDataString(uri);
        if (relative.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            reason = "\"" + uri + "\" is not a path inside the model's folder";
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(folder, relative));
        // The trailing separator stops a sibling folder from matching by prefix: with folder
        // "/a/model", the path "/a/model2/x.bin" does not start with "/a/model/".
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !IsInside(root, full))
        {
            reason = "\"" + uri + "\" lies outside the model's folder";
            return null;
        }

        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                reason = "\"" + uri + "\" is not there";
                return null;
            }

            // The size is taken from the file's metadata, so an oversized file is refused before
            // its bytes are loaded.
            if (info.Length > ImportLimits.MAX_BYTES)
            {
                reason = "\"" + uri + "\" is too large";
                return null;
            }

            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "\"" + uri + "\" cannot be read: " + e.Message;
            return null;
        }
    }

    // A link inside the folder may still point out of it: the path is followed link by link from the folder's
    // own real place, and must end inside it.
    private static bool IsInside(string root, string full)
    {
        var realRoot = RealPath(root.TrimEnd(Path.DirectorySeparatorChar)) + Path.DirectorySeparatorChar;
        var current = realRoot.TrimEnd(Path.DirectorySeparatorChar);
        foreach (var part in Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar))
        {
            // Each step continues from the resolved target of the one before, so a file below a
            // linked folder is looked up where the link leads.
            current = RealPath(Path.Combine(current, part));
            if (!(current + Path.DirectorySeparatorChar).StartsWith(realRoot, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private static string RealPath(string path)
    {
        // A path that does not exist has no link target and comes back unchanged, which lets
        // Resolve report the file as not there.
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        return info.LinkTarget is null ? Path.GetFullPath(path) : Path.GetFullPath(info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path);
    }

    /// <summary>
    /// Leading bytes win over the name, so a PNG saved as "photo.jpg" is still image/png; the
    /// extension decides only when neither signature matches, with JPEG as the fallback.
    /// </summary>
    private static string MimeType(string uri, byte[] bytes) =>
        bytes.Length > 3 && bytes[0] == 0x89 && bytes[1] == 0x50 ? "image/png"
        : bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? "image/jpeg"
        : uri.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";

    private static long Append(MemoryStream bin, byte[] bytes)
    {
        // Padding goes in before the new data, so each piece starts on a multiple of 4 and views
        // aligned within their buffer stay aligned after the merge.
        while (bin.Length % 4 != 0)
        {
            bin.WriteByte(0);
        }

        var offset = bin.Length;
        bin.Write(bytes);
        return offset;
    }

    private static byte[] Write(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of 4, as chunks must be: 13 becomes 16 and 16 stays 16. With 13
        // bytes of JSON and 5 of data the total is 12 + 8 + 16 + 8 + 8 = 52.
        var jsonLength = (json.Length + 3) & ~3;
        var binLength = (bin.Length + 3) & ~3;
        var total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + binLength : 0);
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, MAGIC);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], CHUNK_JSON);
        json.CopyTo(span[20..]);
        // JSON is padded with spaces, which a parser ignores; the BIN padding is simply the zeros
        // of the new array.
        span.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            var at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], CHUNK_BIN);
            bin.CopyTo(span[(at + 8)..]);
        }

        return glb;
    }
}
