using Microsoft.Extensions.Primitives;

namespace Vexel.Server.Answers;

/// <summary>Which compression an Accept-Encoding header allows: Brotli before gzip, neither when refused by q=0.</summary>
internal static class ContentCodings
{
    public const string BROTLI = "br";
    public const string GZIP = "gzip";

    /// <summary>The coding to send, or null for the plain bytes.</summary>
    public static string? Choose(StringValues acceptEncoding)
    {
        var brotli = false;
        var gzip = false;
        foreach (var header in acceptEncoding)
        {
            foreach (var item in (header ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = item.Split(';', StringSplitOptions.TrimEntries);
                if (IsRefused(parts))
                {
                    continue;
                }

                brotli |= string.Equals(parts[0], BROTLI, StringComparison.OrdinalIgnoreCase);
                gzip |= string.Equals(parts[0], GZIP, StringComparison.OrdinalIgnoreCase);
            }
        }

        return brotli ? BROTLI : gzip ? GZIP : null;
    }

    // "q=0" (or 0.0, 0.000) takes a coding back; any other weight accepts it.
    private static bool IsRefused(string[] parts) =>
        parts.Skip(1).Any(p => p.StartsWith("q=", StringComparison.OrdinalIgnoreCase) && p[2..].Trim().TrimEnd('0').TrimEnd('.') is "0" or "");
}
