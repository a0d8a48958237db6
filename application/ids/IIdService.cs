namespace Quillmar.Framework.Ids;

/// <summary>The application's identifiers: the per-install id that keys cloud data, the device id and the advertising id.</summary>
public interface IIdService
{
    string QuilId { get; set; }

    /// <summary>Raised with (old id, new id) when a known id is replaced.</summary>
    event Action<string, string>? QuilIdChangedEvent;

    string GenerateGuid();

    string GetDeviceId();

    string GetAdvertisingIdentifier();
}
