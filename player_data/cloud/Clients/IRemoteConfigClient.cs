namespace Quillmar.Framework.Firebase.Clients;

/// <summary>How the last fetch of remote values ended.</summary>
public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>Where a remote value came from.</summary>
public enum ValueSource
{
    StaticValue = 0,
    DefaultValue = 1,
    RemoteValue = 2,
}

/// <summary>A remote value, readable in the forms the service offers; a text that is no number reads 0.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(string? text, ValueSource source)
    {
        StringValue = text ?? string.Empty;
        Source = source;
    }

    public string StringValue { get; }

    public ValueSource Source { get; }

    public long LongValue => long.TryParse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var whole)
        ? whole
        : double.TryParse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var real) && double.IsFinite(real)
            ? (long)Math.Clamp(real, long.MinValue, long.MaxValue)
            : 0;

    public double DoubleValue => double.TryParse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var real) ? real : 0;

    public bool BooleanValue => StringValue is "1" || StringValue.Equals("true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The cloud's remote configuration: defaults, fetch, activation and values by key.</summary>
public interface IRemoteConfigClient
{
    LastFetchStatus LastFetchStatus { get; }

    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    Task EnsureInitializedAsync();

    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>True when fetched values were activated.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The activated value, else the default, else an empty static value.</summary>
    ConfigValue GetValue(string key);
}
