/*
 * Builds the settings by collecting text values from several sources and assigning them to the
 * record at the end. The sources are read from lowest to highest precedence, and each goes through
 * Apply, which finds the property, refuses secrets from sources that may not supply them, checks
 * booleans and stores the text. A later source overwrites an earlier one simply by storing under
 * the same property, so the order of the steps in Load is the precedence. Bad input is logged and
 * skipped, leaving the lower-precedence value or the default.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

// Reading the settings files is file-system work, so this part of the record lives in platform/io
// with the store (the one folder of the core that touches files), in the record's own namespace.
namespace Koseki.Game.Platform.Settings;

public sealed partial record GameSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "KOSEKI_";

    /// <summary>
    /// Settings in rising precedence: appsettings.json beside the executable, the user's settings file
    /// ($XDG_CONFIG_HOME/koseki/settings.json), KOSEKI_&lt;NAME&gt; environment variables, then
    /// "--set Name=Value" arguments. Only names are logged, never values.
    /// </summary>
    public static GameSettings Load(string[] args, string baseDir, ILog log)
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) env[k] = v;
        return Load(args, baseDir, log, env);
    }

    /// <summary>
    /// Takes the environment as a parameter, so the result does not have to depend on the variables
    /// of the running process.
    /// </summary>
    internal static GameSettings Load(string[] args, string baseDir, ILog log, IReadOnlyDictionary<string, string> env)
    {
        var values = new Dictionary<PropertyInfo, string>();
        var settings = new GameSettings();

        ApplyFile(Path.Combine(baseDir, FileName), "appsettings.json", secretsAllowed: false, values, log);
        ApplyFile(UserFile(env), "the user settings file", secretsAllowed: true, values, log);

        // Sorting fixes the winner when two variables name one setting: KOSEKI_BANNERADUNITID
        // sorts before KOSEKI_BANNER_AD_UNIT_ID, so the latter is applied last and wins.
        foreach (var (key, value) in env.OrderBy(e => e.Key, StringComparer.Ordinal))
            if (key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
                Apply(key[EnvironmentPrefix.Length..], value, "environment " + key, secretsAllowed: true, values, log);

        for (var i = 0; i < args.Length; i++)
        {
            // Takes both "--set Name=Value" and "--set=Name=Value"; the first form also consumes
            // the next argument. Other arguments, and a final "--set" with nothing after it, are
            // passed over silently.
            string? pair = args[i] == "--set" && i + 1 < args.Length ? args[++i]
                : args[i].StartsWith("--set=", StringComparison.Ordinal) ? args[i]["--set=".Length..] : null;
            if (pair == null) continue;
            // Splits at the first equals sign, so "Name=a=b" gives the value "a=b" and "Name="
            // gives an empty one.
            var eq = pair.IndexOf('=');
            if (eq <= 0) { log.Warn("settings: ignoring --set without Name=Value"); continue; }
            Apply(pair[..eq], pair[(eq + 1)..], "the command line", secretsAllowed: false, values, log);
        }

        // Only bool is converted; other properties receive the raw text, so a setting that is
        // neither bool nor string needs its own conversion here.
        foreach (var (p, text) in values)
            p.SetValue(settings, p.PropertyType == typeof(bool) ? ParseBool(text) : text);
        return settings;
    }

    private static string UserFile(IReadOnlyDictionary<string, string> env)
    {
        // A relative XDG_CONFIG_HOME is passed over in favour of HOME, and the system's
        // application data folder comes last.
        var root = env.TryGetValue("XDG_CONFIG_HOME", out var xdg) && Path.IsPathFullyQualified(xdg) ? xdg
            : env.TryGetValue("HOME", out var home) && home.Length > 0 ? Path.Combine(home, ".config")
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(root, "koseki", "settings.json");
    }

    private static void ApplyFile(string path, string source, bool secretsAllowed, Dictionary<PropertyInfo, string> values, ILog log)
    {
        if (!File.Exists(path)) return;
        try
        {
            // The whole document is parsed before any value is applied, so a syntax error leaves
            // the file without effect.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Numbers keep their spelling, so 1.50 stays "1.50"; null, arrays and objects are
                // refused.
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => null,
                };
                if (text == null) log.Warn($"settings: {p.Name} in {source} is not a plain value; ignored");
                else Apply(p.Name, text, source, secretsAllowed, values, log);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The message may quote file content, so only the file is named.
            log.Warn($"settings: cannot read {path}; ignored ({e.GetType().Name})");
        }
    }

    private static void Apply(string name, string text, string source, bool secretsAllowed, Dictionary<PropertyInfo, string> values, ILog log)
    {
        var p = Find(name);
        if (p == null) { log.Warn($"settings: unknown setting {name} in {source}"); return; }
        var secret = p.GetCustomAttribute<SecretAttribute>() != null;
        if (secret && !secretsAllowed)
        {
            log.Warn($"settings: {p.Name} is a secret and is read only from the environment or the user settings file; the value in {source} is ignored");
            return;
        }
        // Checked here and not at assignment, so a bad word such as "maybe" cannot displace a
        // valid value from an earlier source.
        if (p.PropertyType == typeof(bool) && ParseBoolOrNull(text) == null)
        {
            log.Warn($"settings: {p.Name} from {source} is not true or false; ignored");
            return;
        }
        values[p] = text;
        log.Debug(secret ? $"settings: {p.Name} set from {source} (secret, value hidden)" : $"settings: {p.Name} set from {source}");
    }

    // KOSEKI_BANNER_AD_UNIT_ID, KOSEKI_BANNERADUNITID and BannerAdUnitId all name the same setting.
    private static PropertyInfo? Find(string name)
    {
        // Underscores are dropped from the given name only, so a property with an underscore in
        // its own name could not be found.
        var wanted = name.Replace("_", "", StringComparison.Ordinal);
        return Properties.FirstOrDefault(p => string.Equals(p.Name, wanted, StringComparison.OrdinalIgnoreCase));
    }

    private static bool? ParseBoolOrNull(string text) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    };

    /// <summary>
    /// Apply has already refused texts that give null, so a stored value does not reach the
    /// fallback.
    /// </summary>
    private static bool ParseBool(string text) => ParseBoolOrNull(text) ?? true;
}
