using System.Text.Json;
using System.Text.Json.Serialization;

namespace PoseMatch.Engine.Services;

/// <summary>
/// What the three analytics services are configured with: the reporting switch and the application keys
/// and identifiers each service wants. Read from the content's settings file, never written in code.
/// </summary>
public sealed class AnalyticsSettings
{
    /// <summary>The settings file, relative to the program's folder.</summary>
    public const string DefaultRelativePath = "Data/analytics.json";

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>When false, nothing is reported or recorded.</summary>
    public bool Reporting { get; init; } = true;

    public ProgressionKeys Progression { get; init; } = new();

    public EventKeys Events { get; init; } = new();

    public SocialKeys Social { get; init; } = new();

    /// <summary>Reporting off; what the game runs with when no settings can be had.</summary>
    public static AnalyticsSettings Off { get; } = new() { Reporting = false };

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, DefaultRelativePath);

    /// <summary>Reads and checks a settings file; any fault is an <see cref="InvalidDataException"/> naming file and field.</summary>
    public static AnalyticsSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Analytics settings {path}: cannot read the file: {ex.Message}", ex);
        }

        return Parse(text, path);
    }

    /// <summary>Parses settings text; <paramref name="source"/> names it in errors.</summary>
    public static AnalyticsSettings Parse(string json, string source)
    {
        AnalyticsSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AnalyticsSettings>(json, ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Analytics settings {source}: {ex.Message}", ex);
        }

        if (settings == null)
        {
            throw new InvalidDataException($"Analytics settings {source}: the file holds no settings object");
        }

        settings.Check(source);
        return settings;
    }

    private void Check(string source)
    {
        if (!Reporting)
        {
            return;
        }

        Require(Progression?.GameKey, "progression.gameKey");
        Require(Progression?.SecretKey, "progression.secretKey");
        Require(Events?.AppId, "events.appId");
        Require(Events?.ProjectId, "events.projectId");
        Require(Social?.AppId, "social.appId");
        Require(Social?.ClientToken, "social.clientToken");

        void Require(string? value, string field)
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                throw new InvalidDataException($"Analytics settings {source}: {field} is missing or empty (set \"reporting\": false to run without analytics)");
            }
        }
    }

    public sealed class ProgressionKeys
    {
        public string GameKey { get; init; } = "";

        public string SecretKey { get; init; } = "";
    }

    public sealed class EventKeys
    {
        public string AppId { get; init; } = "";

        public string ProjectId { get; init; } = "";
    }

    public sealed class SocialKeys
    {
        public string AppId { get; init; } = "";

        public string ClientToken { get; init; } = "";
    }
}
