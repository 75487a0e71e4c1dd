namespace Gravelworks.Server;

/// <summary>
/// What the operator sets (section "Gravelworks" of the configuration: appsettings.json, the
/// environment as Gravelworks__Key, or --Gravelworks:Key=value on the command line).
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Gravelworks";

    /// <summary>The address served when no --urls is given: this computer only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The remote settings document the operator edits; read again on every request.</summary>
    public string SettingsFile { get; set; } = "remote-settings.json";

    /// <summary>The SQLite file the ratings go to.</summary>
    public string Database { get; set; } = "ratings.db";

    /// <summary>The token the game sends as "serialNumber": 17 lowercase letters and digits. Empty: every rating is refused.</summary>
    public string RatingsToken { get; set; } = "";

    /// <summary>Rating posts one client may make per <see cref="RatingsWindowSeconds"/>.</summary>
    public int RatingsPerWindow { get; set; } = 5;

    public double RatingsWindowSeconds { get; set; } = 60;

    /// <summary>Longest comment kept, in characters.</summary>
    public int MaxComment { get; set; } = 2000;

    /// <summary>Longest e-mail address, in characters.</summary>
    public int MaxEmail { get; set; } = 254;

    /// <summary>Largest request body, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 16 * 1024;
}
