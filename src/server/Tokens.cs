using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Convoy.Server;

/// <summary>Sign-in tokens: 32 random bytes, base64url; only their SHA-256 is ever stored.</summary>
internal static class Tokens
{
    const int TokenBytes = 32;
    // Base64url of 32 bytes without padding.
    const int TokenLength = 43;

    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>A one-way key of an identity provider's user id: the id of a guest is its credential.</summary>
    public static string AuthKey(string authId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(authId)));

    public enum Bearer { Missing, Malformed, Present }

    /// <summary>Reads "Authorization: Bearer &lt;token&gt;"; a token of the wrong shape is malformed.</summary>
    public static Bearer Read(HttpRequest request, out string token)
    {
        token = "";
        var header = request.Headers.Authorization;
        if (header.Count == 0 || string.IsNullOrWhiteSpace(header[0]))
            return Bearer.Missing;
        if (header.Count > 1)
            return Bearer.Malformed;
        var value = header[0]!.Trim();
        const string scheme = "Bearer";
        if (string.Equals(value, scheme, StringComparison.OrdinalIgnoreCase))
            return Bearer.Missing; // "Bearer " with an empty token, as a client without a token sends it
        if (!value.StartsWith(scheme + " ", StringComparison.OrdinalIgnoreCase))
            return Bearer.Malformed;
        var candidate = value[(scheme.Length + 1)..].Trim();
        if (candidate.Length == 0)
            return Bearer.Missing;
        if (candidate.Length != TokenLength || !Base64Url.IsValid(candidate))
            return Bearer.Malformed;
        token = candidate;
        return Bearer.Present;
    }
}
