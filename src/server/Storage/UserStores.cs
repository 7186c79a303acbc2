using System.Globalization;
using Npgsql;

namespace Convoy.Server.Storage;

/// <summary>
/// Reading a database setting: a "postgres://" (or "postgresql://") address selects PostgreSQL,
/// anything else is the path of a SQLite file.
/// </summary>
public static class UserStores
{
    static readonly string[] PostgresSchemes = ["postgres://", "postgresql://"];

    public static bool IsPostgres(string database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var text = database.TrimStart();
        return PostgresSchemes.Any(scheme => text.StartsWith(scheme, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// An Npgsql connection string for "postgres://user:password@host:port/database?key=value",
    /// or the text itself when it already is a connection string. Percent-escapes in every part
    /// are decoded; query keys are Npgsql's (for example sslmode, "Maximum Pool Size").
    /// </summary>
    public static string PostgresConnectionString(string database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var text = database.Trim();
        if (!IsPostgres(text))
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(text).ConnectionString;
            }
            catch (Exception bad) when (bad is ArgumentException or FormatException or InvalidCastException)
            {
                throw new InvalidOperationException("The PostgreSQL connection string is not valid: " + bad.Message, bad);
            }
        }

        // The address may carry a password: no message below repeats the address.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.HostNameType == UriHostNameType.Unknown)
            throw new InvalidOperationException("The PostgreSQL address is not of the form postgres://user:password@host:port/database.");
        var builder = new NpgsqlConnectionStringBuilder();
        if (!string.IsNullOrEmpty(uri.DnsSafeHost))
            builder.Host = uri.DnsSafeHost;
        if (uri.Port > 0)
            builder.Port = uri.Port;
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        var name = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (name.Length > 0)
            builder.Database = name;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            try
            {
                builder[key] = value;
            }
            catch (Exception bad) when (bad is ArgumentException or FormatException or InvalidCastException)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"The PostgreSQL address has a setting '{key}' that is unknown or has a bad value."), bad);
            }
        }
        return builder.ConnectionString;
    }
}
