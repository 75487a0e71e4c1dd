using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Gravelworks.Server;

/// <summary>
/// The operator's server of the game: the remote settings document (a JSON file the operator
/// edits, served as it is once it reads as a JSON object) and the ratings form of the game's
/// rating dialog (checked, limited in size and per client, stored in SQLite).
/// </summary>
public static class OperatorServer
{
    public const string SettingsPath = "/remote-settings.json";
    public const string RatingsPath = "/server.php";
    private const string RatingsPolicy = "ratings";

    /// <summary>
    /// Builds the server from the command line and configuration; <paramref name="configure"/> may
    /// change the options afterwards, <paramref name="addRoutes"/> add routes (tests).
    /// </summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null, Action<WebApplication>? addRoutes = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        configure?.Invoke(options);
        // Relative files are the operator's files beside the server, wherever it is started from.
        options.SettingsFile = Path.GetFullPath(options.SettingsFile, builder.Environment.ContentRootPath);
        options.Database = Path.GetFullPath(options.Database, builder.Environment.ContentRootPath);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(ServerOptions.DefaultUrl);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = (int)Math.Min(options.MaxBodyBytes, int.MaxValue);
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy(RatingsPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, options.RatingsPerWindow),
                    Window = TimeSpan.FromSeconds(Math.Max(0.001, options.RatingsWindowSeconds)),
                    QueueLimit = 0,
                }));
        });

        var app = builder.Build();
        var ratings = new RatingsStore(options.Database);
        var log = app.Logger;
        if (options.RatingsToken.Length == 0) log.LogWarning("No ratings token is set (Gravelworks:RatingsToken): every rating is refused.");
        app.UseRateLimiter();

        app.MapGet(SettingsPath, () => ServeSettings(options.SettingsFile, log));
        app.MapPost(RatingsPath, (Delegate)((HttpContext http) => ReceiveRating(http, options, ratings, log))).RequireRateLimiting(RatingsPolicy);
        addRoutes?.Invoke(app);
        app.Lifetime.ApplicationStarted.Register(() =>
            Console.WriteLine($"Gravelworks server on {string.Join(", ", Addresses(app))} (settings at {SettingsPath}, ratings at {RatingsPath})"));
        return app;
    }

    /// <summary>The addresses the server listens on, with the real port once started.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? app.Urls];

    private static IResult ServeSettings(string file, ILogger log)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("The settings document {File} cannot be read: {Message}", file, ex.Message);
            return Results.Problem("The settings document cannot be read.", statusCode: 500);
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        }
        catch (JsonException ex)
        {
            // The game keeps its cached copy; the operator sees why here.
            log.LogError("The settings document {File} is not a JSON object: {Message}", file, ex.Message);
            return Results.Problem("The settings document is broken.", statusCode: 500);
        }
        return Results.Text(text, "application/json", Encoding.UTF8);
    }

    private static async Task<IResult> ReceiveRating(HttpContext http, ServerOptions options, RatingsStore ratings, ILogger log)
    {
        if (!http.Request.HasFormContentType) return Results.Text("A form is expected.", statusCode: 415);
        IFormCollection form;
        try { form = await http.Request.ReadFormAsync(http.RequestAborted); }
        catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException)
        {
            return Results.Text("The form is too large or broken.", statusCode: 413);
        }

        if (options.RatingsToken.Length == 0) return Results.Text("Ratings are closed.", statusCode: 503);
        if (!SameToken(form["serialNumber"].ToString(), options.RatingsToken)) return Results.Text("Unknown game.", statusCode: 403);

        var comment = form["complain"].ToString();
        var email = form["email"].ToString();
        var starsText = form["stars"].ToString();
        if (!int.TryParse(starsText, NumberStyles.None, CultureInfo.InvariantCulture, out var stars) || stars is < 1 or > 5)
            return Results.Text("\"stars\" must be a whole number from 1 to 5.", statusCode: 400);
        if (comment.Length > options.MaxComment)
            return Results.Text($"\"complain\" is longer than {options.MaxComment} characters.", statusCode: 400);
        if (email.Length > options.MaxEmail || (email.Length > 0 && !email.Contains('@', StringComparison.Ordinal)))
            return Results.Text("\"email\" is not an e-mail address.", statusCode: 400);

        ratings.Add(DateTimeOffset.UtcNow, stars, comment, email);
        // Neither the comment nor the address reaches the log.
        log.LogInformation("A rating of {Stars} stars was stored.", stars);
        return Results.Text("Thank you for your rating.");
    }

    // Both sides hashed first, so the compare takes the same time whatever the lengths.
    private static bool SameToken(string sent, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(sent)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
