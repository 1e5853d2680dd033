using System.Text;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>A text asset: JSON documents, scripts. Keeps the raw bytes and answers them as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? [];
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty))
    {
        _text = text ?? string.Empty;
    }

    /// <summary>The content as text (UTF-8, a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeText(_bytes);

    /// <summary>A copy of the raw content.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    internal static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    internal override void DestroyNow() => MarkDestroyed();
}
